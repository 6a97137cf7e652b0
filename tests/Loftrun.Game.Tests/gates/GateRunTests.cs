/*
 * Follows a gate run through its panels: start panel, run panel, end of the run, scene reload and
 * results panel, after which Continue leads back to the start panel. The end of a run is detected
 * by a rise in SceneManager.loadCount, and one more frame is run before the new scene is
 * inspected. Since the reload replaces the scene's objects, the tests fetch panels and the player
 * again through the static Instance properties. The last two tests check that the stored course
 * choice decides which course scene 0 builds.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>A gate run from the start panel to its results, and the choice of course.</summary>
public class GateRunTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on every use, since a reload brings a new MainUI; a saved panel would belong to
    /// the old scene.
    /// </summary>
    private static UIMenu Current => MainUI.Instance.currentPanel;

    [Fact]
    public void The_start_panel_starts_the_run_on_a_press_and_opens_the_run_panel()
    {
        _f.Boot();
        Assert.IsType<GateStartMenu>(Current);
        // Half a second of waiting shows that the player stands still until the run is started.
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(0f, _f.Position.Z);
        var widget = GameObject.Find("TapToStart")!;
        _f.Input.Tap(TestGame.ScreenPoint((RectTransform)widget.transform, new Vector2(0.5f, 0.6f)));
        _f.Host.RunFrame();
        Assert.IsType<GateGameplayMenu>(Current);
        Assert.True(_f.Player.isCanMove);
        _f.Host.RunSeconds(1f);
        Assert.True(_f.Position.Z > 8f);
        var panel = (GateGameplayMenu)Current;
        Assert.Equal("0", panel.balloonsText.text);
        // The label shows the distance left, rounded up: with 50.9 to go it reads "51 m".
        var left = (int)MathF.Ceiling(_f.Data.LevelLength - _f.Position.Z);
        Assert.Equal($"{left} m", panel.distanceText.text);
    }

    [Theory]
    [InlineData(Key.UpArrow)]
    [InlineData(Key.Space)]
    public void A_swipe_or_a_key_starts_the_run_too(Key key)
    {
        _f.Boot();
        _f.Swipe(key);
        Assert.IsType<GateGameplayMenu>(Current);
        Assert.True(_f.Player.isCanMove);
    }

    [Fact]
    public void A_run_to_the_finish_reloads_the_course_which_shows_the_results_first_and_keeps_the_best()
    {
        // The spawner is let loose here so that a real course is built, shortened to 60 so that
        // the run ends within seconds.
        _f.Boot(d => d.LevelLength = 60f, spawn: true);
        _f.GiveBalloons(2);
        // Lifted far above the gates and pickups, so the run ends with exactly the two balloons it
        // began with. This must follow GiveBalloons, which sets the height itself.
        _f.Player.transform.position = new Vector3(0f, 100f, 0f);
        _f.StartRun();
        // Taken before the run can end, so that the wait below sees the reload as an increase.
        var loads = SceneManager.loadCount;
        _f.RunUntil(() => SceneManager.loadCount > loads, 15f, "the end of the course");
        _f.Host.RunFrame();
        TestGame.AssertNoErrors(_f.Host);
        var results = Assert.IsType<GateResultsMenu>(Current);
        // The time is copied from the result itself, so this comparison covers only the other
        // values; the next line checks the time by range.
        Assert.Equal(new GateResult(true, 2, 0, 0, results.Shown!.GameTime), results.Shown);
        // At 9 units per second a course of 60 takes about 6.67 s, so roughly 6.57 to 10.67 s is
        // accepted.
        Assert.InRange(results.Shown.GameTime, 60f / 9f - 0.1f, 60f / 9f + 4f);
        Assert.Equal("2", results.balloonsText.text);
        Assert.Equal("NEW BEST!", results.titleText.text);
        // The best is stored in Prefs and so outlives the scene reload.
        Assert.Equal(2, Prefs.GetInt(GateResults.BestBalloonsKey));
        // The new run waits behind the results: the player stands at the start.
        Assert.Equal(0f, PlayerController.Instance.transform.position.Z);
        Assert.False(PlayerController.Instance.isCanMove);

        TestGame.Click(_f.Host, GameObject.Find("ContinueButton")!.transform);
        Assert.IsType<GateStartMenu>(Current);
        EventManager.StartGame();
        _f.Host.RunSeconds(0.5f);
        // Half a second at 9 per second is about 4.5, so more than 3 proves the new run is moving.
        Assert.True(PlayerController.Instance.transform.position.Z > 3f);
    }

    [Fact]
    public void A_fallen_player_ends_the_run_as_lost_after_a_pause_and_can_play_again()
    {
        _f.Boot();
        _f.GiveBalloons(1);
        // A count-3 TOP gate lets only TOP through, and the player is still in BOTTOM. Level 2 is
        // where a player with one balloon meets it, so the last balloon is lost.
        _f.PlaceGate(GateFixture.Kind(3), BalloonsForm.TOP, 0, level: 2, z: 6f);
        _f.StartRun();
        _f.RunUntil(() => _f.Player.IsFallen, 2f, "the fall");
        var fellAt = Time.time;
        var loads = SceneManager.loadCount;
        Assert.True(_f.Player.ragdoll.activeSelf);
        _f.RunUntil(() => SceneManager.loadCount > loads, 3f, "the end of the lost run");
        // Measures from the fall to the reload; the margins allow for whole frames and for the
        // checks between them.
        Assert.InRange(Time.time - fellAt, GateRun.FallPauseSeconds - 0.05f, GateRun.FallPauseSeconds + 0.1f);
        _f.Host.RunFrame();
        TestGame.AssertNoErrors(_f.Host);
        var results = Assert.IsType<GateResultsMenu>(Current);
        Assert.False(results.Shown!.Win);
        Assert.Equal(0, results.Shown.Balloons);
        Assert.Equal(1, results.Shown.GatesFailed);
        Assert.Equal("YOU FELL!", results.titleText.text);
        // A run that ends with no balloons leaves the best at 0.
        Assert.Equal(0, Prefs.GetInt(GateResults.BestBalloonsKey));

        TestGame.Click(_f.Host, GameObject.Find("ContinueButton")!.transform);
        _f.Swipe(Key.Space);
        Assert.True(PlayerController.Instance.isCanMove);
        Assert.False(PlayerController.Instance.IsFallen);
    }

    [Fact]
    public void The_course_buttons_store_the_choice_and_build_that_course()
    {
        _f.Boot();
        Assert.NotNull(PlayerController.Instance);
        TestGame.Click(_f.Host, GameObject.Find("BalloonsCourse")!.transform);
        _f.Host.RunFrame();
        Assert.Equal(CourseChoice.Balloons, Prefs.GetInt(CourseChoice.Key));
        // Which course was built is read from its main singleton: Character for the balloon
        // course, PlayerController for the gate course.
        Assert.True(Character.Instance.IsAlive());
        Assert.False(PlayerController.Instance.IsAlive());
        Assert.IsType<StartGameMenu>(Current);

        TestGame.Click(_f.Host, GameObject.Find("GatesCourse")!.transform);
        _f.Host.RunFrame();
        Assert.Equal(CourseChoice.Gates, Prefs.GetInt(CourseChoice.Key));
        Assert.True(PlayerController.Instance.IsAlive());
        Assert.IsType<GateStartMenu>(Current);
        TestGame.AssertNoErrors(_f.Host);
    }

    /// <summary>
    /// Only the stored value 1 builds the gate course; 0 and an unknown value such as 7 both give
    /// the balloon course.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void Scene_0_builds_the_course_the_stored_choice_names(int stored, bool gates)
    {
        // Boots by hand because the fixture's Boot stores the gate choice itself. The choice is
        // written after the reset and before the boot that reads it.
        TestGame.ResetStatics();
        Prefs.SetInt(CourseChoice.Key, stored);
        SceneBuilder.Register(TestGame.Assets);
        _f.Host.Boot(SceneBuilder.SceneIndex);
        _f.Host.RunFrame();
        Assert.Equal(gates, PlayerController.Instance.IsAlive());
        Assert.Equal(!gates, Character.Instance.IsAlive());
    }
}
