using Loftrun.Desktop;

namespace Loftrun.Cli.Tests;

/// <summary>Whether presenting with vertical sync on waits for the monitor, judged from the frames' start times.</summary>
public class VsyncWatchTests
{
    // Frame lengths in milliseconds, repeated in turn for as many frames as asked.
    private static bool Judge(int refreshRate, int frames, params double[] lengthsMs)
    {
        var watch = new VsyncWatch();
        var now = 10.0;
        var decided = false;
        for (var i = 0; i <= frames; i++)
        {
            decided = watch.Frame(now, refreshRate);
            now += lengthsMs[i % lengthsMs.Length] / 1000.0;
        }
        return decided;
    }

    [Theory]
    // A virtual screen: frames as fast as they are drawn.
    [InlineData(60, VsyncWatch.Frames, new[] { 1.5 }, true)]
    [InlineData(144, VsyncWatch.Frames, new[] { 4.0 }, true)]
    // Waiting for a 60 Hz blank, with the jitter of a real clock, and missed blanks on slow frames.
    [InlineData(60, 5 * VsyncWatch.Frames, new[] { 16.6, 16.8, 16.7 }, false)]
    [InlineData(60, 5 * VsyncWatch.Frames, new[] { 16.7, 33.3 }, false)]
    // A 144 Hz monitor that really waits is not taken for one that does not.
    [InlineData(144, 5 * VsyncWatch.Frames, new[] { 6.9 }, false)]
    // Slower than the monitor anyway: nothing to cap.
    [InlineData(60, 5 * VsyncWatch.Frames, new[] { 20.0 }, false)]
    // After a long frame (a level loading) a blank-paced loop may catch up with a few quick frames.
    [InlineData(60, 5 * VsyncWatch.Frames, new[] { 200.0, 2.0, 2.0, 2.0, 16.7, 16.7, 16.7, 16.7, 16.7, 16.7 }, false)]
    // Mostly quick: judged so even with a long frame now and then.
    [InlineData(60, VsyncWatch.Frames, new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 250.0 }, true)]
    public void Presenting_is_judged_not_to_wait_only_when_most_frames_of_a_stretch_are_shorter_than_the_refresh_period(
        int refreshRate, int frames, double[] lengthsMs, bool doesNotWait)
    {
        Assert.Equal(doesNotWait, Judge(refreshRate, frames, lengthsMs));
    }

    [Fact]
    public void No_judgement_before_a_whole_stretch_and_a_restart_drops_the_stretch_so_far()
    {
        Assert.False(Judge(60, VsyncWatch.Frames - 1, 1.0));

        var watch = new VsyncWatch();
        var now = 0.0;
        for (var i = 0; i < VsyncWatch.Frames - 1; i++, now += 0.001) watch.Frame(now, 60);
        watch.Restart();
        // After the restart, a stretch of blank-paced frames: the quick ones before it are forgotten.
        for (var i = 0; i <= VsyncWatch.Frames; i++, now += 1 / 60.0) Assert.False(watch.Frame(now, 60));
    }

    [Fact]
    public void Once_presenting_is_seen_not_to_wait_it_stays_so()
    {
        var watch = new VsyncWatch();
        var now = 0.0;
        for (var i = 0; i <= VsyncWatch.Frames; i++, now += 0.001) watch.Frame(now, 60);
        Assert.True(watch.DoesNotWait);
        // Capped at the refresh rate from then on, its frames look blank-paced: that must not lift the cap.
        for (var i = 0; i <= 3 * VsyncWatch.Frames; i++, now += 1 / 60.0) Assert.True(watch.Frame(now, 60));
    }
}
