/*
 * Keeps the frame clock in static fields shared by the whole process, which engine code sets
 * directly and callers read through the properties. Clock times are held as doubles and narrowed
 * to float on reading, except through timeAsDouble. While _inFixedStep is set, deltaTime answers
 * with the fixed step.
 */
namespace Loftrun.Engine;

/// <summary>Game time of the running frame loop.</summary>
public static class Time
{
    internal static double _time;
    internal static double _unscaledTime;
    internal static double _fixedTime;
    internal static float _deltaTime;
    internal static float _unscaledDeltaTime;
    internal static bool _inFixedStep;
    internal static int _frameCount;
    private static float _timeScale = 1f;

    /// <summary>Scaled frame time; the fixed step inside <c>FixedUpdate</c>.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        // Negative scales become 0, so -0.5 reads back as 0; there is no upper limit.
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Game time at the start of this frame, in seconds.</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float fixedTime => (float)_fixedTime;
    public static int frameCount => _frameCount;
    public static bool inFixedTimeStep => _inFixedStep;

    /// <summary>
    /// Statics outlive an engine, so its constructor calls this first, then applies the fixed step
    /// from its options.
    /// </summary>
    internal static void Reset()
    {
        _time = _unscaledTime = _fixedTime = 0;
        _deltaTime = _unscaledDeltaTime = 0f;
        _inFixedStep = false;
        _frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
