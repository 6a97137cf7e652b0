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
        // The course choice under the title: the right-hand button, GATES, is the filled one (BALLOONS left, DAILY between).
        // Rows just above the letters, where a filled button is all its colour.
        Assert.True(p.Share(375, 191, 475, 196, ChosenBlue) > 0.5, "the gates button is not shown chosen");
        Assert.True(p.Share(65, 191, 215, 196, ChosenBlue) < 0.05, "the balloons button is shown chosen");
        Assert.True(p.Share(245, 191, 345, 196, ChosenBlue) < 0.05, "the daily button is shown chosen");
        Assert.True(p.Share(60, 0, 300, 30, Sky) > 0.6, "no sky at the top of the view");
        Assert.True(p.Share(0, 860, 540, 960, Lane) > 0.3, "no lanes on the ground");
    }

    // The cues' colours, as gates/look.json has them; lines and the text inside their edges are drawn in them exactly.
    private static readonly (byte r, byte g, byte b) Arrow = (0xFF, 0xFF, 0xFF);
    private static readonly (byte r, byte g, byte b) Pass = (0xB8, 0xFF, 0x2E);
    private static readonly (byte r, byte g, byte b) Fail = (0xFF, 0x2D, 0x2D);

    private static Func<byte, byte, byte, bool> Exactly((byte r, byte g, byte b) c, int tolerance = 12)
        => (r, g, b) => Math.Abs(r - c.r) <= tolerance && Math.Abs(g - c.g) <= tolerance && Math.Abs(b - c.b) <= tolerance;

    private static int Pixels(Picture p, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        => (int)Math.Round(p.Share(x0, y0, x1, y1, test) * (x1 - x0) * (y1 - y0));

    [SkippableFact]
    public async Task The_tall_gate_the_stacked_balloons_meet_next_is_marked_by_a_thick_outline_and_arrows_either_side_of_the_bunch()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-mark")).Picture;
        var pink = Pixels(p, 200, 320, 340, 680, TopPink);
        Assert.True(pink > 2500, $"only {pink} pixels of the marked gate's thick pink outline");
        // The three balloons one above the other in the middle of the view, inside the outline.
        (string name, double hue)[] balloons = [("blue", 217), ("gold", 44), ("red", 358)];
        var centres = balloons.Select(b => (b.name, at: p.Centroid(200, 300, 340, 600, Hue.Near(b.hue, 9, 0.5, 0.5)))).ToList();
        Assert.All(centres, c => Assert.True(c.at is { count: > 150 }, $"no {c.name} balloon in the gate"));
        var ys = centres.Select(c => c.at!.Value.y).ToList();
        Assert.True(ys[0] < ys[1] && ys[1] < ys[2], $"balloons at rows {string.Join(", ", ys.Select(y => y.ToString("0")))}: not stacked blue over gold over red");
        Assert.All(centres, c => Assert.InRange(c.at!.Value.x, 245, 295));
        // An arrow on each side of the outline, level with the middle of the bunch inside it.
        var (left, right) = Arrows(p, 150, 300, 390, 560);
        var columns = Enumerable.Range(150, 240).Where(x => Pixels(p, x, 330, x + 1, 500, TopPink) > 5).ToList();
        Assert.True(left.x < columns.Min() && right.x > columns.Max(), $"arrows at columns {left.x:0} and {right.x:0}, the outline from {columns.Min()} to {columns.Max()}");
        Assert.InRange(left.y, ys[0], ys[2]);
        Assert.InRange(right.y, ys[0], ys[2]);
        // The walls: pale lines across the course beside the gate.
        Assert.True(p.Share(0, 300, 200, 700, (r, g, b) => r > 200 && g > 200 && b > 220) > 0.02, "no wall lines beside the gate");
    }

    [SkippableFact]
    public async Task The_gate_just_passed_blinks_in_the_pass_colour_around_the_balloons_and_a_plus_one_pops_up_over_them()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-flash")).Picture;
        // The outline around the bunch is in the pass colour, wide, and no longer pink.
        var flash = Pixels(p, 200, 330, 340, 600, Exactly(Pass));
        Assert.True(flash > 8000, $"only {flash} pixels of the blinking outline");
        Assert.True(Pixels(p, 200, 330, 340, 600, TopPink) < 500, "the passed gate is still pink around the balloons");
        var text = p.Centroid(200, 250, 340, 330, Exactly(Pass));
        Assert.True(text is { count: > 150 }, "no \"+1\" over the balloons");
    }

    [SkippableFact]
    public async Task A_little_later_the_plus_one_rises_and_the_next_gate_ahead_is_marked_with_its_arrows_past_the_balloons()
    {
        session.SkipWithoutDisplay();
        var p = (await session.GateShotAsync("gate-pass")).Picture;
        var text = p.Centroid(150, 100, 390, 300, Exactly(Pass));
        Assert.True(text is { count: > 300 }, $"no \"+1\" high over the balloons ({text?.count ?? 0} pixels)");
        Assert.InRange(text!.Value.x, 240, 310);
        // Side by side now, for the wide gate ahead, red, gold and blue from the left.
        (string name, double hue)[] balloons = [("red", 358), ("gold", 44), ("blue", 217)];
        var centres = balloons.Select(b => (b.name, at: p.Centroid(150, 420, 390, 520, Hue.Near(b.hue, 9, 0.5, 0.5)))).ToList();
        Assert.All(centres, c => Assert.True(c.at is { count: > 150 }, $"no {c.name} balloon"));
        var xs = centres.Select(c => c.at!.Value.x).ToList();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2], $"balloons at columns {string.Join(", ", xs.Select(x => x.ToString("0")))}: not side by side");
        // The arrows beside the marked gate show between the text and the balloons, far ahead but not small.
        var (left, _) = Arrows(p, 150, 280, 390, 420);
        Assert.True(text.Value.y < left.y && left.y < centres.Min(c => c.at!.Value.y), "the arrows are not between the text and the balloons");
    }

    /// <summary>The two arrows of the marked gate in a box: left and right of its middle, level with each other.</summary>
    private static ((double x, double y) left, (double x, double y) right) Arrows(Picture p, int x0, int y0, int x1, int y1)
    {
        var middle = (x0 + x1) / 2;
        var left = p.Centroid(x0, y0, middle, y1, Exactly(Arrow));
        var right = p.Centroid(middle, y0, x1, y1, Exactly(Arrow));
        Assert.True(left is { count: > 200 } && right is { count: > 200 }, $"no arrows on both sides of the marked gate ({left?.count ?? 0} and {right?.count ?? 0} pixels)");
        Assert.True(Math.Abs(left!.Value.y - right!.Value.y) < 12, $"the arrows are at rows {left.Value.y:0} and {right.Value.y:0}");
        Assert.True(Math.Abs(left.Value.x + right.Value.x - 540) < 40, $"the arrows at columns {left.Value.x:0} and {right.Value.x:0} are not either side of the gate in the middle lane");
        return ((left.Value.x, left.Value.y), (right.Value.x, right.Value.y));
    }

    [SkippableFact]
    public async Task A_gate_failed_flashes_red_with_its_walls_and_the_lost_balloon_bursts_in_its_colour_inside_a_red_ring()
    {
        session.SkipWithoutDisplay();
        var shot = await session.GateFailShotAsync();
        var p = shot.Picture;
        // The scene says where the balloon was lost on the picture and in which colour.
        var said = System.Text.RegularExpressions.Regex.Match(shot.Run.Output, @"failed=1 .*popped=(\d+),(\d+) colour=#([0-9A-F]{6})");
        Assert.True(said.Success, shot.Run.Output);
        var (x, y) = (int.Parse(said.Groups[1].Value), int.Parse(said.Groups[2].Value));
        var hex = Convert.FromHexString(said.Groups[3].Value);
        var hue = Hue.Hsv(hex[0], hex[1], hex[2]).h;
        int x0 = Math.Max(0, x - 70), y0 = Math.Max(0, y - 70), x1 = Math.Min(p.Width, x + 70), y1 = Math.Min(p.Height, y + 70);
        var ring = Pixels(p, x0, y0, x1, y1, Exactly(Fail));
        Assert.True(ring > 1500, $"only {ring} red pixels of the ring around the lost balloon at {x},{y}");
        var bits = Pixels(p, x0, y0, x1, y1, Hue.Near(hue, 12, 0.4, 0.3));
        Assert.True(bits > 400, $"only {bits} pixels of the burst in the balloon's colour");
        // The gate's outline and its walls across the course, in red.
        var red = Pixels(p, 0, 300, 540, 620, Exactly(Fail));
        Assert.True(red > 20000, $"only {red} red pixels of the gate and its walls");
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
        // Around the card a flat backdrop: the course behind it does not show.
        Assert.True(p.Share(0, 200, 40, 960, Hue.Backdrop) > 0.99, "the course shows beside the results");
        Assert.True(p.Share(500, 200, 540, 960, Hue.Backdrop) > 0.99, "the course shows beside the results");
    }
}
