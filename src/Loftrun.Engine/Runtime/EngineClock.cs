namespace Loftrun.Engine;

/// <summary>
/// Everything a frame's outcome depends on besides the scene and the input: the clocks, the fixed-step bank,
/// the time scale and the random generator's state. Taken as a scene starts to build and put back before the
/// same scene is built again, a run repeats frame for frame in another process.
/// </summary>
public readonly record struct EngineClock(
    double Time,
    double UnscaledTime,
    double FixedTime,
    int FrameCount,
    float DeltaTime,
    float UnscaledDeltaTime,
    float TimeScale,
    float FixedDeltaTime,
    float MaximumDeltaTime,
    double FixedBank,
    double LastAnalyticsSend,
    RandomState Random);

/// <summary>The four words of the random generator's state.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>The generator cannot leave an all-zero state, so none is accepted.</summary>
    public bool IsValid => (S0 | S1 | S2 | S3) != 0;
}

/// <summary>Sees each frame's length and sampled input, after the input stage and before anything reads it.</summary>
public interface IFrameInputObserver
{
    void Observe(float unscaledDeltaTime, InputState input);
}
