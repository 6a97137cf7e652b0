namespace Loftrun.Window.Tests;

/// <summary>Panels over panels and the lose screen in a real window (540 × 960, rows from the top): nothing beneath shows through.</summary>
public sealed class PanelWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly Func<byte, byte, byte, bool> ButtonGreen = Hue.Near(140, 10, 0.55, 0.55);
    private static readonly Func<byte, byte, byte, bool> Red = Hue.Near(358, 12, 0.4, 0.4);
    private static readonly Func<byte, byte, byte, bool> Purple = Hue.Near(259, 14, 0.4, 0.4);

    /// <summary>The settings card's paper, untinted by anything under it.</summary>
    private static bool Paper(byte r, byte g, byte b) => r >= 244 && g >= 244 && b >= 248 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 7;

    private static readonly Func<byte, byte, byte, bool> Backdrop = Hue.Backdrop;

    [SkippableFact]
    public async Task Settings_over_the_pause_show_no_pixel_of_the_pause_beneath()
    {
        screen.SkipWithoutDisplay();
        var (run, shot) = await SceneTool.RunAsync("pause-settings", "pause-settings", screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("paused=True settings=True started=True", run.Output.Trim());
        var p = new Shot(run, shot).Picture;
        // Between the settings' row names and their switches, right where the pause's green RESUME and
        // red QUIT lie beneath the card, only the card's own paper.
        Assert.True(p.Share(175, 378, 295, 432, Paper) > 0.99, "RESUME shows through the settings card");
        Assert.True(p.Share(240, 612, 300, 658, Paper) > 0.99, "QUIT shows through the settings card");
        Assert.True(p.Share(175, 378, 295, 432, ButtonGreen) == 0, "green of RESUME under the card");
        Assert.True(p.Share(240, 612, 300, 658, Red) == 0, "red of QUIT under the card");
        // The settings themselves are there: the BACK button.
        Assert.True(p.Share(160, 820, 380, 860, ButtonGreen) > 0.5, "no back button");
    }

    [SkippableFact]
    public async Task The_lose_screen_makes_replay_the_big_green_button_and_hides_the_world_around_its_cards()
    {
        screen.SkipWithoutDisplay();
        var (run, shot) = await SceneTool.RunAsync("lose", "lose-screen", screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("end=True lost=True lose-panel=True", run.Output.Trim());
        var p = new Shot(run, shot).Picture;
        // "OUT OF BALLOONS" in red under the level.
        Assert.True(p.Share(45, 135, 495, 185, Red) > 0.05, "no red 'OUT OF BALLOONS'");
        // REPLAY: the big green button where CONTINUE stands after a win; SKIP LEVEL small and not green below it.
        Assert.True(p.Share(125, 790, 415, 850, ButtonGreen) > 0.8, "REPLAY is not the big green button");
        Assert.True(p.Share(170, 878, 370, 922, ButtonGreen) < 0.02, "the button under REPLAY is green");
        // No button above them to hide REPLAY with.
        Assert.True(p.Share(160, 715, 380, 765, Purple) == 0, "a purple button over REPLAY");
        Assert.True(p.Share(160, 715, 380, 765, Backdrop) > 0.99, "something over REPLAY");
        // The backdrop beside the runner's picture and below it is flat: no world, no second runner.
        Assert.True(p.Share(0, 210, 65, 960, Backdrop) > 0.99, "the world shows left of the cards");
        Assert.True(p.Share(475, 210, 540, 960, Backdrop) > 0.99, "the world shows right of the cards");
        Assert.True(p.Share(75, 665, 465, 770, Backdrop) > 0.99, "the world shows under the runner's picture");
    }
}
