/*
 * Checks settings at three levels: how the panel looks, whether a change survives a killed
 * process, and whether the window's size carries over to the next start. The panel is pictured
 * through SceneTool, while the other two tests start the program twice on one data directory,
 * which is all that links the first run to the second. In those two the first process must have
 * exited before the second starts, so that the second reads what the first left behind.
 */
using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>
/// The settings panel in a real window, silence without an audio device, and the window remembered across
/// restarts; on a screen of their own, so the clicks land on this window.
/// </summary>
public sealed class SettingsWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [SkippableFact]
    public async Task The_settings_panel_opens_over_the_start_screen_without_an_audio_device_and_one_line_says_so()
    {
        screen.SkipWithoutDisplay();
        var (run, shot) = await SceneTool.RunAsync("settings", "settings", screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        // The scene prints this one line; Trim drops the line ending so the whole output can be
        // compared.
        Assert.Equal("open=True volume=70% started=False", run.Output.Trim());
        // Silent, and said once.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may mention audio: none means the missing device went unreported, two
        // means it was reported repeatedly.
        Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("AUDIO:"));

        var p = new Shot(run, shot).Picture;
        Assert.Equal((540, 960), (p.Width, p.Height));
        // The card is light across the middle of the screen.
        Assert.True(p.Share(60, 200, 480, 260, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.6, "no light card");
        // Page 1 of 2: SOUND EFFECTS, MUSIC and GHOSTS are green ON, FRAME RATE and FULL SCREEN dark OFF, the volume buttons and FRAME LIMIT blue.
        bool Green(byte r, byte g, byte b) => g > 150 && r < 120 && b < 150;
        // The colour tests use wide bounds and the shares stay well below 1, because each
        // rectangle also covers lettering and smoothed edges.
        bool Dark(byte r, byte g, byte b) => r < 120 && g < 120 && b < 140;
        bool Blue(byte r, byte g, byte b) => b > 180 && r < 120;
        Assert.True(p.Share(360, 250, 460, 280, Green) > 0.5, "sound effects is not on");
        Assert.True(p.Share(360, 330, 460, 360, Green) > 0.5, "music is not on");
        Assert.True(p.Share(295, 410, 330, 440, Blue) > 0.5, "no volume button");
        Assert.True(p.Share(360, 490, 460, 520, Dark) > 0.4, "frame rate is not off");
        Assert.True(p.Share(360, 570, 460, 600, Dark) > 0.4, "full screen is not off");
        Assert.True(p.Share(320, 650, 330, 680, Blue) > 0.5, "no frame limit button");
        Assert.True(p.Share(360, 730, 460, 760, Green) > 0.5, "ghosts are not on");
        Assert.True(p.Share(160, 820, 380, 860, Green) > 0.5, "no back button");
    }

    [SkippableFact]
    public async Task A_setting_changed_a_second_before_the_game_is_killed_is_there_at_the_next_start()
    {
        screen.SkipWithoutDisplay();
        string data;
        using (var game = RunningGame.Start(["--dt", WindowSession.FrameTime, "--width", "540", "--height", "960"], screen))
        {
            // Kept outside the block because the second start needs the directory after this game
            // is disposed.
            data = game.DataDirectory;
            // Clicking starts only once the start menu has announced itself, since the SETTINGS
            // button is looked for on that panel.
            await game.StateAsync("panel=StartGameMenu");
            using (await screen.InputTurnAsync())
            {
                // At 540 × 960 the canvas is drawn at half its size: SETTINGS sits at (190, 110) on the
                // canvas, the SOUND EFFECTS switch at (820, 530).
                await game.InputUntilStateAsync(() => XPointer.Click(screen.Display!, game.Id, 95, 55), "settings=True");
                // Canvas (820, 530) halved gives (410, 265). This click is sent once, not repeated
                // like the one before: the panel is already known to be open, and a second click
                // on a switch could turn it back.
                Assert.True(XPointer.Click(screen.Display!, game.Id, 410, 265), "the window is not up");
            }
            await Task.Delay(1000);
            Assert.False(game.Process.HasExited, "the game ended by itself");
            // Killing gives the program no chance to save on its way out, so the setting must have
            // reached the disk during the second before.
            game.Process.Kill();
            using var cts = new CancellationTokenSource(GameProcess.Timeout);
            await game.Process.WaitForExitAsync(cts.Token);
        }

        // One headless frame on the same directory is enough to load the stored settings and print
        // them in the report.
        using var next = GameProcess.Start(["--headless", "--frames", "1", "--report", "-"], screen.ProgramEnvironment, data);
        var run = await GameProcess.FinishAsync(next, data);
        Assert.True(run.ExitCode == 0, run.Errors);
        using var report = System.Text.Json.JsonDocument.Parse(run.Output);
        var ints = report.RootElement.GetProperty("prefs").GetProperty("ints");
        Assert.True(ints.TryGetProperty("Settings.SoundEffects", out var effects), $"the setting was lost: {ints}");
        // 0 is off; the switch starts on, so this value can only come from the click.
        Assert.Equal(0, effects.GetInt32());
    }

    [SkippableFact]
    public async Task The_window_comes_back_at_the_size_it_had_when_the_game_last_closed()
    {
        screen.SkipWithoutDisplay();
        // The run closes by itself after 10 frames, an orderly exit in contrast to the kill in the
        // test above. 640 × 720 differs from the 540 × 960 used elsewhere, so a default size could
        // not pass for a remembered one.
        using var first = GameProcess.Start(["--dt", WindowSession.FrameTime, "--frames", "10", "--width", "640", "--height", "720"], screen.ProgramEnvironment, out var data);
        var errors = first.StandardError.ReadToEndAsync();
        // The one time limit covers both runs: what the first uses is gone from the second's wait.
        using var cts = new CancellationTokenSource(GameProcess.Timeout);
        await first.WaitForExitAsync(cts.Token);
        Assert.True(first.ExitCode == 0, await errors);
        var prefs = await File.ReadAllTextAsync(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"Window.Width\": 640", prefs);
        Assert.Contains("\"Window.Height\": 720", prefs);
        Assert.Contains("\"Window.FullScreen\": 0", prefs);

        // The next start without a size on its command line uses the stored one.
        var shot = Path.Combine(GameProcess.ScreenshotFolder, "remembered.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ProgramPath, "--dt", WindowSession.FrameTime, "--frames", "10", "--screenshot", shot, "--data-dir", data }) info.ArgumentList.Add(a);
        // A null value means the variable must be absent: WAYLAND_DISPLAY is removed, so the child
        // does not inherit it and uses the X display given here.
        foreach (var (k, v) in screen.ProgramEnvironment)
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        using var second = Process.Start(info)!;
        // Both pipes are read while the program runs; a full pipe that nobody reads would block it
        // and the wait below would not end.
        var secondErrors = second.StandardError.ReadToEndAsync();
        _ = second.StandardOutput.ReadToEndAsync();
        await second.WaitForExitAsync(cts.Token);
        Assert.True(second.ExitCode == 0, await secondErrors);
        var p = Picture.Load(shot);
        // The picture has the window's size, so it shows the stored size was really used and not
        // just kept in the file.
        Assert.Equal((640, 720), (p.Width, p.Height));
    }
}
