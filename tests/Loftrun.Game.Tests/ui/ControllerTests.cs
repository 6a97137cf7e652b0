/*
 * Feeds scripted GamepadSample states into a headless host and checks what the game does with
 * them: lifting, lane changes, focus, pausing and rumble. Boot stores the course before the scene
 * starts and then connects an idle controller; after that, Pad replaces the current sample and
 * runs frames. A sample stays in force until the next Pad call, so a press is a With(...) sample
 * followed by Idle, and a hold is one call with a larger frame count.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>Both courses played with a scripted controller read as the window reads a real one: presses, flicks, plugging out, rumble.</summary>
public sealed class ControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    private static readonly GamepadSample Idle = new() { Connected = true };

    private static GamepadSample With(GamepadButtons buttons) => new() { Connected = true, Buttons = buttons };

    /// <summary>The controller reports <paramref name="sample"/> from the next frame on, for <paramref name="frames"/> frames.</summary>
    private void Pad(GamepadSample sample, int frames = 2)
    {
        In.GamepadAt(In.LastFrame + 1, sample);
        _host.RunFrames(frames);
    }

    private void Boot(int course)
    {
        Prefs.SetInt(CourseChoice.Key, course);
        TestGame.Boot(_host);
        Pad(Idle);
    }

    private static RecordedRumble Rumble => (RecordedRumble)EngineRuntime.Require().Rumble;

    [Fact]
    public void On_the_balloon_course_A_starts_the_run_and_held_lifts_the_runner_and_the_trigger_does_too()
    {
        Boot(CourseChoice.Balloons);
        var bag = Character.Instance.balloonsBag;
        // A release pops the balloon that was lifting, so the bag is stocked by hand: the A hold
        // and the later trigger pull both need at least one.
        for (var i = 0; i < 3; i++) bag.AddBalloon(new Material("Balloon", Color.white));
        Pad(With(GamepadButtons.A), 40);
        Assert.True(GameController.Instance.GameStarted);
        Assert.True(bag.NumberOfActivatedBalloons >= 1);
        Pad(Idle, 30);
        Assert.Equal(0, bag.NumberOfActivatedBalloons);
        // A half-pulled trigger is no press; pulled past its threshold it lifts.
        Pad(new GamepadSample { Connected = true, RightTrigger = 0.4f }, 20);
        Assert.Equal(0, bag.NumberOfActivatedBalloons);
        Pad(new GamepadSample { Connected = true, RightTrigger = 0.9f }, 20);
        Assert.True(bag.NumberOfActivatedBalloons >= 1);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void On_the_gate_course_the_d_pad_moves_the_focus_before_the_run_and_a_held_flick_changes_one_lane_in_it()
    {
        Boot(CourseChoice.Gates);
        Pad(With(GamepadButtons.Up));
        Pad(Idle);
        // The first press shows the focus, on the start button; the run has not started.
        Assert.IsType<GateStartMenu>(MainUI.Instance.currentPanel);
        Assert.True(UiFocus.visible);
        Assert.Equal("TapToStart", UiFocus.current!.name);
        Pad(With(GamepadButtons.A));
        Pad(Idle);
        Assert.IsType<GateGameplayMenu>(MainUI.Instance.currentPanel);
        var player = PlayerController.Instance;
        var x = player.transform.position.X;
        // The stick flicked right and held there for a second and a half: one lane, however long it is held.
        Pad(new GamepadSample { Connected = true, LeftStick = new Vector2(1f, 0f) }, 90);
        Pad(Idle, 30);
        // Sideways distance divided by the lane spacing gives the lanes moved, positive to the
        // right. The 30 idle frames before it give the runner time to settle, since the result is
        // compared to three decimals.
        var lanes = (player.transform.position.X - x) / GameManager.Instance.dataInstaller.RoadsXOffset;
        Assert.Equal(1f, lanes, 3);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The last value says whether a run is started before the unplugging and is also the expected
    /// IsPaused afterwards; the name just labels a failure.
    /// </summary>
    public static TheoryData<string, int, bool> Unplugs => new()
    {
        { "balloon run", CourseChoice.Balloons, true },
        { "gate run", CourseChoice.Gates, true },
        { "balloon start screen", CourseChoice.Balloons, false },
    };

    [Theory]
    [MemberData(nameof(Unplugs))]
    public void A_controller_pulled_out_pauses_a_run_but_not_a_menu(string name, int course, bool running)
    {
        Boot(course);
        if (running)
        {
            Pad(With(GamepadButtons.A));
            Pad(Idle, 10);
            Assert.False(GamePause.IsPaused, name);
        }
        Pad(new GamepadSample { Connected = false });
        Assert.Equal(running, GamePause.IsPaused);
        if (!running) return;
        // Plugged in again, Start does not resume by itself but B (back) presses RESUME.
        Pad(Idle);
        Assert.True(GamePause.IsPaused);
        Assert.Equal("ResumeButton", UiFocus.current!.name);
        Pad(With(GamepadButtons.B));
        Pad(Idle);
        // A resumed run goes through a count first, so the test looks for IsCounting.
        Assert.True(GamePause.IsCounting);
    }

    [Fact]
    public void Start_pauses_a_run_and_resumes_it()
    {
        Boot(CourseChoice.Balloons);
        Pad(With(GamepadButtons.A));
        Pad(Idle, 5);
        Pad(With(GamepadButtons.Start));
        Assert.True(GamePause.IsPaused);
        // Letting go between the two presses makes the second Start a new press and not a longer
        // hold of the first.
        Pad(Idle);
        Pad(With(GamepadButtons.Start));
        Assert.True(GamePause.IsCounting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_and_the_finish_rumble_unless_the_setting_is_off(bool on)
    {
        Prefs.SetInt(GameSettings.RumbleKey, on ? 1 : 0);
        Boot(CourseChoice.Balloons);
        TestGame.PressStart(_host);
        _host.RunFrames(5);
        // The baseline is taken after the start, so a rumble during the menu or the start press
        // cannot shift the counts below.
        var before = Rumble.Count;
        var line = Play.FinishLine();
        // Three units short of the line, so the runner crosses it by its own movement within the
        // 60 frames.
        Play.Teleport(new Vector3(0f, 0f, line.transform.position.Z - 3f));
        Assert.True(_host.RunUntil(() => line.finished, 60));
        Assert.Equal(on ? before + 1 : before, Rumble.Count);
        if (on) Assert.Equal((Rumbles.FinishStrength, Rumbles.FinishSeconds), Rumble.Last);
        // No frame runs between Damage and the count, so the hit has to ask for its rumble inside
        // the call itself.
        Character.Instance.Damage(0f);
        Assert.Equal(on ? before + 2 : before, Rumble.Count);
        if (on) Assert.Equal((Rumbles.HitStrength, Rumbles.HitSeconds), Rumble.Last);
    }

    [Fact]
    public void The_rumble_setting_is_a_row_of_the_settings_panel_stored_with_the_others()
    {
        Boot(CourseChoice.Balloons);
        var panel = SettingsMenu.OpenSettings();
        // Integer division turns the row's index into its page: with 4 rows a page, index 5 would
        // be on page 1, counted from 0.
        panel.ShowPage(panel.rows.FindIndex(r => r.Row.Name == "Rumble") / panel.rowsPerPage);
        _host.RunFrame();
        Assert.Equal("ON", panel.rumbleToggle.GetComponentInChildren<Text>()!.text);
        TestGame.Click(_host, panel.rumbleToggle.transform);
        Assert.Equal("OFF", panel.rumbleToggle.GetComponentInChildren<Text>()!.text);
        // The fallback of 1 makes this prove a write: a missing key would read as 1, so 0 has to
        // come from the store.
        Assert.Equal(0, Prefs.GetInt(GameSettings.RumbleKey, 1));
        Assert.False(Rumbles.Enabled);
    }
}
