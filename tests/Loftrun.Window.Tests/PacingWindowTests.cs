using System.Text.Json;
using System.Text.RegularExpressions;

namespace Loftrun.Window.Tests;

/// <summary>
/// How the window paces its frames: the FRAME LIMIT setting and --unpaced reach the window library, as
/// the log's pacing lines say (the vsync flag read back from it, the cap handed to it).
/// </summary>
// A screen of its own: the clicks of the settings test must land on its window, with no other run beside it.
public sealed partial class PacingWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [GeneratedRegex(@"Pacing: vsync (?:on|off), [^\n]*")]
    private static partial Regex PacingLine();

    private static string[] PacingLines(string errors) => PacingLine().Matches(errors).Select(m => m.Value.TrimEnd()).ToArray();

    private static string DataWithFrameLimit(string? stored)
    {
        var data = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (stored != null)
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                $"{{\"ints\": {{}}, \"floats\": {{}}, \"strings\": {{\"Settings.FrameLimit\": \"{stored}\"}}}}");
        return data;
    }

    private async Task<RunResult> RunAsync(string? stored, params string[] arguments)
    {
        var data = DataWithFrameLimit(stored);
        using var game = GameProcess.Start([.. arguments, "--width", "270", "--height", "480", "--report", "-"], screen.ProgramEnvironment, data);
        var run = await GameProcess.FinishAsync(game, data);
        Assert.True(run.ExitCode == 0, run.Errors);
        return run;
    }

    [SkippableTheory]
    // The stored limit, the command line, the first pacing line, the limit stored after the run (null: none).
    [InlineData(null, "", "Pacing: vsync on, no cap", null)]
    [InlineData("60", "", "Pacing: vsync off, capped at 60 fps", "60")]
    [InlineData("144", "", "Pacing: vsync off, capped at 144 fps", "144")]
    [InlineData("none", "", "Pacing: vsync off, no cap", "none")]
    [InlineData("sometimes", "", "Pacing: vsync on, no cap", "monitor")]
    [InlineData("60", "--unpaced", "Pacing: vsync off, no cap (unpaced)", "60")]
    [InlineData(null, "--unpaced", "Pacing: vsync off, no cap (unpaced)", null)]
    public async Task The_stored_frame_limit_paces_the_window_from_its_first_frame_and_unpaced_wins_for_the_run_only(string? stored, string flag, string pacing, string? kept)
    {
        screen.SkipWithoutDisplay();
        var run = await RunAsync(stored, flag.Length == 0 ? ["--frames", "20"] : ["--frames", "20", flag]);
        Assert.Equal(pacing, PacingLines(run.Errors).First());
        using var report = JsonDocument.Parse(run.Output);
        var strings = report.RootElement.GetProperty("prefs").GetProperty("strings");
        // --unpaced leaves the setting as it was; a name the game does not know is put right.
        if (kept == null) Assert.False(strings.TryGetProperty("Settings.FrameLimit", out _), strings.ToString());
        else Assert.Equal(kept, strings.GetProperty("Settings.FrameLimit").GetString());
    }

    [SkippableFact]
    public async Task Following_the_monitor_where_vertical_sync_does_not_wait_caps_at_the_monitors_rate()
    {
        screen.SkipWithoutDisplay();
        // A small window draws in a few milliseconds, far quicker than any monitor's blank, on a quiet machine.
        var run = await RunAsync(null, "--frames", "400");
        var lines = PacingLines(run.Errors);
        Assert.Equal("Pacing: vsync on, no cap", lines[0]);
        var standIn = Regex.Match(run.Errors, @"Vertical sync does not wait on this display[^\n]* (\d+) (?:Hz|fps) instead");
        using var report = JsonDocument.Parse(run.Output);
        var meanFrame = report.RootElement.GetProperty("game_time").GetDouble() / report.RootElement.GetProperty("frames").GetInt32();
        if (!standIn.Success)
        {
            // A loaded machine may not draw faster than the monitor at all: then there is nothing to cap, and
            // the frames must indeed have been slow (at least half a 60 Hz blank on average).
            Assert.True(meanFrame > 0.5 / 60, $"frames of {meanFrame * 1000:0.0} ms on average, quicker than the monitor, and no cap: {run.Errors}");
            Assert.Equal(["Pacing: vsync on, no cap"], lines);
            return;
        }
        var rate = int.Parse(standIn.Groups[1].Value);
        Assert.InRange(rate, 24, 1000);
        Assert.Equal([$"Pacing: vsync on, no cap", $"Pacing: vsync on, capped at {rate} fps"], lines);
    }

    [SkippableFact]
    public async Task Frame_limit_pressed_in_the_settings_paces_the_window_at_once_and_is_there_at_the_next_start()
    {
        screen.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"loftrun-pacing-{Guid.NewGuid():N}.png");
        using var game = GameProcess.Start(["--width", "540", "--height", "960", "--screenshot", shot, "--screenshot-frame", "20"],
            screen.ProgramEnvironment, out var data);
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            for (var i = 0; i < 600 && !File.Exists(shot) && !game.HasExited; i++) await Task.Delay(100);
            Assert.True(File.Exists(shot), $"the window never drew frame 20: {(game.HasExited ? await errors : "")}");
            // At 540 × 960 the canvas is drawn at half its size: SETTINGS at (190, 110) on the canvas,
            // the FRAME LIMIT button at (800, 1330). Two presses: MONITOR, 60, 120.
            Assert.True(XPointer.Click(screen.Display!, game.Id, 95, 55), "the window is not up");
            await Task.Delay(500);
            Assert.True(XPointer.Click(screen.Display!, game.Id, 400, 665), "the window is not up");
            await Task.Delay(500);
            Assert.True(XPointer.Click(screen.Display!, game.Id, 400, 665), "the window is not up");
            await Task.Delay(1000);
            Assert.False(game.HasExited, "the game ended by itself");
        }
        finally
        {
            if (!game.HasExited) GameProcess.Terminate(game);
            File.Delete(shot);
        }
        using (var cts = new CancellationTokenSource(GameProcess.Timeout)) await game.WaitForExitAsync(cts.Token);
        var lines = PacingLines(await errors);
        Assert.Equal("Pacing: vsync on, no cap", lines[0]);
        Assert.Equal(["Pacing: vsync off, capped at 60 fps", "Pacing: vsync off, capped at 120 fps"], lines.Where(l => l.Contains("vsync off")));

        // The next start paces by it from its first frame.
        var next = await RunAsyncOn(data);
        Assert.Equal("Pacing: vsync off, capped at 120 fps", PacingLines(next.Errors).First());
    }

    private async Task<RunResult> RunAsyncOn(string data)
    {
        using var game = GameProcess.Start(["--frames", "5", "--width", "270", "--height", "480"], screen.ProgramEnvironment, data);
        var run = await GameProcess.FinishAsync(game, data);
        Assert.True(run.ExitCode == 0, run.Errors);
        return run;
    }
}
