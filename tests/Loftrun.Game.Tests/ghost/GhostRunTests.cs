using System.Text;
using DefaultNamespace;

namespace Loftrun.Game.Tests.ghost;

/// <summary>
/// Real runs of both courses, played by the automatic player with a fixed seed: recorded, then played
/// again with that run as the ghost and without one. Played the same way, the ghost runs exactly where the
/// player runs, and the run itself goes exactly as it does without a ghost.
/// </summary>
public class GhostRunTests : IDisposable
{
    private const int MaxFrames = 20000;

    public void Dispose()
    {
        TestGame.ResetStatics();
        GateResults.Clear();
    }

    private sealed class Play
    {
        public readonly StringBuilder Trace = new();
        public GhostTrack Track = null!;
        public GhostRunner? Ghost;
        public float MostApart;
        public int FramesFollowed;
        public int MostGhostBalloons;
        public int OtherLook;
        public List<string> BarNames = new();
        public int GhostScoreAtEnd = -1;
        public int PlayerScoreAtEnd = -1;
    }

    private static Play Run(GhostCourse course, GhostTrack? ghost, float frameTime = 1f / 60f)
    {
        var play = new Play();
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7, FrameTime = frameTime });
        TestGame.ResetStatics();
        GateResults.Clear();
        if (course == GhostCourse.Gates) Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        else Prefs.SetInt("CurrentLevel", 0);
        // The first level, and the first tier of the gate course: where the run was recorded.
        if (ghost != null) Ghosts.BestTrack = (c, level) => c == course && level == 1 ? ghost : null;
        SceneBuilder.Register(TestGame.Assets);
        host.Boot(SceneBuilder.SceneIndex);
        var recorder = new GhostTrackRecorder();
        recorder.Begin();
        var gateRun = GateRun.Current;
        Func<bool> done = course == GhostCourse.Gates ? () => gateRun!.ended : EndScreenShown;
        for (var frame = 0; frame < MaxFrames && !done(); frame++)
        {
            host.RunFrame();
            recorder.AfterFrame();
            // Taken while the run goes on: a won gate run's last frame builds the next tier's scene.
            play.Ghost ??= Object.FindObjectOfType<GhostRunner>();
            Note(play, course);
        }
        Assert.True(done(), "the run never ended");
        TestGame.AssertNoErrors(host);
        play.Track = recorder.Finish();

        // What the run's report and the standings are made of, and the generator's next number.
        if (course == GhostCourse.Gates)
        {
            play.Trace.Append($"result {gateRun!.Result}\n");
            foreach (var p in RaceResults.Last!) play.Trace.Append($"standing {p.name} {p.score} {p.mainPlayer}\n");
        }
        else
        {
            play.Trace.Append($"level {LevelManager.levelIndex} reward {RunRecord.Reward} step {RunRecord.Step} chest {RunRecord.Chest} coins {RunRecord.CoinsCollected} time {GameController.Instance.gameTime}\n");
        }
        foreach (var e in Analytics.Client.Reported)
            play.Trace.Append($"event {e.Name} {string.Join(",", e.Parameters.Select(p => $"{p.Key}={p.Value}"))}\n");
        play.Trace.Append($"next random {Random.value}\n");
        return play;
    }

    private static void Note(Play play, GhostCourse course)
    {
        Vector3 at;
        if (course == GhostCourse.Gates)
        {
            var p = PlayerController.Instance;
            at = p.transform.position;
            play.Trace.Append($"{Time.frameCount} {at.X:R} {at.Y:R} {at.Z:R} {p.balloonIndex} {BalloonsController.Instance.currentForm} {GateRun.Current?.gatesPassed}\n");
            var race = RivalRace.Instance;
            if (race is { started: true, finished: false })
            {
                var bar = Object.FindObjectOfType<ProgressBar>(includeInactive: true)!;
                play.BarNames = bar.players.Select(x => x.name).ToList();
                play.PlayerScoreAtEnd = race.mainPlayer!.score;
                play.GhostScoreAtEnd = race.ghost?.score ?? -1;
            }
        }
        else
        {
            var c = Character.Instance;
            at = c.transform.position;
            play.Trace.Append($"{Time.frameCount} {at.X:R} {at.Y:R} {at.Z:R} {c.state} {c.balloonsBag.collectedBalloons.Count} {c.balloonsBag.activatedBalloons.Count}\n");
        }
        var ghost = Object.FindObjectOfType<GhostRunner>();
        if (ghost == null || ghost.Faded || ghost.Shown.Over) return;
        // Past the run's end the player's figure is the closing scene's, not the run's.
        var ended = course == GhostCourse.Gates ? GateRun.Current is not { ended: false } || PlayerController.Instance.IsFallen : GameController.Instance.GameEnded;
        if (ended) return;
        play.FramesFollowed++;
        // What the ghost shows against what the player shows: pose and balloons.
        GhostPose pose;
        int balloons;
        if (course == GhostCourse.Gates)
        {
            var p = PlayerController.Instance;
            pose = !p.isCanMove ? GhostPose.Standing : p.balloonIndex > 0 ? GhostPose.Flying : GhostPose.Running;
            balloons = p.balloonIndex;
        }
        else
        {
            pose = (GhostPose)Character.Instance.animationController.PreAnimation;
            balloons = Character.Instance.balloonsBag.collectedBalloons.Count;
        }
        if (ghost.Shown.Pose != pose || ghost.Shown.Balloons != balloons) play.OtherLook++;
        var gap = Vector3.Distance(ghost.figure.position, at);
        play.MostApart = MathF.Max(play.MostApart, gap);
        play.MostGhostBalloons = Math.Max(play.MostGhostBalloons,
            ghost.reserve.Count(b => b.activeInHierarchy) + ghost.lifting.Count(b => b.activeInHierarchy) + ghost.carried.Count(b => b.activeInHierarchy));
    }

    private static bool EndScreenShown() => MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;

    /// <summary>
    /// The run recorded at 60 frames a second; played again at <paramref name="fps"/> with its ghost and
    /// without. At the same frame rate it is the same run, so the ghost runs where the player runs.
    /// </summary>
    [Theory]
    [InlineData(GhostCourse.Balloons, 60)]
    [InlineData(GhostCourse.Gates, 60)]
    [InlineData(GhostCourse.Balloons, 30)]
    [InlineData(GhostCourse.Gates, 144)]
    public void A_ghost_of_a_run_changes_nothing_in_the_run_it_is_shown_in_and_of_the_same_run_runs_where_the_player_runs(GhostCourse course, int fps)
    {
        var first = Run(course, ghost: null);
        Assert.Null(first.Ghost);
        Assert.Equal(course, first.Track.Course);
        // Compact: a sample every tenth of a second or so, a few bytes each.
        var bytes = new MemoryStream();
        first.Track.WriteTo(bytes);
        Assert.True(first.Track.Duration > 10f, $"a run of {first.Track.Duration} s");
        Assert.True(bytes.Length < first.Track.Duration * 100, $"{bytes.Length} B for {first.Track.Duration} s");
        var stored = GhostTrack.Read(bytes.ToArray());

        var withGhost = Run(course, stored, 1f / fps);
        var without = Run(course, ghost: null, 1f / fps);

        Assert.NotNull(withGhost.Ghost);
        Assert.True(withGhost.FramesFollowed > fps * 10, $"the ghost ran along for {withGhost.FramesFollowed} frames");
        Assert.True(withGhost.MostGhostBalloons > 0, "the ghost never showed a balloon");
        Assert.Equal(without.Trace.ToString(), withGhost.Trace.ToString());
        if (course == GhostCourse.Gates)
        {
            // One more line in the bar while the race runs (level with the player it replays at the same
            // frame rate); never among the results.
            Assert.Contains(TestGame.Assets.Rivals.GhostName, withGhost.BarNames);
            Assert.DoesNotContain(TestGame.Assets.Rivals.GhostName, without.BarNames);
            Assert.True(withGhost.GhostScoreAtEnd > 0);
            if (fps == 60) Assert.Equal(withGhost.PlayerScoreAtEnd, withGhost.GhostScoreAtEnd);
            Assert.DoesNotContain(TestGame.Assets.Rivals.GhostName, withGhost.Trace.ToString());
        }
        if (fps != 60) return;
        Assert.True(withGhost.MostApart < 2 * GhostTrackRecorder.Tolerance, $"the ghost was up to {withGhost.MostApart} m from the player it replays");
        Assert.True(withGhost.OtherLook == 0, $"in {withGhost.OtherLook} frames the ghost showed another pose or other balloons than the player it replays");
        var poses = first.Track.Samples.ToArray().Select(x => x.Pose).Distinct().ToList();
        Assert.Contains(GhostPose.Running, poses);
        Assert.Contains(GhostPose.Flying, poses);
        if (course == GhostCourse.Gates) Assert.Contains(first.Track.Samples.ToArray(), x => x.Formation != (byte)BalloonsForm.BOTTOM);
        else Assert.Contains(first.Track.Samples.ToArray(), x => x.Lifting > 1);
        Assert.Equal(first.Trace.ToString(), without.Trace.ToString());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_balloon_course_shows_the_ghost_of_the_level_it_shows_and_none_of_another(int ghostLevelIndex, bool shown)
    {
        var track = new GhostTrack(GhostCourse.Balloons, [new GhostSample(), new GhostSample { TimeMs = 2000, Z = 2000, Pose = GhostPose.Running }]);
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 });
        // A scene of the first level first: the next one is of the second, stored before its load.
        TestGame.Boot(host, currentLevel: 0);
        host.RunFrame();
        Prefs.SetInt("CurrentLevel", 1);
        Ghosts.BestTrack = (course, level) => course == GhostCourse.Balloons && level == ghostLevelIndex + 1 ? track : null;
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        host.RunFrames(2);
        Assert.Equal(1, LevelManager.levelIndex);
        var ghost = Object.FindObjectOfType<GhostRunner>(includeInactive: true);
        Assert.NotNull(ghost);
        Assert.Equal(shown, ghost.gameObject.activeInHierarchy && !ghost.Faded);
        // Waiting at the start with the player until the run starts; no part of it meets the world.
        if (shown) Assert.Equal(Vector3.Zero, ghost.figure.position);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        TestGame.AssertNoErrors(host);
    }
}
