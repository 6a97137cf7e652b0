using System.Globalization;
using Loftrun.TestTools.Fuzz;

namespace Loftrun.Game.Tests.Replays;

/// <summary>
/// A run recorded while it is played comes out the same when its recording is played on a fresh engine:
/// the automatic player's runs and wild input (pauses, swipes, drags, focus lost and back, window sizes,
/// scene reloads), on both courses, at three frame lengths.
/// </summary>
public sealed class RecordAndReplayTests : IDisposable
{
    public void Dispose() => TestGame.ResetStatics();

    public enum Play { Automatic, Wild, AutomaticThenWild }

    public static TheoryData<bool, float, Play, int> Runs()
    {
        var data = new TheoryData<bool, float, Play, int>();
        var seed = 1;
        foreach (var gates in new[] { false, true })
            foreach (var dt in new[] { 1f / 30f, 1f / 60f, 1f / 144f })
                foreach (var play in Enum.GetValues<Play>())
                    data.Add(gates, dt, play, seed++);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_replayed_recording_ends_where_the_run_ended(bool gates, float dt, Play play, int seed)
    {
        var (file, played) = Record(gates, dt, play, seed, seconds: 14f);
        Assert.True(file.Frames > 0);
        var replayed = Replay(ReplayFile.Read(file.ToBytes()));
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void The_run_in_the_file_is_the_one_since_the_last_scene_load()
    {
        // Wild input reloads scenes now and then; the snapshot is of the newest scene's run, whose start state is
        // what the replay begins from. A long stretch makes a reload likely on the balloon course.
        var (file, played) = Record(gates: false, 1f / 60f, Play.Wild, seed: 99, seconds: 40f);
        Assert.Equal(played, Replay(file));
    }

    internal static (ReplayFile File, string Fingerprint) Record(bool gates, float dt, Play play, int seed, float seconds)
    {
        TestGame.ResetStatics();
        GateResults.Clear();
        var auto = new AutoPlayer();
        var wild = new RandomInput(seed, dt) { Active = true };
        var input = new Switched(auto, wild);
        using var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = dt, Input = input, LockDataDirectory = false });
        using var recorder = new RunRecorder(host.Engine, new ReplayLibrary(host.DataDirectory, "test"), "test", "test", play != Play.Wild, () => DateTimeOffset.UnixEpoch);
        // A person's pause follows the focus; so does this one, so losing it pauses the run.
        GamePause.followsFocus = true;
        CourseChoice.Store(gates ? CourseChoice.Gates : CourseChoice.Balloons);
        SceneBuilder.Register(TestGame.Assets);
        host.Boot(SceneBuilder.SceneIndex);
        var frames = (int)MathF.Ceiling(seconds / dt);
        for (var i = 0; i < frames && !host.Engine.QuitRequested; i++)
        {
            input.Wild = play switch
            {
                Play.Automatic => false,
                Play.Wild => true,
                _ => i * dt > seconds * 0.6f,
            };
            if (input.Wild && wild.TakeResize() is { } size) host.RequestResolution(size.Width, size.Height, false);
            host.SetFocus(!input.Wild || wild.Focused);
            host.RunFrame();
        }
        TestGame.AssertNoErrors(host);
        return (recorder.Snapshot()!, Fingerprint(host));
    }

    internal static string Replay(ReplayFile file)
    {
        TestGame.ResetStatics();
        GateResults.Clear();
        var playback = new ReplayPlayback(file);
        using var host = new HeadlessHost(new HeadlessOptions { Input = playback.Input, LockDataDirectory = false, ScreenWidth = file.Start.ScreenWidth, ScreenHeight = file.Start.ScreenHeight });
        playback.Start(host, TestGame.Assets);
        while (playback.Step(host))
        {
        }
        TestGame.AssertNoErrors(host);
        return Fingerprint(host);
    }

    /// <summary>What the run came to, to the bit: clocks, the random state, the runners, the run's counts, stored entries, the panel.</summary>
    private static string Fingerprint(HeadlessHost host)
    {
        var s = new System.Text.StringBuilder();
        var clock = host.Engine.CaptureClock();
        s.Append(CultureInfo.InvariantCulture, $"clock {clock}\n");
        s.Append(CultureInfo.InvariantCulture, $"screen {Screen.width}x{Screen.height} paused {GamePause.IsPaused}\n");
        s.Append(CultureInfo.InvariantCulture, $"run {RunRecord.BalloonsCollected} {RunRecord.CoinsCollected} {RunRecord.Hits} {RunRecord.BalloonsActivated} {RunRecord.Step} {RunRecord.Reward}\n");
        if (Character.Instance.IsAlive()) s.Append(CultureInfo.InvariantCulture, $"runner {Bits(Character.Instance.transform.position)}\n");
        if (PlayerController.Instance.IsAlive()) s.Append(CultureInfo.InvariantCulture, $"gate player {Bits(PlayerController.Instance.transform.position)}\n");
        s.Append(CultureInfo.InvariantCulture, $"gate result {GateResults.Pending}\n");
        if (MainUI.Instance.IsAlive()) s.Append(CultureInfo.InvariantCulture, $"panel {MainUI.Instance.currentPanel?.GetType().Name}\n");
        foreach (var (k, v) in host.Engine.Store.Ints) s.Append(CultureInfo.InvariantCulture, $"{k}={v}\n");
        foreach (var (k, v) in host.Engine.Store.Floats) s.Append(CultureInfo.InvariantCulture, $"{k}={BitConverter.SingleToInt32Bits(v)}\n");
        return s.ToString();
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";

    /// <summary>The automatic player or the wild one, as the test says frame by frame.</summary>
    private sealed class Switched(IInputSource auto, IInputSource wild) : IInputSource
    {
        public bool Wild;

        public void Sample(InputState state, int frame) => (Wild ? wild : auto).Sample(state, frame);
    }
}
