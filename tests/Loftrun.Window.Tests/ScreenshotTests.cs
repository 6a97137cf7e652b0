namespace Loftrun.Window.Tests;

/// <summary>What must be on the pictures of level 1 at its main moments (540 × 960, rows from the top).</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests(WindowSession session)
{
    private static readonly Func<byte, byte, byte, bool> Sky = Hue.Near(208, 14, 0.2, 0.6);
    private static readonly Func<byte, byte, byte, bool> Grass = Hue.Near(100, 18, 0.35, 0.35);
    private static readonly Func<byte, byte, byte, bool> Trousers = Hue.Near(221, 12, 0.35, 0.25);
    private static readonly Func<byte, byte, byte, bool> Shirt = Hue.Near(0, 10, 0.35, 0.55);
    private static readonly Func<byte, byte, byte, bool> Gold = Hue.Near(44, 8, 0.55, 0.8);
    private static readonly Func<byte, byte, byte, bool> ButtonGreen = Hue.Near(140, 10, 0.55, 0.55);

    [SkippableFact]
    public async Task Start_panel_shows_the_level_the_call_to_tap_and_the_sky()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("start")).Picture;
        Assert.Equal((540, 960), (p.Width, p.Height));
        Assert.True(p.DistinctColours() >= 8, $"only {p.DistinctColours()} colours: the picture is nearly blank");
        // "LEVEL 1" and "TAP TO START" in white over the scene.
        Assert.InRange(p.Share(45, 100, 495, 160, Hue.White), 0.05, 0.6);
        Assert.InRange(p.Share(45, 500, 495, 550, Hue.White), 0.05, 0.6);
        // Sky blue above, away from the coin counter.
        Assert.True(p.Share(60, 0, 300, 60, Sky) > 0.6, "no sky at the top of the view");
        // The track: grass below the runner.
        Assert.True(p.Share(0, 860, 540, 960, Grass) > 0.1 || p.Share(0, 620, 540, 730, Grass) > 0.1, "no grass on the track");
    }

    [SkippableFact]
    public async Task Flight_shows_the_runner_in_its_shirt_under_balloons_of_many_colours()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("flight")).Picture;
        var shirt = p.Share(180, 300, 360, 700, Shirt) * 180 * 400;
        Assert.True(shirt > 120, $"only {shirt:0} shirt-coloured pixels where the runner flies");
        (string name, double hue)[] balloons = [("yellow", 50), ("orange", 33), ("purple", 272), ("pink", 335), ("red", 354)];
        var seen = balloons.Where(b => p.Share(0, 0, 540, 720, Hue.Near(b.hue, 8, 0.5, 0.5)) * 540 * 720 > 60).Select(b => b.name).ToList();
        Assert.True(seen.Count >= 3, $"balloon colours seen: {string.Join(", ", seen)}");
    }

    [SkippableFact]
    public async Task Staircase_shows_the_steps_in_the_colours_of_the_finish_gradient()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("staircase")).Picture;
        (string name, double hue)[] steps = [("green", 154), ("yellow", 46), ("orange", 22), ("red", 346)];
        var seen = steps.Where(s => p.Share(0, 0, 540, 720, Hue.Near(s.hue, 9, 0.45, 0.45)) > 0.01).Select(s => s.name).ToList();
        Assert.True(seen.Count >= 3, $"step colours seen: {string.Join(", ", seen)}");
    }

    [SkippableFact]
    public async Task End_screen_shows_complete_in_gold_and_the_green_continue_button()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("end")).Picture;
        Assert.True(p.Share(45, 130, 495, 190, Gold) > 0.05, "no gold 'COMPLETE!' text");
        Assert.True(p.Share(45, 70, 495, 125, Hue.White) > 0.05, "no white level title");
        Assert.True(p.Share(170, 795, 370, 845, ButtonGreen) > 0.5, "no green continue button");
        // The picture of the runner from the second camera fills the card in the middle.
        Assert.True(p.DistinctColours() >= 8);
        Assert.True(p.Share(100, 220, 440, 540, Shirt) > 0.003, "the end-screen picture does not show the runner");
        // Beside the cards a flat backdrop: the world and the runner in it do not show.
        Assert.True(p.Share(0, 250, 40, 960, Hue.Backdrop) > 0.99, "the world shows beside the end screen's cards");
        Assert.True(p.Share(500, 250, 540, 960, Hue.Backdrop) > 0.99, "the world shows beside the end screen's cards");
    }

    [SkippableFact]
    public async Task The_view_is_not_mirrored()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("start")).Picture;
        // The runner stands in the horizontal middle, the track runs away up the screen.
        var legs = p.Centroid(150, 600, 390, 740, Trousers);
        Assert.NotNull(legs);
        Assert.InRange(legs.Value.x, 250, 290);
        // Near: the row of track between the runner's feet and the improvement wallet over the cards.
        var near = p.Share(0, 690, 540, 691, Grass);
        // Under the start screen's hints.
        var far = p.Share(0, 395, 540, 396, Grass);
        Assert.True(near > far * 2 && far > 0, $"grass across the screen: near {near:0.00}, far {far:0.00}");
        // The sun stands to the right (+x) of the course: the balloon ahead is brightest on its right.
        var red = Hue.Near(354, 14, 0.35, 0.3);
        var all = p.Centroid(220, 380, 320, 480, red);
        Assert.NotNull(all);
        var brightest = p.Centroid(220, 380, 320, 480, (r, g, b) => red(r, g, b) && Hue.Hsv(r, g, b).v > 0.93);
        Assert.NotNull(brightest);
        Assert.True(brightest.Value.x > all.Value.x + 1, $"highlight at x {brightest.Value.x:0.0}, balloon at {all.Value.x:0.0}: the light is on the wrong side");
    }
}
