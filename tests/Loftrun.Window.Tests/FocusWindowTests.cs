using static Loftrun.Window.Tests.FeelScreenshotTests;

namespace Loftrun.Window.Tests;

/// <summary>The keys' focus drawn in a real window, on a screen of its own so the key reaches this window.</summary>
public sealed class FocusWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly Func<byte, byte, byte, bool> Ring = (r, g, b) => r > 225 && g is > 185 and < 235 && b < 80;

    [SkippableFact]
    public async Task Tab_on_the_start_screen_outlines_the_start_button()
    {
        screen.SkipWithoutDisplay();
        var shot = Path.Combine(GameProcess.ScreenshotFolder, "focus.png");
        File.Delete(shot);
        using var game = RunningGame.Start(["--dt", WindowSession.FrameTime, "--screenshot", shot], screen);
        await game.StateAsync("panel=StartGameMenu");
        using (await screen.InputTurnAsync())
            await game.HoldKeyUntilStateAsync(screen.Display!, XKeyboard.Tab, l => l.Contains("focus=TapToStartButton"), "focus=TapToStartButton");
        GameProcess.Terminate(game.Process);
        var run = await game.FinishAsync();
        Assert.True(run.ExitCode == 0, run.Errors);
        var p = Picture.Load(shot);
        // The ring's top and bottom edges round the TAP TO START words (900 × 110 units at 0, -90), a few units out.
        var top = Share(p, Box(p, 0, -90 + 55 + 8, 700, 6), Ring);
        var bottom = Share(p, Box(p, 0, -90 - 55 - 8, 700, 6), Ring);
        Assert.True(top > 0.6 && bottom > 0.6, $"no ring round the start button: top {top:F2}, bottom {bottom:F2}");
        // Only there: the SETTINGS button (top left) has none.
        var settings = Share(p, Box(p, -540 + 40 + 165, 960 - 60 + 8, 300, 6), Ring);
        Assert.True(settings < 0.05, $"ring colour over the settings button: {settings:F2}");
    }
}
