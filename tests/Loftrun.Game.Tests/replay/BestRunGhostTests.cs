/*
 * Plays one level to its end with the automatic player, lets a recorder store the run, then starts
 * the same level on a second engine over the same data folder and looks for the ghost. The game
 * keeps its state in statics, so these are reset before each play and the first host is disposed
 * before the second exists.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.Replays;

/// <summary>A level's best run, kept by the recorder, comes back as the ghost of the next play of that level, and of no other.</summary>
public sealed class BestRunGhostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("loftrun-ghost-").FullName;

    public void Dispose()
    {
        TestGame.ResetStatics();
        // The test begins a daily run near its end, so it is ended here, even when an assertion
        // failed.
        DailyRun.End();
        Directory.Delete(_dir, recursive: true);
    }

    private static bool EndScreenShown() => MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;

    [Fact]
    public void The_best_run_of_a_level_is_the_ghost_of_its_next_play()
    {
        TestGame.ResetStatics();
        using (var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), DataDirectory = _dir, LockDataDirectory = false, Seed = 7 }))
        {
            var library = new ReplayLibrary(_dir, "v1");
            using var recorder = new RunRecorder(host.Engine, library, "1", "v1", true, () => DateTimeOffset.UnixEpoch);
            TestGame.Boot(host, currentLevel: 0);
            Assert.True(host.RunUntil(EndScreenShown, 20000));
            // Level index 0 in the settings is level 1 in a result. The counts come from statics
            // of the run just played, so they are read before anything resets them.
            recorder.RunFinished(new ReplayResult(ReplayResult.BalloonCourse, 1, true, RunRecord.Reward, RunRecord.Step, RunRecord.Chest, RunRecord.CoinsCollected, GameController.Instance.gameTime));
            // The replay is read from disk on the next line, so pending writes must be finished
            // first.
            Assert.True(host.Engine.Files.Flush());
            Assert.True(ReplayFile.Read(library.BestPath(ReplayResult.BalloonCourse, 1)).Ghost.Length > 100);
        }

        TestGame.ResetStatics();
        using var again = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), DataDirectory = _dir, LockDataDirectory = false, Seed = 7 });
        var kept = new ReplayLibrary(_dir, "v1");
        // Set before the boot, so the scene can already ask for the best track while it starts.
        Ghosts.BestTrack = kept.GhostFor;
        Prefs.SetInt("CurrentLevel", 0);
        SceneBuilder.Register(TestGame.Assets);
        again.Boot(SceneBuilder.SceneIndex);
        again.RunFrame();
        var ghost = Object.FindObjectOfType<GhostRunner>();
        Assert.NotNull(ghost);
        again.RunSeconds(8f);
        Assert.True(ghost!.ShownTime > 5f, $"the ghost ran {ghost.ShownTime} s");
        // Another level, or the daily level, has no best yet: no ghost.
        Assert.Null(kept.GhostFor(GhostCourse.Balloons, 2));
        DailyRun.Begin(new DailyLevelOfDay("2027-01-02", null!, ""));
        // Level 1 of this course does have a best, so null here comes from the daily run having
        // begun.
        Assert.Null(kept.GhostFor(GhostCourse.Balloons, 1));
        Assert.Null(kept.GhostFor(GhostCourse.Gates, 0));
    }
}
