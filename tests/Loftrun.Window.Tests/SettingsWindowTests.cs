using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>The settings panel in a real window, silence without an audio device, and the window remembered across restarts.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(WindowSession session)
{
    private static string ToolPath => GameProcess.WindowScenesPath;

    [SkippableFact]
    public async Task The_settings_panel_opens_over_the_start_screen_without_an_audio_device_and_one_line_says_so()
    {
        session.SkipWithoutDisplay();
        var shot = Path.Combine(GameProcess.ScreenshotFolder, "settings.png");
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ToolPath, Path.Combine(GameProcess.RepositoryRoot(), "assets"), data, shot }) info.ArgumentList.Add(a);
        foreach (var (k, v) in session.Screen.ProgramEnvironment)
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(GameProcess.Timeout);
        await process.WaitForExitAsync(cts.Token);
        Assert.True(process.ExitCode == 0, await errors);
        Assert.Equal("open=True volume=70% started=False", (await output).Trim());
        // Silent, and said once.
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("AUDIO:"));

        var p = new Shot(new RunResult(0, "", "", data), shot).Picture;
        Assert.Equal((540, 960), (p.Width, p.Height));
        // The card is light across the middle of the screen.
        Assert.True(p.Share(60, 200, 480, 260, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.6, "no light card");
        // SOUND EFFECTS and MUSIC are green ON, FRAME RATE and FULL SCREEN dark OFF, the volume buttons blue.
        bool Green(byte r, byte g, byte b) => g > 150 && r < 120 && b < 150;
        bool Dark(byte r, byte g, byte b) => r < 120 && g < 120 && b < 140;
        bool Blue(byte r, byte g, byte b) => b > 180 && r < 120;
        Assert.True(p.Share(360, 300, 460, 330, Green) > 0.5, "sound effects is not on");
        Assert.True(p.Share(360, 380, 460, 410, Green) > 0.5, "music is not on");
        Assert.True(p.Share(295, 460, 330, 490, Blue) > 0.5, "no volume button");
        Assert.True(p.Share(360, 540, 460, 570, Dark) > 0.4, "frame rate is not off");
        Assert.True(p.Share(360, 620, 460, 650, Dark) > 0.4, "full screen is not off");
        Assert.True(p.Share(160, 705, 380, 750, Green) > 0.5, "no back button");
    }

    [SkippableFact]
    public async Task The_window_comes_back_at_the_size_it_had_when_the_game_last_closed()
    {
        session.SkipWithoutDisplay();
        using var first = GameProcess.Start(["--dt", WindowSession.FrameTime, "--frames", "10", "--width", "640", "--height", "720"], session.Screen.ProgramEnvironment, out var data);
        var errors = first.StandardError.ReadToEndAsync();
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
        foreach (var (k, v) in session.Screen.ProgramEnvironment)
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        using var second = Process.Start(info)!;
        var secondErrors = second.StandardError.ReadToEndAsync();
        _ = second.StandardOutput.ReadToEndAsync();
        await second.WaitForExitAsync(cts.Token);
        Assert.True(second.ExitCode == 0, await secondErrors);
        var p = Picture.Load(shot);
        Assert.Equal((640, 720), (p.Width, p.Height));
    }
}
