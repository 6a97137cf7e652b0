namespace Loftrun.Window.Tests;

/// <summary>What must be on the pictures of a gate run (540 × 960, rows from the top).</summary>
[Collection(WindowCollection.Name)]
public sealed class GateScreenshotTests(WindowSession session)
{
    private static readonly Func<byte, byte, byte, bool> Sky = Hue.Near(208, 14, 0.2, 0.6);
    private static readonly Func<byte, byte, byte, bool> Lane = Hue.Near(128, 20, 0.3, 0.4);
    private static readonly Func<byte, byte, byte, bool> ChosenBlue = Hue.Near(217, 10, 0.55, 0.7);
    private static readonly Func<byte, byte, byte, bool> TopPink = Hue.Near(334, 10, 0.7, 0.6);
    private static readonly Func<byte, byte, byte, bool> Gold = Hue.Near(44, 8, 0.55, 0.8);
    private static readonly Func<byte, byte, byte, bool> ButtonGreen = Hue.Near(140, 10, 0.55, 0.55);

    [SkippableFact]
    public async Task The_start_panel_names_the_course_calls_to_tap_or_swipe_and_shows_the_gates_chosen()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-start")).Picture;
        Assert.Equal((540, 960), (p.Width, p.Height));
        // "GATE RUN" and "TAP OR SWIPE TO START" in white over the scene.
        Assert.InRange(p.Share(60, 100, 480, 155, Hue.White), 0.05, 0.6);
        Assert.InRange(p.Share(45, 500, 495, 550, Hue.White), 0.05, 0.6);
        // The course choice under the title: the right-hand button, GATES, is the filled one.
        Assert.True(p.Share(290, 190, 430, 228, ChosenBlue) > 0.5, "the gates button is not shown chosen");
        Assert.True(p.Share(110, 190, 250, 228, ChosenBlue) < 0.05, "the balloons button is shown chosen");
        Assert.True(p.Share(60, 0, 300, 30, Sky) > 0.6, "no sky at the top of the view");
        Assert.True(p.Share(0, 860, 540, 960, Lane) > 0.3, "no lanes on the ground");
    }

    [SkippableFact]
    public async Task A_stack_of_three_balloons_passes_a_tall_gate_drawn_in_thick_pink_lines()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-pass")).Picture;
        var pink = p.Share(200, 320, 340, 680, TopPink) * 140 * 360;
        Assert.True(pink > 1500, $"only {pink:0} pixels of the top gate's pink outline");
        // The three balloons one above the other in the middle of the view, inside the outline.
        (string name, double hue)[] balloons = [("blue", 217), ("gold", 44), ("red", 358)];
        var centres = balloons.Select(b => (b.name, at: p.Centroid(200, 300, 340, 600, Hue.Near(b.hue, 9, 0.5, 0.5)))).ToList();
        Assert.All(centres, c => Assert.True(c.at is { count: > 150 }, $"no {c.name} balloon in the gate"));
        var ys = centres.Select(c => c.at!.Value.y).ToList();
        Assert.True(ys[0] < ys[1] && ys[1] < ys[2], $"balloons at rows {string.Join(", ", ys.Select(y => y.ToString("0")))}: not stacked blue over gold over red");
        Assert.All(centres, c => Assert.InRange(c.at!.Value.x, 245, 295));
        // The walls: pale lines across the course beside the outline.
        Assert.True(p.Share(0, 300, 200, 700, (r, g, b) => r > 200 && g > 200 && b > 220) > 0.02, "no wall lines beside the gate");
    }

    [SkippableFact]
    public async Task The_results_show_a_new_best_the_balloons_brought_and_the_green_button()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-results")).Picture;
        Assert.True(p.Share(100, 95, 440, 150, Gold) > 0.1, "no gold title");
        Assert.True(p.Share(130, 790, 410, 850, ButtonGreen) > 0.5, "no green button");
        // The card under the title, with the count of balloons in dark ink at its top.
        Assert.True(p.Share(60, 180, 480, 380, (r, g, b) => r > 215 && g > 215 && b > 215) > 0.5, "no results card");
        Assert.True(p.Share(230, 225, 310, 290, (r, g, b) => r < 90 && g < 90 && b < 120) > 0.05, "no balloon count on the card");
    }
}
