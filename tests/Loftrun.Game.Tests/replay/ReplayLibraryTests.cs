/*
 * Exercises the folder of replays through real files in a temporary directory. Keep takes a
 * finished replay and returns a delegate that does the writing, so a test calls it twice over:
 * once to prepare and once to store. Storing also drops the oldest runs and replaces a level's
 * best when Beats says so. The last test goes through a whole engine instead: a scene that throws
 * is recorded, and the file it leaves is played again and must throw the same way.
 */
namespace Loftrun.Game.Tests.Replays;

/// <summary>What the replays folder keeps: the last runs, each level's best, and a run that met an error beside the log.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("loftrun-replays-").FullName;

    public void Dispose()
    {
        TestGame.ResetStatics();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The smallest replay that can be written and read: no frames and an empty tape. Its name
    /// hides System.IO.File in this class, which is why that one is written out in full below.
    /// </summary>
    private static ReplayFile File(string course, int level, ReplayResult? result, DateTimeOffset at, string data = "v1") => new()
    {
        GameVersion = "1", DataVersion = data, Course = course, Level = level, RecordedAt = at, Automatic = false, Ended = "finished",
        Frames = 0, Seconds = 0, Result = result, Tape = [],
        Start = new RunStart
        {
            Clock = new EngineClock(0, 0, 0, 0, 0, 0, 1, 0.02f, 1f / 3f, 0, 0, new RandomState(1, 2, 3, 4)),
            ScreenWidth = 540, ScreenHeight = 960, FullScreen = false, Focused = true, PauseFollowsFocus = true,
            Ints = [], Floats = [], Strings = [],
        },
    };

    private static ReplayResult Balloons(int level, bool win, int? step, int reward = 100, float time = 30f) => new(ReplayResult.BalloonCourse, level, win, reward, step, false, 3, time);

    [Fact]
    public void The_last_runs_are_kept_and_older_ones_removed_but_never_a_best()
    {
        var library = new ReplayLibrary(_dir, "v1");
        var start = new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);
        for (var i = 0; i < ReplayLibrary.KeptRuns + 5; i++)
            library.Keep(File(ReplayResult.BalloonCourse, 1, Balloons(1, true, i % 7), start.AddSeconds(i)), out _)();
        // The names carry the time of the run, so ordinal order is oldest first. Five runs too
        // many were stored, i = 0 to 4 are gone, and the first left is i = 5, at 10:00:05.
        var runs = Directory.GetFiles(library.Folder, "run-*.replay").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayLibrary.KeptRuns, runs.Count);
        Assert.Contains("20270102-100005", runs[0]);
        var best = ReplayFile.Read(library.BestPath(ReplayResult.BalloonCourse, 1));
        // Steps run from 0 to 6 and start over. The first 6 comes at i = 6; a later one, such as i
        // = 13, has the same reward and time, and a tie does not replace the best.
        Assert.Equal(6, best.Result!.Step);
        // The best run's own file went with the oldest runs; its copy stays.
        Assert.Equal(new DateTimeOffset(2027, 1, 2, 10, 0, 6, TimeSpan.Zero), best.RecordedAt);
    }

    /// <summary>
    /// On the balloon course a win comes before the step, the step before the reward, and the
    /// reward before the shorter time; equal runs do not beat each other. On the gate course a win
    /// again comes first, and more balloons outweigh more gates passed.
    /// </summary>
    public static TheoryData<ReplayResult, ReplayResult, bool> Orders => new()
    {
        { Balloons(1, true, 2), Balloons(1, false, null, reward: 900), true },
        { Balloons(1, true, 5), Balloons(1, true, 4, reward: 900), true },
        { Balloons(1, true, 4, reward: 300), Balloons(1, true, 4, reward: 200), true },
        { Balloons(1, true, 4, time: 20f), Balloons(1, true, 4, time: 25f), true },
        { Balloons(1, true, 4, time: 25f), Balloons(1, true, 4, time: 25f), false },
        { new(ReplayResult.GateCourse, 0, true, 0, null, false, 0, 60f, Balloons: 4, GatesPassed: 10), new(ReplayResult.GateCourse, 0, true, 0, null, false, 0, 50f, Balloons: 3, GatesPassed: 20), true },
        { new(ReplayResult.GateCourse, 0, false, 0, null, false, 0, 60f, Balloons: 0, GatesPassed: 30), new(ReplayResult.GateCourse, 0, true, 0, null, false, 0, 60f, Balloons: 1, GatesPassed: 2), false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_best_run_is_the_better_finish(ReplayResult run, ReplayResult other, bool beats) => Assert.Equal(beats, run.Beats(other));

    [Fact]
    public void A_best_of_other_data_or_an_unreadable_one_is_no_best()
    {
        var library = new ReplayLibrary(_dir, "v2");
        Directory.CreateDirectory(library.Folder);
        // This file is readable but was made with data v1, while the library works with v2.
        System.IO.File.WriteAllBytes(library.BestPath(ReplayResult.BalloonCourse, 1), File(ReplayResult.BalloonCourse, 1, Balloons(1, true, 9), DateTimeOffset.UnixEpoch).ToBytes());
        System.IO.File.WriteAllText(library.BestPath(ReplayResult.BalloonCourse, 2), "not a replay");
        Assert.Null(library.Best(ReplayResult.BalloonCourse, 1));
        Assert.Null(library.Best(ReplayResult.BalloonCourse, 2));
        library.Keep(File(ReplayResult.BalloonCourse, 2, Balloons(2, false, null), DateTimeOffset.UnixEpoch, "v2"), out _)();
        // Even a lost run becomes the best when there is no valid one. That the file can be read
        // at all shows the unreadable text was replaced.
        Assert.False(ReplayFile.Read(library.BestPath(ReplayResult.BalloonCourse, 2)).Result!.Win);
    }

    [Fact]
    public void A_replays_folder_that_is_a_link_is_not_written_through()
    {
        var elsewhere = Directory.CreateTempSubdirectory("loftrun-elsewhere-").FullName;
        try
        {
            var library = new ReplayLibrary(_dir, "v1");
            Directory.CreateSymbolicLink(library.Folder, elsewhere);
            var keep = library.Keep(File(ReplayResult.BalloonCourse, 1, Balloons(1, true, 1), DateTimeOffset.UnixEpoch), out _);
            // Keep itself succeeds; the link is refused when the returned delegate runs.
            Assert.Throws<IOException>(keep);
            Assert.Empty(Directory.GetFiles(elsewhere));
        }
        finally
        {
            // Dispose deletes only the test's own folder, and deleting a link leaves its target,
            // so this one is removed here.
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>Throws once, two seconds of game time after it starts: an error a run meets.</summary>
    private sealed class FailsOnce : Behaviour
    {
        /// <summary>
        /// Below zero means there is nothing to throw: before Start, and again once the error has
        /// been thrown.
        /// </summary>
        private float _at = -1f;

        protected override void Start() => _at = Time.time + 2f;

        protected override void Update()
        {
            if (_at < 0f || Time.time < _at) return;
            // Cleared before the throw, which leaves the method; otherwise each later frame would
            // throw too and the error count would not stay at 1.
            _at = -1f;
            throw new InvalidOperationException("the faulty part broke");
        }
    }

    /// <summary>
    /// Recording and replay both register this scene, so the replay meets the faulty part at the
    /// same game time.
    /// </summary>
    private static void RegisterFaultyScene() => SceneManager.Register(SceneBuilder.SceneIndex, () =>
    {
        new SceneBuilder(TestGame.Assets, null).Build();
        new GameObject("faulty part").AddComponent<FailsOnce>();
    });

    [Fact]
    public void A_run_that_meets_an_error_is_kept_beside_the_log_and_its_replay_meets_it_again()
    {
        TestGame.ResetStatics();
        string path;
        using (var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), DataDirectory = _dir, LockDataDirectory = false }))
        using (var recorder = new RunRecorder(host.Engine, new ReplayLibrary(_dir, "v1"), "1", "v1", true, () => new DateTimeOffset(2027, 1, 2, 11, 0, 0, TimeSpan.Zero)))
        {
            RegisterFaultyScene();
            host.Boot(SceneBuilder.SceneIndex);
            // An error another thread logs (a writer meeting a full disk) is not the run's: nothing is kept for it.
            var other = new Thread(() => Log.Error("a writer failed"));
            other.Start();
            // Waits until the other thread has logged, so the check that follows cannot pass
            // merely by being early.
            other.Join();
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("attach it to a bug report"));
            // Four seconds take the run well past the error at two.
            host.RunSeconds(4f);
            Assert.True(host.Engine.CallbackErrors == 1);
            var named = Log.Entries.Single(e => e.Message.Contains("attach it to a bug report")).Message;
            // The name follows from the fixed clock given to the recorder: 11:00:00 and 000
            // milliseconds.
            path = Path.Combine(_dir, "error-run-20270102-110000-000.replay");
            Assert.Contains(path, named);
            Assert.True(host.Engine.Files.Flush());
        }
        var file = ReplayFile.Read(path);
        Assert.Equal("error", file.Ended);
        Assert.Null(file.Result);

        TestGame.ResetStatics();
        var playback = new ReplayPlayback(file);
        using var again = new HeadlessHost(new HeadlessOptions { Input = playback.Input, LockDataDirectory = false });
        playback.Start(again, TestGame.Assets, RegisterFaultyScene);
        while (playback.Step(again))
        {
        }
        Assert.Equal(1, again.Engine.CallbackErrors);
        Assert.Equal("the faulty part broke", again.Engine.LastCallbackError!.Message);
    }
}
