/*
 * Drives the settings panel in a headless game and checks each setting in up to four places: the
 * panel's caption, the live static state, the preference store and the file on disk. Most tests
 * boot the game, run a frame, open the panel, then press widgets by their path or call the panel's
 * methods. Tests about stored values write them before booting, because they are read as the game
 * comes up. Tests about lasting settings load the scene again and check what the new scene takes
 * from the store.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>The settings panel and the settings it keeps in the preference store.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test and each theory row, so
    /// every one gets its own host, which Dispose ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use, so it doesn't hold on to a panel from a scene that has since been
    /// replaced.
    /// </summary>
    private static SettingsMenu Panel => MainUI.GetPanel<SettingsMenu>()!;

    /// <summary>
    /// Paths start below the canvas, for example "SettingsPanel/Card/BackButton"; renaming an
    /// object on the way breaks the tests that press it.
    /// </summary>
    private Transform Widget(string path) => GameObject.Find("Canvas")!.transform.Find(path)!;

    private void Click(string path) => TestGame.Click(_host, Widget(path));

    private static string Label(Button b) => b.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void The_settings_button_opens_the_panel_over_the_start_screen_and_back_returns_to_it()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var start = MainUI.GetPanel<StartGameMenu>()!;
        Click("StartPanel/SettingsButton");
        Assert.True(Panel.IsOpen);
        // Over the start screen, which stays current but hidden; a press on the panel does not start the run.
        Assert.Same(start, MainUI.Instance.currentPanel);
        Assert.False(start.gameObject.activeSelf);
        // The title is no button, so this press shows that the panel keeps presses from reaching
        // the start screen underneath.
        Click("SettingsPanel/Card/Title");
        Assert.False(DefaultNamespace.GameController.Instance.GameStarted);

        Click("SettingsPanel/Card/BackButton");
        Assert.False(Panel.IsOpen);
        Assert.True(start.gameObject.activeSelf);
        Assert.False(DefaultNamespace.GameController.Instance.GameStarted);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The callback must run on closing and not on opening, which is why the count is checked at 0
    /// after a frame and at 1 after the press.
    /// </summary>
    [Fact]
    public void Open_settings_tells_its_opener_when_back_closes_it()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var closed = 0;
        SettingsMenu.OpenSettings(() => closed++);
        _host.RunFrame();
        Assert.Equal(0, closed);
        Click("SettingsPanel/Card/BackButton");
        Assert.Equal(1, closed);
        // The next opening has its own opener.
        SettingsMenu.OpenSettings();
        Panel.Back();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Defaults_are_sound_and_music_on_the_designers_volume_and_no_frame_rate()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        SettingsMenu.OpenSettings();
        Assert.Equal(["ON", "ON", "OFF", "OFF"], new[] { Panel.soundEffectsToggle, Panel.musicToggle, Panel.showFpsToggle, Panel.fullScreenToggle }.Select(Label));
        // A fixed caption, while the loudness below is compared with the sound asset's own
        // default; a new default in the asset means changing this string too.
        Assert.Equal("80%", Panel.volumeText.text);
        Assert.False(MainUI.Instance.fpsText!.gameObject.activeSelf);
        Assert.True(Audio.effectsEnabled && Audio.musicEnabled);
        Assert.Equal(TestGame.Assets.Sound.DefaultVolume, Audio.volume, 4);
        // Nothing is stored until the player changes something.
        Assert.False(Prefs.HasKey(GameSettings.SoundEffectsKey) || Prefs.HasKey(GameSettings.VolumeKey) || Prefs.HasKey(GameSettings.ShowFpsKey));
    }

    [Fact]
    public void Changed_settings_apply_at_once_are_stored_under_their_own_names_and_stick_across_a_reload()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        SettingsMenu.OpenSettings();
        _host.RunFrame();
        Click("SettingsPanel/Card/SoundEffects/Toggle");
        Click("SettingsPanel/Card/Music/Toggle");
        Click("SettingsPanel/Card/ShowFps/Toggle");
        // Each press takes off a tenth: 0.8, 0.7, 0.6, 0.5.
        for (var i = 0; i < 3; i++) Click("SettingsPanel/Card/Volume/Less");
        Assert.False(Audio.effectsEnabled);
        Assert.False(Audio.musicEnabled);
        Assert.Null(Audio.music is { } m && Audio.musicEnabled ? m : null);
        Assert.Equal(0.5f, Audio.volume, 4);
        Assert.True(MainUI.Instance.fpsText!.gameObject.activeSelf);
        Assert.Equal(["OFF", "OFF", "ON"], new[] { Panel.soundEffectsToggle, Panel.musicToggle, Panel.showFpsToggle }.Select(Label));
        Assert.Equal("50%", Panel.volumeText.text);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(GameSettings.SoundEffectsKey, -1));
        Assert.Equal(0, Prefs.GetInt(GameSettings.MusicKey, -1));
        Assert.Equal(1, Prefs.GetInt(GameSettings.ShowFpsKey, -1));
        Assert.Equal(0.5f, Prefs.GetFloat(GameSettings.VolumeKey, -1f), 4);

        // A new scene (a restart reads the same store) comes up with them.
        Audio.effectsEnabled = Audio.musicEnabled = true;
        Audio.volume = 1f;
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        Assert.False(Audio.effectsEnabled);
        Assert.False(Audio.musicEnabled);
        Assert.Equal(0.5f, Audio.volume, 4);
        Assert.True(MainUI.Instance.fpsText!.gameObject.activeSelf);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_changed_setting_reaches_the_file_without_waiting_for_a_scene_change_and_nothing_is_written_while_none_changes()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        SettingsMenu.OpenSettings();
        _host.RunFrame();
        var store = _host.Engine.Store;
        // Remembered to show that the write came without a scene load, which might otherwise have
        // caused it.
        var loads = SceneManager.loadCount;
        Click("SettingsPanel/Card/SoundEffects/Toggle");
        Click("SettingsPanel/Card/Volume/Less");
        // Waits on the clock without running frames, since the write finishes outside the game
        // loop. The file may only be read once nothing is unsaved.
        Assert.True(SpinWait.SpinUntil(() => !store.HasUnsavedChanges, TimeSpan.FromSeconds(10)), "the changed settings were never written");
        Assert.Equal(loads, SceneManager.loadCount);
        using (var file = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(store.FilePath!)))
        {
            Assert.Equal(0, file.RootElement.GetProperty("ints").GetProperty(GameSettings.SoundEffectsKey).GetInt32());
            // One step down from the default 0.8. The file keeps whole numbers and fractions in
            // separate sections, so each setting must be looked up in its own.
            Assert.Equal(0.7f, file.RootElement.GetProperty("floats").GetProperty(GameSettings.VolumeKey).GetSingle(), 4);
        }

        // Frames with nothing changed, and a volume step at its end, ask for no write.
        var saves = store.SaveMarked();
        _host.RunFrames(120);
        Assert.Equal(saves, store.SaveMarked());
        var panel = MainUI.GetPanel<SettingsMenu>()!;
        // The volume is at 0.7, so three steps reach 1 and the other nine change nothing.
        for (var i = 0; i < 12; i++) panel.VolumeUp();
        // A save asked for while the last one is on its way asks again, so let it land first.
        Assert.True(SpinWait.SpinUntil(() => !store.HasUnsavedChanges, TimeSpan.FromSeconds(10)));
        var atTop = store.SaveMarked();
        panel.VolumeUp();
        _host.RunFrames(30);
        Assert.Equal(atTop, store.SaveMarked());
        // Real volume changes did raise the number, so the equal values above truly mean that no
        // write was asked for.
        Assert.True(atTop > saves);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The first two rows start between two tenths and step past an end of the range. The rows with
    /// 0 steps show that a stored value outside the range is already pulled to 1 or 0 when it is
    /// read.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 6, 1f)]
    [InlineData(0.15f, -6, 0f)]
    [InlineData(7f, 0, 1f)]
    [InlineData(-3f, 0, 0f)]
    public void The_volume_stays_in_tenths_between_0_and_1_even_from_an_edited_store(float stored, int steps, float expected)
    {
        Prefs.SetFloat(GameSettings.VolumeKey, stored);
        TestGame.Boot(_host);
        _host.RunFrame();
        var panel = SettingsMenu.OpenSettings();
        for (var i = 0; i < Math.Abs(steps); i++)
            if (steps > 0) panel.VolumeUp();
            else panel.VolumeDown();
        Assert.Equal(expected, panel.settings.Volume, 4);
        Assert.Equal(expected, Audio.volume, 4);
        // The cast drops fractions, which does no harm here because the expected values are just 0
        // and 1, giving "0%" and "100%".
        Assert.Equal((int)(expected * 100) + "%", panel.volumeText.text);
    }

    [Fact]
    public void Full_screen_asks_the_host_and_follows_a_change_made_elsewhere()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var panel = SettingsMenu.OpenSettings();
        // Taken before the switch, because going full screen must leave the reported size as it
        // was in this host.
        var size = (Screen.width, Screen.height);
        Click("SettingsPanel/Card/FullScreen/Toggle");
        Assert.True(Screen.fullScreen);
        Assert.Equal(size, (Screen.width, Screen.height));
        Assert.Equal("ON", Label(panel.fullScreenToggle));
        // A key in the window switches it back while the panel is open.
        Screen.SetFullScreen(false);
        _host.RunFrame();
        Assert.Equal("OFF", Label(panel.fullScreenToggle));
    }

    [Fact]
    public void The_frame_limit_follows_the_monitor_by_default_and_cycles_through_the_caps_taking_effect_at_once_and_sticking()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var panel = SettingsMenu.OpenSettings();
        _host.RunFrame();
        Assert.Equal("MONITOR", Label(panel.frameLimitButton));
        // Read as a pair, because a target of -1 sets no cap of its own: with vsync at 1 the
        // monitor sets the pace, with vsync at 0 nothing does.
        Assert.Equal((-1, 1), (Application.targetFrameRate, QualitySettings.vSyncCount));
        Assert.False(Prefs.HasKey(GameSettings.FrameLimitKey));

        // Each press goes on to the next limit, shown, handed to the window loop and stored before the next frame.
        var steps = new (string Shown, string Stored, int Fps, int Vsync)[]
        {
            ("60", "60", 60, 0),
            ("120", "120", 120, 0),
            ("144", "144", 144, 0),
            ("NONE", "none", -1, 0),
            ("MONITOR", "monitor", -1, 1),
            ("60", "60", 60, 0),
        };
        foreach (var step in steps)
        {
            Click("SettingsPanel/Card/FrameLimit/Choice");
            Assert.Equal(step.Shown, Label(panel.frameLimitButton));
            Assert.Equal((step.Fps, step.Vsync), (Application.targetFrameRate, QualitySettings.vSyncCount));
            Assert.Equal(step.Stored, Prefs.GetString(GameSettings.FrameLimitKey));
        }

        // A new scene reads it back from the store and paces by it before its first frame.
        Application.targetFrameRate = -1;
        QualitySettings.vSyncCount = 1;
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        Assert.Equal((60, 0), (Application.targetFrameRate, QualitySettings.vSyncCount));
        Assert.Equal("60", Label(SettingsMenu.OpenSettings().frameLimitButton));
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// A known name is kept, while 75 is a plausible number but not one of the limits, so it falls
    /// back to the monitor.
    /// </summary>
    [Theory]
    [InlineData("144", "144", 144, 0)]
    [InlineData("none", "NONE", -1, 0)]
    [InlineData("75", "MONITOR", -1, 1)]
    [InlineData("", "MONITOR", -1, 1)]
    [InlineData("MONITOR", "MONITOR", -1, 1)]
    public void A_stored_frame_limit_is_used_and_one_the_game_does_not_know_falls_back_to_the_monitor(string stored, string shown, int fps, int vsync)
    {
        Prefs.SetString(GameSettings.FrameLimitKey, stored);
        TestGame.Boot(_host);
        _host.RunFrame();
        Assert.Equal((fps, vsync), (Application.targetFrameRate, QualitySettings.vSyncCount));
        var panel = SettingsMenu.OpenSettings();
        Assert.Equal(shown, Label(panel.frameLimitButton));
        // The store holds a name the game knows from then on.
        Assert.Equal(FrameLimits.StoredName(panel.settings.FrameLimit), Prefs.GetString(GameSettings.FrameLimitKey));
        // The next press goes on from the limit shown.
        panel.CycleFrameLimit();
        // From "144" the press leads to no limit; from "75", which counts as the monitor, it leads
        // to 60.
        Assert.Equal(FrameLimits.Next(FrameLimits.FromStored(stored)), panel.settings.FrameLimit);
    }

    /// <summary>
    /// The setting is kept as text, so a whole number under the same key must neither count as the
    /// limit 60 nor raise an error.
    /// </summary>
    [Fact]
    public void A_frame_limit_stored_as_a_number_falls_back_to_the_monitor()
    {
        // An edited file may put it among the whole numbers.
        Prefs.SetInt(GameSettings.FrameLimitKey, 60);
        TestGame.Boot(_host);
        _host.RunFrame();
        Assert.Equal((-1, 1), (Application.targetFrameRate, QualitySettings.vSyncCount));
        Assert.Equal("MONITOR", Label(SettingsMenu.OpenSettings().frameLimitButton));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Ghosts_are_on_by_default_and_turned_off_the_setting_is_stored_at_once_and_the_next_scene_has_no_ghost()
    {
        var track = new GhostTrack(GhostCourse.Balloons, [new GhostSample { TimeMs = 0 }, new GhostSample { TimeMs = 1000, Z = 900 }]);
        TestGame.Boot(_host);
        // Answers with the same track whatever it is asked for. The scene is loaded again
        // afterwards so that it comes up with this track in place.
        Ghosts.BestTrack = (_, _) => track;
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        Assert.True(Ghosts.Enabled);
        // Shows that the track does produce a ghost while the setting is on, so its absence
        // further down is down to the setting alone.
        Assert.NotNull(Object.FindObjectOfType<GhostRunner>());
        var panel = SettingsMenu.OpenSettings();
        _host.RunFrame();
        Assert.Equal("ON", Label(panel.ghostsToggle));
        Assert.False(Prefs.HasKey(GameSettings.GhostsKey));

        var store = _host.Engine.Store;
        Click("SettingsPanel/Card/Ghosts/Toggle");
        Assert.Equal("OFF", Label(panel.ghostsToggle));
        Assert.False(Ghosts.Enabled);
        // On disk without waiting for a scene change.
        Assert.True(SpinWait.SpinUntil(() => !store.HasUnsavedChanges, TimeSpan.FromSeconds(10)), "the changed setting was never written");
        using (var file = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(store.FilePath!)))
            Assert.Equal(0, file.RootElement.GetProperty("ints").GetProperty(GameSettings.GhostsKey).GetInt32());

        // Turning the setting off is checked on a fresh scene, as the title promises no ghost for
        // the next scene and says nothing of the one running.
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        Assert.Null(Object.FindObjectOfType<GhostRunner>());
        Assert.Equal("OFF", Label(SettingsMenu.OpenSettings().ghostsToggle));
        Click("SettingsPanel/Card/Ghosts/Toggle");
        // Turning it back on stores a 1 and doesn't remove the key, which the fallback of -1 would
        // reveal.
        Assert.Equal(1, Prefs.GetInt(GameSettings.GhostsKey, -1));
        TestGame.AssertNoErrors(_host);
    }
}
