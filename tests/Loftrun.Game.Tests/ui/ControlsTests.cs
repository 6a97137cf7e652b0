namespace Loftrun.Game.Tests.ui;

/// <summary>The CONTROLS page and the bindings it keeps: a pick, a key refused or taken, RESET, stored bindings read back.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SettingsMenu Panel => MainUI.GetPanel<SettingsMenu>()!;

    private void Click(string path) => TestGame.Click(_host, GameObject.Find("Canvas")!.transform.Find(path)!);

    private void Key(Key key)
    {
        _host.Input!.KeyTap(key);
        _host.RunFrames(2);
    }

    private static string StartHint => GameObject.Find("Canvas")!.transform.Find("StartPanel/Keys/Text")!.GetComponent<Text>()!.text;

    private void OpenControls()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        Assert.Equal("mouse, SPACE or UP: hold to fly\nENTER or SPACE: start  •  ESC: pause", StartHint);
        SettingsMenu.OpenSettings();
        _host.RunFrame();
        Panel.ShowPage(Panel.rows.FindIndex(r => r.Row.Name == "Controls") / Panel.rowsPerPage);
        Click("SettingsPanel/Card/Controls/Open");
        Assert.True(Panel.ControlsOpen);
    }

    private static string Shown(GameAction action)
    {
        var row = Panel.controlRows[(int)action];
        return row.Keys.GetComponentInChildren<Text>()!.text + " | " + row.Pad.GetComponentInChildren<Text>()!.text;
    }

    [Fact]
    public void A_picked_action_takes_the_next_key_refuses_one_another_action_has_and_the_new_key_works()
    {
        OpenControls();
        Assert.Equal("SPACE, UP | A, RT, LT", Shown(GameAction.Lift));
        Click("SettingsPanel/Controls/Lift/Keys");
        Assert.Equal("PRESS A KEY FOR LIFT", Panel.controlsMessage.text);
        Assert.Equal("... | ...", Shown(GameAction.Lift));

        // Escape is the pause's on the balloon course: refused, said so, and the page still waits.
        Key(Engine.Key.Escape);
        Assert.Equal("ALREADY USED BY PAUSE", Panel.controlsMessage.text);
        Assert.True(Panel.ControlsOpen);
        Assert.Equal("... | ...", Shown(GameAction.Lift));
        Assert.Equal([Engine.Key.Space, Engine.Key.UpArrow, Engine.Key.GamepadA, Engine.Key.GamepadRightTrigger, Engine.Key.GamepadLeftTrigger], InputBindings.KeysOf(GameAction.Lift));

        Key(Engine.Key.K);
        Assert.Equal("LIFT: K", Panel.controlsMessage.text);
        Assert.Equal("K | A, RT, LT", Shown(GameAction.Lift));
        Assert.Equal("K,GamepadA,GamepadRightTrigger,GamepadLeftTrigger", Prefs.GetString(InputBindings.StoreKey(GameAction.Lift)));
        // Taken: another key now binds nothing.
        Key(Engine.Key.J);
        Assert.Equal([Engine.Key.K, Engine.Key.GamepadA, Engine.Key.GamepadRightTrigger, Engine.Key.GamepadLeftTrigger], InputBindings.KeysOf(GameAction.Lift));

        // Back on the start screen, K starts the run and lifts the runner; Up, a lift key no more, does not start it.
        Click("SettingsPanel/Controls/BackButton");
        Click("SettingsPanel/Card/BackButton");
        // The start screen's hint names the keys as they are now.
        Assert.Equal("mouse, K: hold to fly\nENTER or SPACE: start  •  ESC: pause", StartHint);
        Key(Engine.Key.UpArrow);
        Assert.False(DefaultNamespace.GameController.Instance.GameStarted);
        _host.Input!.KeyDownAt(_host.Input.LastFrame + 1, Engine.Key.K);
        _host.RunFrames(3);
        Assert.True(DefaultNamespace.GameController.Instance.GameStarted);
        Assert.True(InputController.Instance.TapStarted);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_rebound_lane_key_moves_the_gate_runner_and_the_arrow_it_replaced_does_not()
    {
        Prefs.SetString(InputBindings.StoreKey(GameAction.LaneLeft), "J,GamepadLeft");
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        TestGame.Boot(_host);
        _host.RunFrame();
        MainUI.GetPanel<GateStartMenu>()!.StartRun();
        _host.RunSeconds(1f);
        var runner = PlayerController.Instance;
        var x = runner.transform.position.X;
        Key(Engine.Key.LeftArrow);
        _host.RunSeconds(1f);
        Assert.Equal(x, runner.transform.position.X, 3);
        Key(Engine.Key.J);
        _host.RunSeconds(1f);
        Assert.True(runner.transform.position.X < x - 0.5f, $"the runner moved a lane left: {x} to {runner.transform.position.X}");
        TestGame.AssertNoErrors(_host);
    }

    public static TheoryData<GameAction, Key, GameAction?> Conflicts => new()
    {
        // Asked for at the same moment: refused.
        { GameAction.Lift, Engine.Key.Escape, GameAction.Pause },
        { GameAction.Lift, Engine.Key.GamepadStart, GameAction.Pause },
        { GameAction.LaneLeft, Engine.Key.D, GameAction.LaneRight },
        { GameAction.FormationUp, Engine.Key.GamepadRight, GameAction.LaneRight },
        { GameAction.Pause, Engine.Key.UpArrow, GameAction.Lift },
        { GameAction.Confirm, Engine.Key.Escape, GameAction.Back },
        // Never asked for together (another course, or the menus against a run): taken.
        { GameAction.Lift, Engine.Key.W, null },
        { GameAction.LaneLeft, Engine.Key.Space, null },
        { GameAction.Confirm, Engine.Key.Space, null },
        { GameAction.Pause, Engine.Key.GamepadB, null },
        // An action's own key again: taken.
        { GameAction.LaneLeft, Engine.Key.A, null },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_key_is_refused_only_when_an_action_asked_for_at_the_same_moment_has_it(GameAction action, Key key, GameAction? owner)
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var pad = InputBindings.IsPad(key);
        var others = InputBindings.KeysOf(action).Where(k => InputBindings.IsPad(k) != pad).ToList();
        Assert.Equal(owner, InputBindings.Bind(action, key));
        if (owner != null)
        {
            Assert.Equal(InputBindings.DefaultsOf(action), InputBindings.KeysOf(action));
            Assert.False(Prefs.HasKey(InputBindings.StoreKey(action)));
        }
        else
        {
            // The key takes the place of the action's keys of its kind; those of the other kind stay.
            Assert.Equal(others.Append(key).Order(), InputBindings.KeysOf(action).Order());
        }
    }

    [Fact]
    public void Reset_brings_every_action_back_to_its_default_keys_and_clears_the_store()
    {
        OpenControls();
        Click("SettingsPanel/Controls/LaneLeft/Keys");
        Key(Engine.Key.J);
        Click("SettingsPanel/Controls/Confirm/Keys");
        _host.Input!.KeyTap(Engine.Key.GamepadX);
        _host.RunFrames(2);
        Assert.Equal("J | LEFT", Shown(GameAction.LaneLeft));
        Assert.Equal("ENTER, SPACE | X", Shown(GameAction.Confirm));

        // Picked and then reset: it waits no more and shows its keys.
        Click("SettingsPanel/Controls/LaneLeft/Pad");
        Assert.Equal("... | ...", Shown(GameAction.LaneLeft));
        Click("SettingsPanel/Controls/ResetButton");
        Key(Engine.Key.M);
        foreach (var action in InputBindings.All)
        {
            Assert.Equal(InputBindings.DefaultsOf(action), InputBindings.KeysOf(action));
            Assert.False(Prefs.HasKey(InputBindings.StoreKey(action)));
        }
        Assert.Equal("LEFT, A | LEFT", Shown(GameAction.LaneLeft));
        Assert.Contains((Engine.Key.LeftArrow, SwipeDirection.Left), SwipeDetector.KeySwipes);
        Assert.DoesNotContain((Engine.Key.J, SwipeDirection.Left), SwipeDetector.KeySwipes);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_stored_binding_the_game_cannot_read_falls_back_to_its_default_alone()
    {
        // One good binding, and one of each way a stored one can be broken.
        Prefs.SetString(InputBindings.StoreKey(GameAction.Lift), "K,GamepadX");
        Prefs.SetString(InputBindings.StoreKey(GameAction.LaneLeft), "J,Nonsense");
        Prefs.SetString(InputBindings.StoreKey(GameAction.LaneRight), "");
        Prefs.SetString(InputBindings.StoreKey(GameAction.FormationUp), "None");
        Prefs.SetString(InputBindings.StoreKey(GameAction.FormationDown), "999");
        Prefs.SetInt(InputBindings.StoreKey(GameAction.Pause), 3);
        Prefs.SetString(InputBindings.StoreKey(GameAction.Confirm), " F , GamepadY ");
        TestGame.Boot(_host);
        _host.RunFrame();

        Assert.Equal([Engine.Key.K, Engine.Key.GamepadX], InputBindings.KeysOf(GameAction.Lift));
        Assert.Equal([Engine.Key.F, Engine.Key.GamepadY], InputBindings.KeysOf(GameAction.Confirm));
        foreach (var broken in new[] { GameAction.LaneLeft, GameAction.LaneRight, GameAction.FormationUp, GameAction.FormationDown, GameAction.Pause, GameAction.Back })
            Assert.Equal(InputBindings.DefaultsOf(broken), InputBindings.KeysOf(broken));
        // The game plays by them: the stored lift key starts the run, the fallen-back lane keys swipe.
        Assert.Contains((Engine.Key.LeftArrow, SwipeDirection.Left), SwipeDetector.KeySwipes);
        Assert.DoesNotContain((Engine.Key.J, SwipeDirection.Left), SwipeDetector.KeySwipes);
        Key(Engine.Key.K);
        Assert.True(DefaultNamespace.GameController.Instance.GameStarted);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void The_page_works_by_keys_alone_and_the_confirm_and_back_keys_are_the_ones_the_menus_press_with()
    {
        OpenControls();
        // The first key shows the focus on LIFT's keys; Enter picks it, and that Enter is not its new key.
        Key(Engine.Key.Tab);
        Assert.Same(Panel.controlRows[(int)GameAction.Lift].Keys, UiFocus.current);
        Key(Engine.Key.Enter);
        Assert.Equal("PRESS A KEY FOR LIFT", Panel.controlsMessage.text);
        Assert.False(UiFocus.keysEnabled);
        // While it waits, Tab moves nothing: it is taken as the key.
        Key(Engine.Key.Tab);
        Assert.Equal("LIFT: TAB", Panel.controlsMessage.text);
        Assert.True(UiFocus.keysEnabled);
        Assert.Same(Panel.controlRows[(int)GameAction.Lift].Keys, UiFocus.current);

        // CONFIRM rebound to F: F presses the focused button, Enter no longer does.
        UiFocus.Focus(Panel.controlRows[(int)GameAction.Confirm].Keys);
        Key(Engine.Key.Enter);
        Key(Engine.Key.F);
        Assert.Equal("CONFIRM: F", Panel.controlsMessage.text);
        Key(Engine.Key.Enter);
        Assert.Equal("CONFIRM: F", Panel.controlsMessage.text);
        Key(Engine.Key.F);
        Assert.Equal("PRESS A KEY FOR CONFIRM", Panel.controlsMessage.text);
        Key(Engine.Key.Enter);
        Assert.Equal([Engine.Key.Enter, Engine.Key.GamepadA], InputBindings.KeysOf(GameAction.Confirm));

        // Esc, a back key, steps out of the page, then closes the settings, and the start screen does not also pause.
        Key(Engine.Key.Escape);
        Assert.True(Panel.IsOpen && !Panel.ControlsOpen);
        Key(Engine.Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.False(GamePause.IsPaused);
        // BACK rebound to Backspace: Esc is the pause key alone now and pauses; Backspace resumes.
        Prefs.SetString(InputBindings.StoreKey(GameAction.Back), "Backspace,GamepadB");
        InputBindings.Load();
        Key(Engine.Key.Escape);
        Assert.True(GamePause.IsPaused);
        Key(Engine.Key.Backspace);
        Assert.False(GamePause.IsPaused);
        // The rebound lift key starts the run from the focused start button.
        Key(Engine.Key.Tab);
        Assert.True(DefaultNamespace.GameController.Instance.GameStarted);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Escape_while_the_page_waits_is_the_page_s_and_afterwards_steps_back_to_the_settings_then_out_of_the_pause()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        TestGame.PressStart(_host);
        _host.RunFrames(5);
        Key(Engine.Key.Escape);
        Assert.True(GamePause.IsPaused);
        GamePause.Instance!.OpenSettings();
        _host.RunFrame();
        Panel.OpenControls();
        Click("SettingsPanel/Controls/Back/Keys");
        Key(Engine.Key.Escape);
        // Back's own key again: taken, and the pause and its settings stay open.
        Assert.True(GamePause.IsPaused);
        Assert.True(Panel.ControlsOpen);
        Key(Engine.Key.Escape);
        Assert.True(Panel.IsOpen && !Panel.ControlsOpen);
        Key(Engine.Key.Escape);
        Assert.False(Panel.IsOpen);
        Assert.True(GamePause.IsPaused);
        TestGame.AssertNoErrors(_host);
    }
}
