/*
 * Works the settings panel by clicks and taps in a booted headless game, and checks what each
 * assist changes beyond the panel: Time.timeScale, the lift input, the particle share and the text
 * scale. ShowRow turns to the page of a row before Click presses its buttons. Choices are also
 * kept in Prefs, so tests of a stored choice write it before TestGame.Boot. The last test covers
 * the paging itself.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>The assists on the settings panel: the game speed on the clock, the lift by toggle, fewer particles, larger texts; and the panel's pages.</summary>
public sealed class AssistTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Assists holds its state in statics, which outlive the host; left uncleared, a choice
        // made here could reach the next test.
        _host.Dispose();
        Assists.Clear();
    }

    private static SettingsMenu Panel => MainUI.GetPanel<SettingsMenu>()!;

    private void Click(string path) => TestGame.Click(_host, GameObject.Find("Canvas")!.transform.Find(path)!);

    /// <summary>
    /// Rows fill the pages in order, so whole-number division gives the page: with four to a page,
    /// row 5 would be on page 1, counted from 0. An unknown name gives -1, which can also divide to
    /// page 0, so a wrong name may only show up at the next click.
    /// </summary>
    private void ShowRow(string name) => Panel.ShowPage(Panel.rows.FindIndex(r => r.Row.Name == name) / Panel.rowsPerPage);

    [Fact]
    public void Game_speed_steps_down_to_60_percent_and_holds_there_the_clock_follows_and_a_pause_gives_it_back()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        SettingsMenu.OpenSettings();
        ShowRow("GameSpeed");
        var value = Panel.rows.Single(r => r.Row.Name == "GameSpeed").Value!;
        Assert.Equal("100%", value.text);
        // The second 60 is the click at the lower end, which must change nothing. Label, clock and
        // stored percentage are compared after each click, so they cannot drift apart.
        foreach (var expected in new[] { 90, 80, 70, 60, 60 })
        {
            Click("SettingsPanel/Card/GameSpeed/Less");
            Assert.Equal(expected + "%", value.text);
            Assert.Equal(expected / 100f, Time.timeScale, 4);
            Assert.Equal(expected, Prefs.GetInt(GameSettings.GameSpeedKey));
        }
        Click("SettingsPanel/Card/GameSpeed/More");
        Assert.Equal(0.7f, Time.timeScale, 4);
        Click("SettingsPanel/Card/BackButton");

        // A run: the pause stops the clock and gives back the chosen speed; one chosen over the pause comes with the resume.
        TestGame.PressStart(_host);
        _host.Input!.KeyTap(Key.Escape);
        _host.RunFrames(2);
        Assert.Equal(0f, Time.timeScale);
        GamePause.Instance!.OpenSettings();
        ShowRow("GameSpeed");
        Click("SettingsPanel/Card/GameSpeed/Less");
        // The chosen speed is now 60, down from 70, but the clock must stay at 0 or the run would
        // go on behind the open panel.
        Assert.Equal(0f, Time.timeScale);
        Click("SettingsPanel/Card/BackButton");
        GamePause.Instance.Resume();
        // The resume gets 120 frames to finish; the speed must then be the 0.6 chosen during the
        // pause, not the 0.7 from before it.
        _host.RunFrames(120);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(0.6f, Time.timeScale, 4);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// A value that is not offered is not moved to the nearest step: 55 becomes full speed, not 60.
    /// </summary>
    [Theory]
    [InlineData(60, 0.6f)]
    [InlineData(90, 0.9f)]
    [InlineData(55, 1f)]
    [InlineData(0, 1f)]
    [InlineData(250, 1f)]
    public void A_stored_game_speed_is_used_and_one_the_game_does_not_offer_is_full_speed(int stored, float scale)
    {
        Prefs.SetInt(GameSettings.GameSpeedKey, stored);
        TestGame.Boot(_host);
        _host.RunFrame();
        Assert.Equal(scale, Time.timeScale, 4);
        // The stored number is corrected as well, so 55 is replaced by 100. Rounding is needed
        // because a float such as 0.9 × 100 may fall just under the whole number, and the cast
        // alone would cut it down.
        Assert.Equal((int)MathF.Round(scale * 100f), Prefs.GetInt(GameSettings.GameSpeedKey));
    }

    [Fact]
    public void Lifting_by_toggle_a_press_lifts_until_the_next_press_and_the_start_press_lifts_nothing()
    {
        Prefs.SetInt(GameSettings.LiftToggleKey, 1);
        TestGame.Boot(_host);
        _host.RunFrame();
        _host.Input!.KeyTap(Key.Space);
        _host.RunFrames(3);
        Assert.True(DefaultNamespace.GameController.Instance.GameStarted);
        Assert.False(InputController.Instance.TapStarted);

        // A tap lifts and keeps lifting after it is let go; the next tap, key or pointer, lets go.
        _host.Input.KeyTap(Key.Space);
        // The tap is long over after 30 frames, so a lift that is still on comes from the toggle
        // and not from a held key.
        _host.RunFrames(30);
        Assert.True(InputController.Instance.TapStarted);
        _host.Input.Tap(new Vector2(Screen.width / 2f, Screen.height * 0.4f));
        _host.RunFrames(3);
        Assert.False(InputController.Instance.TapStarted);
        // Starts a lift again, so that one is on when the pause below begins.
        _host.Input.KeyTap(Key.UpArrow);
        _host.RunFrames(3);
        Assert.True(InputController.Instance.TapStarted);

        // Switched back to holding over the pause while the toggled lift is on: nothing is held, so it ends on the resume.
        GamePause.Instance!.Pause();
        GamePause.Instance.OpenSettings();
        ShowRow("LiftToggle");
        Click("SettingsPanel/Card/LiftToggle/Choice");
        Assert.False(Assists.LiftToggle);
        Click("SettingsPanel/Card/BackButton");
        GamePause.Instance.Resume();
        _host.RunSeconds(1.5f);
        Assert.False(GamePause.IsPaused);
        Assert.False(InputController.Instance.TapStarted);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Reduced_motion_and_larger_text_reach_the_particles_and_the_texts_at_once_and_stick()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        SettingsMenu.OpenSettings();
        ShowRow("ReducedMotion");
        Click("SettingsPanel/Card/ReducedMotion/Toggle");
        // There is no second ShowRow, so this row is expected on the same page as ReducedMotion.
        Click("SettingsPanel/Card/LargerText/Toggle");
        Assert.Equal(GameSettings.ReducedParticleShare, ParticleSystem.drawnShare);
        Assert.Equal(GameSettings.LargerTextScale, Text.sizeScale);
        var burst = new GameObject("Burst").AddComponent<ParticleSystem>();
        burst.burstCount = 30;
        // 9 of 30 means a share of about 0.3. The system was made after the click, so new particle
        // systems must follow the setting too.
        Assert.Equal(9, burst.drawnCount);

        // Drops the choices held in memory, so the newly loaded scene has to take them from the
        // stored ones.
        Assists.Clear();
        SceneManager.LoadScene(SceneBuilder.SceneIndex);
        _host.RunFrames(2);
        Assert.Equal(GameSettings.ReducedParticleShare, ParticleSystem.drawnShare);
        Assert.Equal(GameSettings.LargerTextScale, Text.sizeScale);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Every_row_is_on_one_page_the_arrows_turn_them_and_stop_at_the_ends()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
        SettingsMenu.OpenSettings();
        _host.RunFrame();
        // With a single page there would be no arrows to test.
        Assert.True(Panel.PageCount > 1);
        var seen = new List<string>();
        for (var page = 0; page < Panel.PageCount; page++)
        {
            Assert.Equal($"{page + 1}/{Panel.PageCount}", Panel.pageText.text);
            Assert.Equal(page > 0, Panel.pagePrevious.activeSelf);
            Assert.Equal(page < Panel.PageCount - 1, Panel.pageNext.activeSelf);
            var shown = Panel.rows.Where(r => r.Root.activeInHierarchy).Select(r => r.Row.Name).ToList();
            Assert.InRange(shown.Count, 1, Panel.rowsPerPage);
            seen.AddRange(shown);
            if (Panel.pageNext.activeSelf) Click("SettingsPanel/Card/PageNext");
        }
        // Comparing the whole sequence shows that no row is missing, repeated or out of order
        // across the pages.
        Assert.Equal(SettingsRows.All.Select(r => r.Name), seen);
        Click("SettingsPanel/Card/PagePrevious");
        // The loop ended on the last page, PageCount - 1, so one step back is PageCount - 2.
        Assert.Equal(Panel.PageCount - 2, Panel.Page);
        // Opened again, it starts on the first page.
        Click("SettingsPanel/Card/BackButton");
        SettingsMenu.OpenSettings();
        Assert.Equal(0, Panel.Page);
        TestGame.AssertNoErrors(_host);
    }
}
