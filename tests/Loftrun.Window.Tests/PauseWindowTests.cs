using static Loftrun.Window.Tests.FeelScreenshotTests;

namespace Loftrun.Window.Tests;

/// <summary>Escape in a real window, on a screen of its own so the key reaches this window.</summary>
public sealed class PauseWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [SkippableFact]
    public async Task Escape_pauses_the_run_and_shows_the_pause_panel()
    {
        screen.SkipWithoutDisplay();
        var shot = Path.Combine(GameProcess.ScreenshotFolder, "pause.png");
        File.Delete(shot);
        using var game = RunningGame.Start(["--dt", WindowSession.FrameTime, "--autoplay", "--screenshot", shot], screen);
        // During the run, as a player would press it.
        await game.StateAsync("started=True");
        using (await screen.InputTurnAsync())
            await game.HoldKeyUntilStateAsync(screen.Display!, XKeyboard.Escape, l => l.Contains("paused=True"), "paused=True");
        GameProcess.Terminate(game.Process);
        var run = await game.FinishAsync();
        Assert.True(run.ExitCode == 0, run.Errors);
        var p = Picture.Load(shot);
        Assert.True(Share(p, Box(p, 0, 0, 760, 900, 0.9f), Card) > 0.3, "no pause card");
        Assert.True(Share(p, Box(p, 0, 150, 560, 150, 0.8f), ButtonGreen) > 0.5, "no green RESUME button");
        var ink = Share(p, Box(p, 0, 330, 700, 140), (r, g, b) => r < 90 && g < 90 && b < 120);
        Assert.InRange(ink, 0.03, 0.7);
    }
}
