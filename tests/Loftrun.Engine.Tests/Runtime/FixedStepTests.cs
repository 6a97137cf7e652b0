namespace Loftrun.Engine.Tests;

/// <summary>How many fixed steps a run of frames banks.</summary>
public class FixedStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// The step and the frame lengths are floats, so whole numbers of frames need not add up to whole steps:
    /// three frames of 1/90 s come to 2^-30 s short of a 1/30 s step. A bank short of a step by less than the
    /// loop's tolerance still takes it; the bank keeps what it then owes, so steps never run ahead of game time.
    /// </summary>
    [Theory]
    // Three thirds of a step take the step in the third frame (without the tolerance, in the fourth). The
    // next three frames are short by twice the hair, more than the tolerance: that step waits for frame 7.
    [InlineData(1f / 30f, 1f / 90f, new[] { 0, 0, 1, 1, 1, 1, 2 })]
    // A frame just over a step, by one float step, takes one step, not two; the bits left over add up slowly.
    [InlineData(0.02f, 0.020000001f, new[] { 1, 2, 3 })]
    // Half-step frames: a step every second frame.
    [InlineData(0.02f, 0.01f, new[] { 0, 1, 1, 2 })]
    // A long frame simulates at most a third of a second.
    [InlineData(0.02f, 1f, new[] { 16, 33 })]
    public void Frames_bank_whole_steps(float step, float frame, int[] stepsAfterEachFrame)
    {
        StepCounter counter = null!;
        _host.Boot(() => counter = new GameObject("counter").AddComponent<StepCounter>());
        Time.fixedDeltaTime = step;
        // Frame 1 starts the counter; the steps are counted from frame 2 on.
        _host.Engine.RunFrame(0f);
        var seen = new List<int>();
        foreach (var _ in stepsAfterEachFrame)
        {
            _host.Engine.RunFrame(frame);
            seen.Add(counter.Steps);
        }
        Assert.Equal(stepsAfterEachFrame, seen);
    }

    [Fact]
    public void Three_frames_of_a_third_of_a_step_fall_short_of_it_by_less_than_the_tolerance()
    {
        // What the first row stands on: without the tolerance its step would come a frame late.
        var shortBy = (double)(1f / 30f) - 3 * (double)(1f / 90f);
        Assert.InRange(shortBy, double.Epsilon, FrameLoop.StepTolerance);
    }
}
