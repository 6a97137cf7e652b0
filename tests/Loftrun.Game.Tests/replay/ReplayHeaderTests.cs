/*
 * Writes a replay file with no frames to bytes and reads it back, to check that the start state
 * keeps a pending gate result and the stored integers.
 */
namespace Loftrun.Game.Tests.Replays;

public sealed class ReplayHeaderTests
{
    [Fact]
    public void A_gate_result_waiting_to_be_shown_comes_back_from_the_file_with_its_tier()
    {
        // The result's tier is 3 while the stored setting below says 4, so a reader that filled in
        // the tier from the settings would be caught.
        var pending = new GateResult(true, 2, 17, 1, 41.5f, Tier: 3);
        var file = new ReplayFile
        {
            GameVersion = "1", DataVersion = "v1", Course = ReplayResult.GateCourse, Level = 0, RecordedAt = DateTimeOffset.UnixEpoch, Automatic = false,
            Ended = "finished", Frames = 0, Seconds = 0, Tape = [],
            Start = new RunStart
            {
                Clock = new EngineClock(0, 0, 0, 0, 0, 0, 1, 0.02f, 1f / 3f, 0, 0, new RandomState(1, 2, 3, 4)),
                ScreenWidth = 540, ScreenHeight = 960, FullScreen = false, Focused = true, PauseFollowsFocus = true,
                Ints = [new(GateTiers.TierKey, 4)], Floats = [], Strings = [], PendingGateResult = pending,
            },
        };
        var read = ReplayFile.Read(file.ToBytes());
        // The results screen shows the best of the tier played, so the replayed one must know it.
        Assert.Equal(pending, read.Start.PendingGateResult);
        Assert.Equal(new KeyValuePair<string, int>(GateTiers.TierKey, 4), Assert.Single(read.Start.Ints));
    }
}
