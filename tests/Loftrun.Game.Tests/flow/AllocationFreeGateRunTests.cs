namespace Loftrun.Game.Tests;

/// <summary>A real gate run, frame by frame, counted in bytes on the game thread.</summary>
public class AllocationFreeGateRunTests : IDisposable
{
    private const int MaxFrames = 20000;

    public void Dispose()
    {
        TestGame.ResetStatics();
        GateResults.Clear();
    }

    public static TheoryData<string> Runs => new() { "a run to the finish", "a run that fails gates and falls", "a run with a ghost, recorded", "a recorded run to the finish" };

    /// <summary>
    /// From the start panel through the start, rows coming into reach, lane and formation swipes, pickups,
    /// rivals meeting rows, gates passed (and failed, and the fall) to the end of the run, every frame after
    /// the first of its scene allocates nothing, those that report an analytics event included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_gate_run_allocates_nothing_after_the_first_frame_of_its_scene(string run)
    {
        var player = new AutoPlayer();
        var fails = run == "a run that fails gates and falls";
        var withGhost = run == "a run with a ghost, recorded";
        var track = withGhost ? RecordedRun() : null;
        using var host = new HeadlessHost(new HeadlessOptions { Input = fails ? new RestsAfterSixGates(player) : player, Seed = 7 });
        using var runRecorder = run == "a recorded run to the finish"
            ? new RunRecorder(host.Engine, new ReplayLibrary(host.DataDirectory, "test"), "test", "test", true, () => DateTimeOffset.UnixEpoch)
            : null;
        TestGame.ResetStatics();
        GateResults.Clear();
        if (track != null) Ghosts.BestTrack = (_, _) => track;
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(TestGame.Assets);
        host.Boot(SceneBuilder.SceneIndex);
        var recorder = new GhostTrackRecorder();
        recorder.Begin();
        host.RunFrame();
        recorder.AfterFrame();
        var ghost = Object.FindObjectOfType<GhostRunner>();
        Assert.Equal(withGhost, ghost != null);
        var gateRun = GateRun.Current!;
        var r = GameManager.Instance.dataInstaller.RoadsXOffset;

        var changedLane = false;
        var reshaped = false;
        // The run's end can load the next scene in its frame: that frame builds a scene and is not counted.
        var (allocatingFrames, played) = AllocatingFrames.Watch(host, () => gateRun.ended, MaxFrames, () =>
        {
            if (gateRun.ended) return;
            changedLane |= MathF.Abs(PlayerController.Instance.transform.position.X) > r / 2f;
            reshaped |= BalloonsController.Instance.CurrentForm != BalloonsForm.BOTTOM;
        }, recorder.AfterFrame);

        Assert.True(gateRun.ended, "the run never ended");
        Assert.True(played > 600, $"a run of only {played} frames");
        Assert.True(changedLane && reshaped, $"the run changed lanes: {changedLane}, reshaped the balloons: {reshaped}");
        Assert.True(gateRun.gatesPassed > 0 && gateRun.balloonsTaken > 0, $"{gateRun.gatesPassed} gates passed, {gateRun.balloonsTaken} balloons taken");
        if (fails) Assert.True(gateRun.gatesFailed > 0 && gateRun.Result is { Win: false }, $"{gateRun.gatesFailed} gates failed, result {gateRun.Result}");
        else Assert.True(gateRun.Result is { Win: true }, $"the run did not reach the finish: {gateRun.Result}");
        if (withGhost) Assert.True(ghost!.ShownTime > 10f && ghost.standing!.score > 0, $"the ghost ran {ghost.ShownTime} s and scored {ghost.standing!.score}");
        Assert.True(allocatingFrames.Count == 0, $"{allocatingFrames.Count} of {played} frames allocated: " + string.Join("; ", allocatingFrames));
        TestGame.AssertNoErrors(host);
    }

    /// <summary>The track of a run of the automatic player to the finish.</summary>
    private static GhostTrack RecordedRun()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        TestGame.ResetStatics();
        GateResults.Clear();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(TestGame.Assets);
        host.Boot(SceneBuilder.SceneIndex);
        var recorder = new GhostTrackRecorder();
        recorder.Begin();
        var gateRun = GateRun.Current!;
        Assert.True(host.RunUntil(() =>
        {
            recorder.AfterFrame();
            return gateRun.ended;
        }, MaxFrames), "the recorded run never ended");
        return recorder.Finish();
    }

    /// <summary>The automatic player until six gates are passed; then it lets go, and the gates ahead take the balloons.</summary>
    private sealed class RestsAfterSixGates(AutoPlayer player) : IInputSource
    {
        private bool _resting;

        public void Sample(InputState state, int frame)
        {
            _resting |= GateRun.Current is { gatesPassed: >= 6 };
            if (_resting) state.SetButton(0, false);
            else player.Sample(state, frame);
        }
    }
}
