/*
 * Boots the real scene headlessly for each test and checks which panel MainUI shows and which one
 * it records as current, two states that can differ. The tests press start, end the level, reload
 * the scene or open and close panels by type, then compare activeSelf with currentPanel. Others
 * cover the progress bar, the smoothed frame counter and the render size computed for old phones.
 * Assertions follow a set number of frames, because some panels start or report a frame after they
 * open.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The panel manager, the start and gameplay panels, the counter and the resolution rule, on the real scene.</summary>
public class PanelTests : IDisposable
{
    /// <summary>
    /// Not readonly: the resolution test swaps in a host with another window size, and Dispose then
    /// releases whichever host is held.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static StartGameMenu Start => MainUI.GetPanel<StartGameMenu>()!;
    private static GameplayMenu Gameplay => MainUI.GetPanel<GameplayMenu>()!;

    /// <summary>
    /// Stored levels count from zero and the label from one, so a stored 7 reads LEVEL 8.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(2, "LEVEL 3")]
    [InlineData(7, "LEVEL 8")]
    public void The_scene_starts_on_the_start_panel_naming_the_stored_level(int stored, string label)
    {
        TestGame.Boot(_host, stored);
        _host.RunFrame();
        Assert.Equal(label, Start.levelText.text);
        Assert.Same(Start, MainUI.Instance.currentPanel);
        // Start, gameplay, end of level, settings.
        Assert.Equal(new[] { true, false, false, false }, MainUI.Instance.menus.Select(m => m.gameObject.activeSelf).ToArray());
        // The window follows the monitor until the player sets a frame limit.
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.Equal(1, QualitySettings.vSyncCount);
        Assert.Equal(1, EventManager.EndGameSubscribers);
        // The event comes from the gameplay panel, which has not been opened yet.
        Assert.Empty(Play.Events("level_start"));
    }

    [Theory]
    [InlineData(0, "false")]
    [InlineData(20, "true")]
    public void The_start_widget_starts_the_run_once_and_is_gone(int stored, string random)
    {
        TestGame.Boot(_host, stored);
        _host.RunFrames(2);
        var widget = GameObject.Find("TapToStartButton")!;
        var at = TestGame.ScreenPoint((RectTransform)widget.transform, new Vector2(0.5f, 0.55f));
        var game = GameController.Instance;
        Assert.False(game.GameStarted);

        _host.Input!.Tap(at);
        _host.RunFrame();
        Assert.True(game.GameStarted);
        Assert.False(Start.gameObject.activeSelf);
        Assert.True(Gameplay.gameObject.activeSelf);
        Assert.Same(Gameplay, MainUI.Instance.currentPanel);
        Assert.True(widget.IsDestroyed);
        // The gameplay panel opened by the press starts, and reports, in the next frame.
        Assert.Empty(Play.Events("level_start"));
        _host.RunFrame();
        var levelStart = Assert.Single(Play.Events("level_start"));
        // Read from LevelManager after the start rather than from the stored number, since the
        // event for a stored 20 is marked random and must name the level really shown.
        var n = LevelManager.levelIndex + 1;
        Assert.Equal(new object?[] { n, n, 1, random }, Play.Values(levelStart));

        // The same place pressed again starts nothing.
        _host.Input.Tap(at);
        _host.RunFrames(2);
        Assert.Single(Play.Events("level_start"));
        Assert.Same(Gameplay, MainUI.Instance.currentPanel);
        Assert.False(Start.gameObject.activeSelf);
        // An unassisted run leaves out the optional assist mark.
        Assert.Equal(Play.Events("level_start")[0].Parameters.Select(p => p.Key), TestGame.Assets.Analytics.EventParameters[0].Split(' ').Where(n => !n.EndsWith('?')));
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The fill is the runner's z divided by the finish line's z, clamped to 0..1. A quarter of the
    /// way gives 0.25, while standing behind the origin at -0.1 gives 0 and running past the line
    /// at 1.02 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.02f, 1f)]
    public void The_gameplay_fill_measures_the_runner_s_z_against_the_finish(float ofFinish, float fill)
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        _host.RunFrame();
        var finishZ = Play.FinishLine().transform.position.Z;
        Assert.Equal(finishZ, Gameplay.finish.Z);
        Play.Teleport(new Vector3(0f, 0f, ofFinish * finishZ));
        _host.RunFrame();
        Assert.Equal(fill, Gameplay.progressBar.fillAmount, 3);
    }

    [Fact]
    public void Ending_twice_keeps_the_end_screen_open_and_current_with_the_latest_status()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        MainUI.EndGame(new EndGameStatus(0, true));
        // A different coin count tells the two calls apart: the second status must replace the
        // first, and the screen must not close or hand over to another panel.
        MainUI.EndGame(new EndGameStatus(7, true));
        var end = Play.EndScreen;
        Assert.Same(end, MainUI.Instance.currentPanel);
        Assert.True(end.gameObject.activeSelf);
        Assert.False(Gameplay.gameObject.activeSelf);
        Assert.Equal(7, end.Status.addedCoins);
        Assert.True(end.Status.win);
        _host.RunFrames(2);
        Assert.True(end.gameObject.activeInHierarchy);
        Assert.True(end.winPanel.activeSelf);
    }

    [Fact]
    public void A_reload_without_emptying_the_hub_still_leaves_one_end_of_game_subscription()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        var old = MainUI.Instance;
        SceneManager.LoadScene(0);
        _host.RunFrames(2);
        Assert.NotSame(old, MainUI.Instance);
        // The subscriber count is static and outlives the scene. Exactly one means the old scene's
        // subscription is gone and the new one is in place; two would handle the end of a level
        // twice.
        Assert.Equal(1, EventManager.EndGameSubscribers);
        EventManager.EndGame(new EndGameStatus(0, true));
        Assert.Same(Play.EndScreen, MainUI.Instance.currentPanel);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Closing_the_current_panel_by_type_leaves_it_recorded_as_current()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        MainUI.ClosePanel<GameplayMenu>();
        Assert.False(Gameplay.gameObject.activeSelf);
        Assert.Same(Gameplay, MainUI.Instance.currentPanel);
        // The recorded panel is already hidden here, so closing it again must change nothing: it
        // stays hidden and stays current until another panel is opened.
        MainUI.CloseCurrentPanel();
        Assert.False(Gameplay.gameObject.activeSelf);
        Assert.Same(Gameplay, MainUI.Instance.currentPanel);

        Assert.Same(Start, MainUI.OpenPanel<StartGameMenu>());
        Assert.Same(Start, MainUI.Instance.currentPanel);
        Assert.True(Start.gameObject.activeSelf);
        _host.RunFrames(2);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The smoothed frame time starts at zero and moves a tenth of the way to the real one each
    /// frame, so at 60 frames a second reading i is 60 / (1 - 0.9^(i+1)). The first is 60 / 0.1 =
    /// 600, the second 60 / 0.19 = 316, and the 23rd 60 / 0.911 = 66. The readings fall towards 60
    /// and never rise on the way.
    /// </summary>
    [Fact]
    public void The_counter_starts_near_ten_times_the_frame_rate_and_closes_a_tenth_of_the_gap_each_frame()
    {
        Prefs.SetInt(GameSettings.ShowFpsKey, 1);
        TestGame.Boot(_host);
        var label = MainUI.Instance.fpsText!;
        var readings = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            _host.RunFrame();
            readings.Add(int.Parse(label.text));
        }
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal(600, readings[0]);
        Assert.Equal(316, readings[1]);
        Assert.Equal(66, readings[22]);
        for (var i = 1; i < readings.Count; i++) Assert.True(readings[i] <= readings[i - 1]);
        Assert.InRange(readings[^1], 60, 61);
    }

    [Fact]
    public void With_the_counter_off_its_label_is_hidden_and_never_written()
    {
        TestGame.Boot(_host);
        // Switched off after the boot but before the first frame, so the counter gets no chance to
        // write.
        MainUI.Instance.showFps = false;
        var label = MainUI.Instance.fpsText!;
        label.text = "untouched";
        _host.RunFrames(30);
        Assert.False(label.gameObject.activeSelf);
        Assert.Equal("untouched", label.text);
        // Still zero after 30 frames: the smoothing is skipped too, not just the label.
        Assert.Equal(0f, MainUI.Instance.deltaTime);
    }

    /// <summary>
    /// The width is 1280 times width over height, rounded to the nearest pixel: 1080 / 2340 * 1280
    /// = 590.8 gives 591. A display already 1280 high keeps its size.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 591)]
    [InlineData(720, 1280, 720)]
    [InlineData(1440, 3200, 576)]
    public void Old_phones_render_1280_high_at_the_display_s_aspect(int width, int height, int newWidth)
    {
        Assert.Equal((newWidth, 1280), ScreenResolution.ResolutionFor(width, height, 1280));
        // The window size is given when a host is made, so the host from the field initializer is
        // released and replaced by one with the phone's size.
        _host.Dispose();
        _host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        _host.Boot(() => new GameObject("Empty"));
        ScreenResolution.SetResolution(1280);
        Assert.Equal(newWidth, Screen.width);
        Assert.Equal(1280, Screen.height);
    }

    [Fact]
    public void On_the_desktop_the_platform_query_fails_quietly_and_is_asked_again_later()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        new GameObject("ScreenResolution").AddComponent<ScreenResolution>();
        _host.RunFrames(2);
        // The flag stays false when the query fails, which leaves a later attempt possible, and
        // the window keeps its 540x960.
        Assert.False(ScreenResolution.isSetted);
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        TestGame.AssertNoErrors(_host);
    }
}
