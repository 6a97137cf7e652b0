/*
 * Records one automatic run headless, replays that recording in a real window while pressing keys,
 * and compares the two reports. The recorder's data directory supplies the replay file, and the
 * window's state lines on standard error tell the test when each key has taken effect. The report
 * and the closing picture are read only after the window's process has ended, since both come from
 * that process.
 */
using static Loftrun.Window.Tests.FeelScreenshotTests;

namespace Loftrun.Window.Tests;

/// <summary>A recorded run shown in a real window: its marker, its keys, and the run it comes to.</summary>
public sealed class ReplayWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// X key symbols for these keys equal their character codes, so the values double as ASCII.
    /// </summary>
    private const ulong Space = 0x20, Four = 0x34, Three = 0x33;

    [SkippableFact]
    public async Task A_replay_shows_its_marker_obeys_its_keys_and_plays_the_run_as_it_was()
    {
        screen.SkipWithoutDisplay();
        var recorded = await GameProcess.RunAsync(["--headless", "--autoplay", "--record", "--plays", "1", "--report", "-"], screen.ProgramEnvironment);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);
        // Single throws unless the run left exactly one recording, so the replay cannot pick up a
        // different one.
        var file = Directory.GetFiles(Path.Combine(recorded.DataDirectory, "replays"), "run-*.replay").Single();
        var shot = Path.Combine(GameProcess.ScreenshotFolder, "replay-end.png");
        var report = Path.Combine(recorded.DataDirectory, "replayed.json");
        // A picture left by an earlier run would otherwise satisfy the checks at the end.
        File.Delete(shot);

        using var game = RunningGame.Start(["--replay", file, "--report", report, "--screenshot", shot], screen);
        await game.LineAsync(l => l.Contains("state replay: speed=1x"), RunningGame.StateLimit);
        using (await screen.InputTurnAsync())
        {
            await game.HoldKeyUntilStateAsync(screen.Display!, Three, l => l.Contains("speed=2x"), "speed=2x");
            await game.HoldKeyUntilStateAsync(screen.Display!, Space, l => l.Contains("paused=True"), "paused=True");
            // The frame count from the state line that announced the pause; the line announcing
            // the resume must carry the same number, even after the half second and the speed
            // change in between.
            var pausedAt = RunningGame.Number(game.LastState, "frames");
            await Task.Delay(500);
            await game.HoldKeyUntilStateAsync(screen.Display!, Four, l => l.Contains("speed=4x"), "speed=4x while paused");
            await game.HoldKeyUntilStateAsync(screen.Display!, Space, l => l.Contains("paused=False"), "paused=False");
            // Nothing ran while it was paused.
            Assert.Equal(pausedAt, RunningGame.Number(game.LastState, "frames"));
        }
        Assert.NotNull(await game.LineAsync(l => l.Contains("ended=True"), TimeSpan.FromMinutes(2)));
        using (await screen.InputTurnAsync())
        {
            // Escape is pressed until the process exits, because a single press may be missed.
            // Fifty rounds of 350 ms give it about 17 seconds before FinishAsync takes over the
            // waiting.
            for (var i = 0; i < 50 && !game.Process.HasExited; i++)
            {
                XKeyboard.KeyDown(screen.Display!, game.Id, XKeyboard.Escape);
                await Task.Delay(150);
                XKeyboard.KeyUp(screen.Display!, XKeyboard.Escape);
                await Task.Delay(200);
            }
        }
        var run = await game.FinishAsync();
        Assert.True(run.ExitCode == 0, run.Errors);

        using var original = System.Text.Json.JsonDocument.Parse(recorded.Output);
        using var again = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // Raw JSON text is compared, so a play differing in any value, or merely in how a number
        // is written, fails.
        Assert.Equal(original.RootElement.GetProperty("plays")[0].GetRawText(), again.RootElement.GetProperty("plays")[0].GetRawText());

        // The marker: light yellow letters on a dark strip along the top of the window.
        var p = Picture.Load(shot);
        var top = (0, 0, p.Width, 22);
        Assert.True(Share(p, top, (r, g, b) => r > 150 && g > 120 && b < 100 && r > b + 80) > 0.005, "no marker letters at the top");
        Assert.True(Share(p, top, (r, g, b) => r < 40 && g < 40 && b < 50) > 0.6, "no dark strip behind the marker");
    }
}
