/*
 * Plays the real scene with scripted keys, taps and focus changes, and follows the game from
 * running to paused, through the resume count and back to running. StartRun brings the scene into
 * a run, Tap sends a key and lets the frames pass, and SitOutCount waits for the count to end.
 * Most checks take the game time, the runner's z and the clock before a pause and compare them
 * afterwards. Others watch the balloon bag, because a press meant for the pause must not activate
 * a balloon.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>Pausing on the real scene: what stops, what a pause allows, the count that follows RESUME, and that no press of the pause reaches the runner.</summary>
public class PauseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up by path on each use, so it follows MainUI.Instance across a reload and is found
    /// while hidden as well.
    /// </summary>
    private static GameObject PausePanel => MainUI.Instance.transform.Find("PausePanel")!.gameObject;
    private static GameObject Count => MainUI.Instance.transform.Find("ResumeCount")!.gameObject;
    private static string CountText => Count.GetComponentInChildren<Text>(includeInactive: true)!.text;
    private static BalloonsBag Bag => Character.Instance.balloonsBag;

    /// <summary>
    /// A reserve fills the bag with that many balloons. Tests that expect no lift need one: with an
    /// empty bag, no activated balloon would prove little.
    /// </summary>
    private void StartRun(int reserve = 0)
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        _host.RunFrames(5);
        for (var i = 0; i < reserve; i++) Bag.AddBalloon(new Material("Balloon", Color.white));
    }

    /// <summary>
    /// Runs two frames after queuing the key, so callers can assert on the result straight away.
    /// </summary>
    private void Tap(Key key)
    {
        _host.Input!.KeyTap(key);
        _host.RunFrames(2);
    }

    /// <summary>Lets the count after RESUME run out (about a second).</summary>
    private void SitOutCount()
    {
        // Checked first, so that a resume which skipped the count fails here instead of passing by
        // accident.
        Assert.True(GamePause.IsCounting);
        _host.RunSeconds(1.1f);
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void Escape_stops_the_clock_the_run_and_its_game_time_and_escape_again_goes_on_at_the_speed_it_had()
    {
        StartRun();
        _host.RunFrames(30);
        // A speed other than 1, so that a resume which simply set the scale to 1 would be caught
        // below.
        Time.timeScale = 0.5f;
        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        Assert.True(PausePanel.activeSelf);
        Assert.True(Audio.paused);
        var gameTime = GameController.Instance.gameTime;
        var z = Character.Instance.transform.position.Z;
        var clock = Time.time;
        // The host keeps stepping frames for two seconds while Time.time stands still, so anything
        // driven by game time must not move.
        _host.RunSeconds(2f);
        Assert.Equal(gameTime, GameController.Instance.gameTime);
        Assert.Equal(z, Character.Instance.transform.position.Z);
        Assert.Equal(clock, Time.time);
        // The developer's speed keys wait for the pause to end.
        Tap(Key.P);
        // A speed key that got through would have set the scale above zero and let the game run
        // behind the panel.
        Assert.Equal(0f, Time.timeScale);

        Tap(Key.Escape);
        Assert.False(PausePanel.activeSelf);
        SitOutCount();
        Assert.False(Audio.paused);
        Assert.Equal(0.5f, Time.timeScale);
        _host.RunSeconds(1f);
        Assert.True(GameController.Instance.gameTime > gameTime);
        Assert.True(Character.Instance.transform.position.Z > z);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_run_but_not_the_start_screen_and_nothing_pauses_the_end_screen()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        // No run is going on the start screen, so there is nothing for a lost focus to stop.
        _host.SetFocus(false);
        _host.RunFrames(2);
        Assert.False(GamePause.IsPaused);
        _host.SetFocus(true);
        _host.RunFrames(2);
        // Escape opens the pause on the start screen too (its QUIT is there).
        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        // No run to get ready for: the start screen goes on at once.
        Tap(Key.Escape);
        Assert.False(GamePause.IsPaused);

        TestGame.PressStart(_host);
        _host.RunFrames(5);
        _host.SetFocus(false);
        _host.RunFrames(1);
        Assert.True(GamePause.IsPaused);
        // Coming back does not resume by itself: the panel waits for the player.
        _host.SetFocus(true);
        _host.RunFrames(3);
        Assert.True(GamePause.IsPaused);
        TestGame.Click(_host, PausePanel.transform.Find("Card/ResumeButton")!);
        Assert.True(GamePause.IsCounting);
        // Leaving during the count pauses again, with the panel.
        _host.SetFocus(false);
        // A single frame is enough: losing the focus cancels the count and brings the panel back,
        // instead of letting the game go on unattended.
        _host.RunFrames(1);
        Assert.False(GamePause.IsCounting);
        Assert.True(GamePause.IsPaused);
        Assert.True(PausePanel.activeSelf);
        Assert.False(Count.activeSelf);
        _host.SetFocus(true);
        _host.RunFrames(2);
        TestGame.Click(_host, PausePanel.transform.Find("Card/ResumeButton")!);
        SitOutCount();

        GameController.Instance.Win();
        // Pressed after the win but before the end screen is up; the pause must refuse in this gap
        // as well as on the end screen itself.
        Tap(Key.Escape);
        Assert.False(GamePause.IsPaused);
        _host.RunSeconds(2.2f);
        Assert.Same(MainUI.GetPanel<EndGameMenu>(), MainUI.Instance.currentPanel);
        Tap(Key.Escape);
        _host.SetFocus(false);
        _host.RunFrames(2);
        Assert.False(GamePause.IsPaused);
        Assert.False(PausePanel.activeSelf);
        // Neither the refused Escape nor the lost focus may leave the clock stopped.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_automatic_players_run_goes_on_without_the_focus_but_stops_for_escape()
    {
        StartRun();
        // Turns off only the pause on lost focus; Escape still works, as the end of the test
        // shows.
        GamePause.followsFocus = false;
        _host.SetFocus(false);
        _host.RunFrames(3);
        Assert.False(GamePause.IsPaused);
        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
    }

    [Fact]
    public void No_press_of_a_pause_lifts_the_runner()
    {
        // Three balloons in reserve, so a press that leaked through to the runner would show up as
        // an activated one.
        StartRun(reserve: 3);
        Tap(Key.Escape);
        // A click on the paused screen and on RESUME; paused again, Space (which presses the focused RESUME)
        // held on after the pause.
        _host.Input!.Tap(new Vector2(270, 800));
        _host.RunFrames(2);
        TestGame.Click(_host, PausePanel.transform.Find("Card/ResumeButton")!);
        SitOutCount();
        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        // Goes down in the next frame with no release queued, so the key stays held through the
        // count and into the run.
        _host.Input.KeyDownAt(_host.Input.LastFrame + 1, Key.Space);
        _host.RunFrames(2);
        SitOutCount();
        _host.RunSeconds(1f);
        // A key already down when the game goes on does not count as a new press, even after
        // another second of running.
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        Assert.False(Character.Instance.GetFlag(Character.State.FLYING));
        // Let go and pressed again, Space lifts the runner as usual.
        _host.Input.KeyUpAt(_host.Input.LastFrame + 1, Key.Space);
        _host.RunFrames(2);
        _host.Input.KeyDownAt(_host.Input.LastFrame + 1, Key.Space);
        _host.RunFrames(2);
        // One fresh press activates one balloon, which also proves that the zero above was not
        // caused by a bag that could not lift.
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
    }

    [Fact]
    public void A_hold_let_go_during_the_pause_drops_the_runner_when_the_game_goes_on()
    {
        StartRun(reserve: 3);
        // Pressed with no release queued: the hold lifts the runner with one balloon and lasts
        // into the pause.
        _host.Input!.Press(new Vector2(270, 400));
        _host.RunFrames(3);
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        Tap(Key.Escape);
        _host.Input.Release();
        _host.RunSeconds(1f);
        // Nothing changes while paused, not even a pop.
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        Tap(Key.Escape);
        // Still held through the count, dropped as the game goes on.
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        // The release came while the game was stopped, so it takes effect only now. Without that
        // the runner would keep flying with nothing held.
        SitOutCount();
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        Assert.False(Character.Instance.GetFlag(Character.State.FLYING));
    }

    [Fact]
    public void Resume_counts_three_two_one_over_a_second_of_real_time_with_the_game_stopped_then_goes_on()
    {
        StartRun();
        _host.RunFrames(30);
        Tap(Key.Escape);
        var gameTime = GameController.Instance.gameTime;
        var z = Character.Instance.transform.position.Z;
        var clock = Time.time;
        TestGame.Click(_host, PausePanel.transform.Find("Card/ResumeButton")!);
        Assert.True(GamePause.IsCounting);
        Assert.True(Count.activeSelf);
        Assert.False(PausePanel.activeSelf);
        // Unscaled time, because Time.time stands still until the count is over.
        var began = Time.unscaledTime;

        var shown = new List<string>();
        var frames = 0;
        // The limit of 600 frames, ten seconds at 60 a second, turns a count that never ends into
        // a failed assertion below instead of a hang.
        while (GamePause.IsCounting && frames++ < 600)
        {
            // Adds the text only when it changes, so each number is listed once however many
            // frames it stays up, and a number that came back would show as an extra entry.
            if (shown.Count == 0 || shown[^1] != CountText) shown.Add(CountText);
            // Checked in every frame of the count, so even a single frame of movement fails.
            Assert.Equal(0f, Time.timeScale);
            Assert.True(Audio.paused);
            Assert.Equal(gameTime, GameController.Instance.gameTime);
            Assert.Equal(z, Character.Instance.transform.position.Z);
            Assert.Equal(clock, Time.time);
            _host.RunFrame();
        }
        Assert.Equal(["3", "2", "1"], shown);
        // Counted in real time: about a second since the count showed, whatever the game's clock did.
        Assert.InRange(Time.unscaledTime - began, 0.95f, 1.05f);
        Assert.False(GamePause.IsPaused);
        Assert.False(Count.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Audio.paused);
        _host.RunSeconds(0.5f);
        Assert.True(GameController.Instance.gameTime > gameTime);
        Assert.True(Character.Instance.transform.position.Z > z);
        TestGame.AssertNoErrors(_host);
    }

    public static TheoryData<string> SkipPresses => new() { "escape", "enter", "space", "click" };

    [Theory]
    [MemberData(nameof(SkipPresses))]
    public void A_second_press_during_the_count_goes_on_at_once_and_does_not_lift_the_runner(string press)
    {
        StartRun(reserve: 3);
        Tap(Key.Escape);
        TestGame.Click(_host, PausePanel.transform.Find("Card/ResumeButton")!);
        // Ten frames are about a sixth of a second, well inside the count, so the press that
        // follows is what ends it.
        _host.RunFrames(10);
        Assert.True(GamePause.IsCounting);
        var gameTime = GameController.Instance.gameTime;
        var input = _host.Input!;
        // Each press must end the count within the two frames that follow. A name without a case
        // would press nothing, and the count would still be running at the check.
        switch (press)
        {
            case "escape": input.KeyTap(Key.Escape); break;
            case "enter": input.KeyTap(Key.Enter); break;
            // Held on after the count, as a player about to fly would.
            case "space": input.KeyDownAt(input.LastFrame + 1, Key.Space); break;
            case "click": input.Tap(new Vector2(270, 800)); break;
        }
        _host.RunFrames(2);
        Assert.False(GamePause.IsPaused);
        Assert.False(Count.activeSelf);
        Assert.False(PausePanel.activeSelf);
        // Leaves a second of running for a late lift to show, which matters most for Space, still
        // held down here.
        _host.RunSeconds(1f);
        Assert.True(GameController.Instance.gameTime > gameTime);
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        Assert.False(Character.Instance.GetFlag(Character.State.FLYING));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Restart_reloads_the_level_on_its_start_screen_with_the_clock_running()
    {
        StartRun();
        _host.RunSeconds(1f);
        Tap(Key.Escape);
        TestGame.Click(_host, PausePanel.transform.Find("Card/RestartButton")!);
        // Gives the reload time to replace the scene; the instances read below belong to the new
        // one.
        _host.RunFrames(2);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameController.Instance.GameStarted);
        Assert.Same(MainUI.GetPanel<StartGameMenu>(), MainUI.Instance.currentPanel);
        // The stored level is unchanged, so a restart repeats the level instead of moving on.
        Assert.Equal(0, Prefs.GetInt("CurrentLevel", 0));
    }

    [Fact]
    public void Settings_open_over_the_pause_and_escape_steps_back_out_of_them_then_out_of_the_pause()
    {
        StartRun();
        Tap(Key.Escape);
        TestGame.Click(_host, PausePanel.transform.Find("Card/SettingsButton")!);
        var settings = MainUI.GetPanel<SettingsMenu>()!;
        Assert.True(settings.IsOpen);
        // Enter belongs to the settings while they are open, not to RESUME.
        Tap(Key.Enter);
        Assert.True(GamePause.IsPaused);
        // Each Escape closes one layer: this one the settings, leaving the pause in place, and the
        // next one the pause, which starts the count.
        Tap(Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(GamePause.IsPaused);
        Tap(Key.Escape);
        SitOutCount();
    }

    [Fact]
    public void Quit_asks_the_program_to_end()
    {
        StartRun();
        Tap(Key.Escape);
        TestGame.Click(_host, PausePanel.transform.Find("Card/QuitButton")!);
        // Only the request is recorded by the host, so the test itself goes on and can check it.
        Assert.True(_host.Engine.QuitRequested);
    }

    /// <summary>
    /// Both courses, each on its start screen and during a run, since the panel underneath and the
    /// way out of the pause depend on them.
    /// </summary>
    public static TheoryData<int, bool> Screens => new()
    {
        { CourseChoice.Balloons, false }, { CourseChoice.Balloons, true },
        { CourseChoice.Gates, false }, { CourseChoice.Gates, true },
    };

    /// <summary>The panels on screen, the pause among them.</summary>
    private static List<string> Shown() =>
        MainUI.Instance.menus.Select(m => m.gameObject).Append(PausePanel).Where(g => g.activeInHierarchy).Select(g => g.name).ToList();

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_panel_opened_over_another_hides_it_until_it_closes(int course, bool running)
    {
        // Boots step by step instead of through StartRun, because the course has to be stored
        // after the statics are reset and before the scene is built from it.
        TestGame.ResetStatics();
        Prefs.SetInt(CourseChoice.Key, course);
        SceneBuilder.Register(TestGame.Assets);
        _host.Boot(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        if (running) Tap(Key.Enter);
        // Read from the scene rather than written out, since it differs between the start screen
        // and a run; the later checks expect this same panel back.
        var beneath = MainUI.Instance.currentPanel.name;
        Assert.Equal([beneath], Shown());
        var canvas = MainUI.Instance.transform;

        // This part uses the settings button on the start panel itself; during a run the settings
        // are reached through the pause below.
        if (!running)
        {
            TestGame.Click(_host, canvas.Find(beneath + "/SettingsButton")!);
            Assert.Equal(["SettingsPanel"], Shown());
            TestGame.Click(_host, canvas.Find("SettingsPanel/Card/BackButton")!);
            Assert.Equal([beneath], Shown());
        }

        Tap(Key.Escape);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(["PausePanel"], Shown());
        TestGame.Click(_host, PausePanel.transform.Find("Card/SettingsButton")!);
        // Three layers deep, still only the top one shows: the pause hides under the settings just
        // as the first panel hides under the pause.
        Assert.Equal(["SettingsPanel"], Shown());
        Tap(Key.Escape);
        Assert.Equal(["PausePanel"], Shown());
        Tap(Key.Escape);
        // A run counts down before it goes on; the start screen goes on at once.
        if (running) SitOutCount();
        Assert.False(GamePause.IsPaused);
        Assert.Equal([beneath], Shown());
        // The screen beneath takes its keys again: Enter starts a run that had not started.
        if (!running)
        {
            Tap(Key.Enter);
            // Starting the run switches the current panel, which proves that Enter reached the
            // start screen and was not swallowed by a closed panel.
            Assert.NotEqual(beneath, MainUI.Instance.currentPanel.name);
        }
        TestGame.AssertNoErrors(_host);
    }
}
