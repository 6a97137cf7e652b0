namespace Loftrun.Game.Tests;

/// <summary>Stretches of a real play of level 1 that must allocate nothing, counted in bytes on the game thread.</summary>
public class AllocationFreeRunTests
{
    private const int MaxFrames = 20000;

    [Fact]
    public void Waiting_on_the_start_panel_allocates_nothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer() });
        TestGame.Boot(host, currentLevel: 0);
        host.RunFrames(2);

        // The automatic player looks for the start widget every frame while it waits.
        AllocationProbe.Bytes.Clear();
        AllocationProbe.Enabled = true;
        long allocated;
        using (new NoCollections())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(15);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        AllocationProbe.Enabled = false;
        Assert.True(allocated == 0, $"{allocated} B: " + string.Join(", ", AllocationProbe.Bytes.Select(kv => $"{kv.Key} {kv.Value}")));
        TestGame.AssertNoErrors(host);
    }

    public static TheoryData<string> Plays => new() { "the first play", "a play after a whole one", "a play after a restart mid-level", "a recorded play" };

    /// <summary>
    /// From the start tap through pickups, pops, the finish and the coin flight to the end screen, every
    /// frame after the first of its scene (where the level is shown and its balloons are made) allocates
    /// nothing, those that report an analytics event included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plays))]
    public void A_whole_play_of_level_1_allocates_nothing_after_the_first_frame_of_its_scene(string play)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        // Recording a run writes each frame into buffers the recorder made beforehand.
        using var recorder = play == "a recorded play"
            ? new RunRecorder(host.Engine, new ReplayLibrary(host.DataDirectory, "test"), "test", "test", true, () => DateTimeOffset.UnixEpoch)
            : null;
        TestGame.Boot(host, currentLevel: 0);
        switch (play)
        {
            case "a play after a whole one":
                Assert.True(host.RunUntil(EndScreenShown, MaxFrames), "the first play never reached the end screen");
                Reload(host);
                break;
            case "a play after a restart mid-level":
                Assert.True(host.RunUntil(() => Character.Instance.transform.position.Z > 80f, MaxFrames), "the first play never came far");
                Reload(host);
                break;
        }
        host.RunFrame();

        var (allocatingFrames, played) = AllocatingFrames.Watch(host, EndScreenShown, MaxFrames);

        Assert.True(EndScreenShown(), "the play never reached the end screen");
        Assert.True(played > 1000, $"a play of only {played} frames");
        Assert.True(allocatingFrames.Count == 0, $"{allocatingFrames.Count} of {played} frames allocated: " + string.Join("; ", allocatingFrames));
        if (recorder != null) Assert.Equal(played + 1, recorder.Snapshot()!.Frames);
        TestGame.AssertNoErrors(host);
    }

    /// <summary>
    /// A play with the ghost of an earlier one beside it, its own track recorded after every frame: from the
    /// start tap to the end screen, no frame after the first of its scene allocates, the ghost's and the
    /// recorder's work included.
    /// </summary>
    [Fact]
    public void A_play_with_a_ghost_while_its_track_is_recorded_allocates_nothing_after_the_first_frame_of_its_scene()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        TestGame.Boot(host, currentLevel: 0);
        var recorder = new GhostTrackRecorder();
        recorder.Begin();
        Assert.True(host.RunUntil(() =>
        {
            recorder.AfterFrame();
            return EndScreenShown();
        }, MaxFrames), "the first play never reached the end screen");
        var track = recorder.Finish();
        Ghosts.BestTrack = (_, _) => track;
        Reload(host);
        recorder.Begin();
        host.RunFrame();
        recorder.AfterFrame();
        var ghost = Object.FindObjectOfType<GhostRunner>();
        Assert.NotNull(ghost);

        var (allocatingFrames, played) = AllocatingFrames.Watch(host, EndScreenShown, MaxFrames, counted: recorder.AfterFrame);

        Assert.True(EndScreenShown(), "the play never reached the end screen");
        Assert.True(ghost.ShownTime > track.Duration, $"the ghost ran {ghost.ShownTime} s of a {track.Duration} s track");
        Assert.True(recorder.Count > 100, $"{recorder.Count} samples recorded");
        Assert.True(allocatingFrames.Count == 0, $"{allocatingFrames.Count} of {played} frames allocated: " + string.Join("; ", allocatingFrames));
        TestGame.AssertNoErrors(host);
    }

    /// <summary>
    /// The stored progress and the analytics are written on threads of their own at the start tap, the finish and
    /// the scene loads; once a whole play has run they reuse what they made, so a play allocates nothing there either.
    /// </summary>
    [Fact]
    public void A_play_after_a_whole_one_allocates_nothing_on_the_writers_threads()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        TestGame.Boot(host, currentLevel: 0);
        Assert.True(host.RunUntil(EndScreenShown, MaxFrames), "the first play never reached the end screen");
        Reload(host);
        long Written() => host.Engine.Store.WriterAllocatedBytes + Analytics.Client.WriterAllocatedBytes;
        Assert.True(host.Engine.Store.TrySave() && Analytics.Client.Flush());
        var before = Written();

        Assert.True(host.RunUntil(EndScreenShown, MaxFrames), "the second play never reached the end screen");
        Assert.True(host.Engine.Store.TrySave() && Analytics.Client.Flush());
        Assert.True(Analytics.Client.Reported.Count >= 4, "the plays reported too few events to say anything");
        Assert.Equal(0, Written() - before);
        TestGame.AssertNoErrors(host);
    }

    /// <summary>Starts level 1 anew, as the replay button does, and lets the new scene's first frame run.</summary>
    private static void Reload(HeadlessHost host)
    {
        LevelManager.Instance.Restart();
        host.RunFrame();
        Assert.True(GameObject.Find("TapToStartButton") != null, "the level did not start anew");
    }

    private static bool EndScreenShown() => MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;
}

/// <summary>
/// No garbage collection while a stretch is measured: another thread's allocations (the test runner's)
/// would otherwise move this thread's count of allocated bytes by a few kilobytes now and then.
/// </summary>
internal sealed class NoCollections : IDisposable
{
    private const long Budget = 64L * 1024 * 1024;
    private readonly bool _started;

    public NoCollections()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _started = GC.TryStartNoGCRegion(Budget);
    }

    public void Dispose()
    {
        if (_started && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}
