/*
 * Checks how the stored CurrentLevel and LevelCount choose and count levels, and what happens to
 * managers, event subscriptions and game time when a scene is loaded again. Most tests use
 * BootSmall, a scene of bare managers and empty levels; those that need pieces or panels boot the
 * full scene through TestGame. After SetLevel, Restart or LoadScene the tests run frames before
 * they look at the new scene. Instance properties must be read again then, because a reference
 * taken earlier may be to a destroyed object.
 */
using System.Reactive.Linq;
using DefaultNamespace;

namespace Loftrun.Game.Tests.flow;

/// <summary>Level choice, stored progress, the event hub and the run controller on a small scene.</summary>
public class LevelFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LevelFlowTests() => TestGame.ResetStatics();

    public void Dispose() => _host.Dispose();

    /// <summary>A scene with the managers and <paramref name="levels"/> empty level objects.</summary>
    private void BootSmall(int levels, int? storedLevel = null, bool keepManager = false)
    {
        // Null leaves the key unset, as on a first launch. The value has to be stored before the
        // boot, since the level is chosen while the scene starts.
        if (storedLevel is { } l) Prefs.SetInt("CurrentLevel", l);
        // The builder stays registered as scene 0, so a later load runs it again and makes new
        // managers and levels.
        SceneManager.Register(0, () =>
        {
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.dontDestroyOnLoad = keepManager;
            var analytics = new GameObject("AppMetricaManager").AddComponent<AppMetricaManager>();
            analytics.eventNames = ["level_start", "level_finish"];
            // The names are placeholders, but their number matters: four for level_start and six
            // for level_finish, as SendEvent refuses an event whose value count differs.
            analytics.eventParameters = ["a b c d", "a b c d e f"];
            var flow = new GameObject("Game");
            var manager = flow.AddComponent<LevelManager>();
            flow.AddComponent<GameController>();
            for (var i = 0; i < levels; i++)
            {
                var level = new GameObject($"Level {i + 1}", flow.transform);
                // Levels begin inactive, so one found active was shown by the game.
                level.SetActive(false);
                manager.levels.Add(level);
            }
        });
        _host.Boot(0);
        _host.RunFrame();
    }

    /// <summary>
    /// Gives the first active level, or -1 if none is. It does not notice a second active one.
    /// </summary>
    private static int ActiveLevel() => LevelManager.Instance.levels.FindIndex(l => l.activeSelf);

    [Fact]
    public void First_launch_counts_the_start_and_shows_the_first_level()
    {
        BootSmall(3);
        Assert.Equal(1, Prefs.GetInt("LevelCount"));
        Assert.Equal(0, LevelManager.levelIndex);
        Assert.Equal(0, ActiveLevel());
        Assert.Single(LevelManager.Instance.levels, l => l.activeSelf);
    }

    [Fact]
    public void Continue_advances_and_past_the_last_level_every_start_draws_anew()
    {
        // Index 2 is the last of three levels. SetLevel then stores 3, which is past the list, so
        // the index shown is drawn from 0 to 2.
        BootSmall(3, storedLevel: 2);
        Assert.Equal(2, ActiveLevel());
        LevelManager.Instance.SetLevel();
        _host.RunFrames(2);
        Assert.Equal(3, Prefs.GetInt("CurrentLevel"));
        Assert.InRange(LevelManager.levelIndex, 0, 2);

        var seen = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            LevelManager.Instance.Restart();
            _host.RunFrames(2);
            seen.Add(LevelManager.levelIndex);
            Assert.Equal(LevelManager.levelIndex, ActiveLevel());
        }
        // The stored level stays at 3 through the restarts; the drawn index is not written back.
        Assert.Equal(3, Prefs.GetInt("CurrentLevel"));
        Assert.True(seen.Count > 1, "random levels should vary");
        // One start from the boot, one from SetLevel and twelve restarts make 14.
        Assert.Equal(14, Prefs.GetInt("LevelCount"));
    }

    /// <summary>
    /// The level a start shows has its pieces, wherever it came from: the stored level at the scene build,
    /// a stored level changed between the build and the start, or a random draw past the last level.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(6, null)]
    [InlineData(2, 9)]
    [InlineData(99, null)]
    [InlineData(3, 99)]
    public void The_level_shown_is_built_with_its_pieces(int storedAtBuild, int? storedAtStart)
    {
        TestGame.Boot(_host, currentLevel: storedAtBuild);
        // The scene is already built for storedAtBuild here, and the start in the next frames
        // reads the new value. Pieces prepared for the old level would then belong to the wrong
        // one.
        if (storedAtStart is { } stored) Prefs.SetInt("CurrentLevel", stored);
        _host.RunFrames(2);

        var shown = LevelManager.levelIndex;
        var expected = storedAtStart ?? storedAtBuild;
        // Past the last level the index is a random draw, so the test checks just that the level
        // shown, its index and its pieces agree.
        if (expected < TestGame.Assets.Levels.Count) Assert.Equal(expected, shown);
        Assert.Equal(shown, ActiveLevel());
        var finish = LevelManager.Instance.levels[shown].GetComponentInChildren<FinishPoint>();
        Assert.NotNull(finish);
        // Comparing with the level's own data shows that the finish line is this level's and not
        // another's. Single also demands exactly one such piece in the data.
        Assert.Equal(TestGame.Assets.Levels[shown].OfKind(PieceKind.FinishLine).Single().Z, finish.transform.position.Z);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_subscriber_from_before_a_reload_is_not_called_after_it()
    {
        BootSmall(1);
        var called = 0;
        EventManager.OnEndGame += _ => called++;
        EventManager.OnFinishReached += () => called++;
        LevelManager.Instance.SetLevel();
        _host.RunFrames(2);
        // Both calls are made on the reloaded scene, where the handlers added above must be gone.
        LevelManager.Instance.EndLevel(new EndGameStatus(0, true));
        EventManager.FinishReached();
        Assert.Equal(0, called);
    }

    [Fact]
    public void A_reload_of_the_full_scene_registers_new_managers_and_keeps_static_state()
    {
        TestGame.Boot(_host, currentLevel: 1);
        _host.RunFrames(2);
        var before = (LevelManager.Instance, GameController.Instance, MainUI.Instance, Character.Instance, InputController.Instance, CoinsManager.Instance);
        var analytics = AppMetricaManager.instance;
        // A marker value in a static field; it must be gone once the new level has been shown.
        BalloonsBag.MaxHeight = 77f;
        LevelManager.Instance.Restart();
        _host.RunFrame();
        Assert.Equal(1, LevelManager.levelIndex);
        // The new level's staircase sets the ceiling again when the level is shown.
        _host.RunFrame();
        Assert.NotEqual(77f, BalloonsBag.MaxHeight);
        var after = (LevelManager.Instance, GameController.Instance, MainUI.Instance, Character.Instance, InputController.Instance, CoinsManager.Instance);
        // Each scene manager must be a new object after the load, unlike the analytics manager,
        // which is checked below to be the same one.
        Assert.All(new (object, object)[]
        {
            (before.Item1, after.Item1), (before.Item2, after.Item2), (before.Item3, after.Item3),
            (before.Item4, after.Item4), (before.Item5, after.Item5), (before.Item6, after.Item6),
        }, pair => Assert.NotSame(pair.Item1, pair.Item2));
        Assert.True(((Object)before.Item1).IsDestroyed);
        Assert.Same(analytics, AppMetricaManager.instance);
        // The new panel manager is subscribed to the end-of-game event, the old one is not.
        Assert.Equal(1, EventManager.EndGameSubscribers);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Raising_events_without_subscribers_does_nothing()
    {
        BootSmall(1);
        // With no handlers left, the five calls must simply return; an exception is what would
        // fail this test.
        EventManager.Reset();
        EventManager.EndGame(new EndGameStatus(0, true));
        EventManager.StartGame();
        EventManager.FinishReached();
        EventManager.UpdatePlayersBar();
        EventManager.InitPlayersBar(new List<PlayerUI>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_manager_destruction_empties_start_and_end_and_a_duplicate_removes_itself(bool keep)
    {
        BootSmall(1, keepManager: keep);
        var first = GameManager.Instance;
        var others = 0;
        EventManager.OnFinishReached += () => others++;

        // A second manager in the same scene goes away with its whole object, leaving the first registered.
        var dup = new GameObject("GameManager");
        // A second component on the object shows that the duplicate takes its whole object along,
        // not just itself.
        var tap = dup.AddComponent<TapInput>();
        // Added before the duplicate goes, so the count of 0 below shows that its destruction
        // empties this event even though the first manager lives on. The finish event keeps its
        // handler, which is why others becomes 1.
        EventManager.OnStartGame += () => { };
        dup.AddComponent<GameManager>();
        _host.RunFrame();
        Assert.True(dup.IsDestroyed);
        Assert.True(tap.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(0, EventManager.StartGameSubscribers);
        EventManager.FinishReached();
        Assert.Equal(1, others);

        // A reload: kept or replaced, there is a live manager afterwards.
        SceneManager.LoadScene(0);
        _host.RunFrames(2);
        Assert.True(GameManager.Instance.IsAlive());
        // With keep the first manager survives the load; without it a new one has taken its place.
        Assert.Equal(keep, ReferenceEquals(first, GameManager.Instance));
    }

    [Fact]
    public void Game_time_counts_only_while_the_run_goes_and_the_endings_report_their_values()
    {
        BootSmall(5, storedLevel: 2);
        var game = GameController.Instance;
        _host.RunSeconds(1f);
        Assert.Equal(0f, game.gameTime);
        game.GameStarted = true;
        // 762 frames at 60 a second are 12.7 seconds. The second that ran before GameStarted was
        // set must not be included.
        _host.RunFrames(762);
        Assert.InRange(game.gameTime, 12.69f, 12.71f);
        game.Win();
        Assert.True(game.GameEnded);
        Assert.False(game.IsLose);
        _host.RunSeconds(1f);
        Assert.InRange(game.gameTime, 12.69f, 12.71f);

        var finish = Assert.Single(Analytics.Client.Reported, e => e.Name == "level_finish");
        // Stored level 2 counts from zero and is reported as 3. The 12.7 seconds are reported as
        // 12, with the fraction cut off.
        Assert.Equal(new object?[] { 3, 3, 1, "false", "win", 12 }, finish.Parameters.Select(p => p.Value).ToArray());
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, finish.Parameters.Select(p => p.Key).ToArray());
    }

    [Fact]
    public void Each_win_sends_its_own_finish_event()
    {
        BootSmall(1);
        var game = GameController.Instance;
        game.GameStarted = true;
        game.Win();
        // GameEnded is already set here, yet the second call must still report.
        game.Win();
        Assert.Equal(2, Analytics.Client.Reported.Count(e => e.Name == "level_finish"));
    }
}
