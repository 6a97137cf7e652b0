namespace Loftrun.Window.Tests;

/// <summary>
/// Pictures of the feedback and of the main screens in landscape windows, checked
/// where the layout puts each widget (canvas units of the 1080 × 1920 design, scaled to fit the window).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FeelScreenshotTests(WindowSession session)
{
    private static readonly Func<byte, byte, byte, bool> Gold = Hue.Near(44, 8, 0.55, 0.8);
    internal static readonly Func<byte, byte, byte, bool> ButtonGreen = Hue.Near(140, 10, 0.55, 0.55);
    private static readonly Func<byte, byte, byte, bool> Trousers = Hue.Near(221, 12, 0.35, 0.25);
    private static readonly Func<byte, byte, byte, bool> Shirt = Hue.Near(0, 10, 0.35, 0.55);
    internal static readonly Func<byte, byte, byte, bool> Card = (r, g, b) => r > 225 && g > 225 && b > 225;

    /// <summary>The pixel rectangle (rows from the top) of a widget of the design, centred at (x, y) canvas units from the window's centre, y up.</summary>
    internal static (int x0, int y0, int x1, int y1) Box(Picture p, float cx, float cy, float w, float h, float inset = 1f)
    {
        var s = MathF.Min(p.Width / 1080f, p.Height / 1920f);
        var x = p.Width / 2f + cx * s;
        var y = p.Height / 2f - cy * s;
        return ((int)(x - w * s * inset / 2), (int)(y - h * s * inset / 2), (int)(x + w * s * inset / 2), (int)(y + h * s * inset / 2));
    }

    internal static double Share(Picture p, (int x0, int y0, int x1, int y1) b, Func<byte, byte, byte, bool> test) => p.Share(b.x0, b.y0, b.x1, b.y1, test);

    [SkippableFact]
    public async Task A_picked_coin_shows_plus_ten_in_gold_over_the_runner()
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync("coin")).Picture;
        var gold = p.Share(150, 250, 390, 620, Gold) * 240 * 370;
        Assert.True(gold > 150, $"only {gold:0} gold pixels over the runner");
    }

    public static TheoryData<int, int> Wide => new() { { 1280, 720 }, { 1920, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Wide))]
    public async Task Landscape_start_screen_shows_the_call_to_tap_the_cards_and_the_runner_apart(int width, int height)
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync($"start-{width}x{height}")).Picture;
        Assert.Equal((width, height), (p.Width, p.Height));
        // "TAP TO START" in white, not under a card.
        Assert.InRange(Share(p, Box(p, 0, -90, 900, 110), Hue.White), 0.03, 0.6);
        // The two cards in their places: the paper around their titles.
        Assert.True(Share(p, Box(p, -250, -960 + 320, 440, 100, 0.8f), Card) > 0.5, "no BADGE card");
        Assert.True(Share(p, Box(p, 250, -960 + 320, 440, 100, 0.8f), Card) > 0.5, "no TROPHY card");
        // The runner stands in the middle, below the hint and above the cards.
        var legs = p.Share(p.Width / 2 - p.Height / 8, (int)(p.Height * 0.55), p.Width / 2 + p.Height / 8, (int)(p.Height * 0.8), Trousers);
        Assert.True(legs > 0.005, $"the runner's legs cover {legs:0.000} of the middle");
    }

    [SkippableTheory]
    [MemberData(nameof(Wide))]
    public async Task Landscape_run_shows_the_runner_in_the_middle(int width, int height)
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync($"run-{width}x{height}")).Picture;
        Assert.Equal((width, height), (p.Width, p.Height));
        var x0 = p.Width / 2 - p.Height / 4;
        var x1 = p.Width / 2 + p.Height / 4;
        var body = p.Share(x0, (int)(p.Height * 0.25), x1, (int)(p.Height * 0.85), (r, g, b) => Shirt(r, g, b) || Trousers(r, g, b));
        Assert.True(body > 0.003, $"the runner covers {body:0.0000} of the middle");
    }

    [SkippableTheory]
    [MemberData(nameof(Wide))]
    public async Task Landscape_end_screen_shows_complete_and_continue_in_their_places(int width, int height)
    {
        session.SkipWithoutDisplay();
        var p = (await session.ShotAsync($"end-{width}x{height}")).Picture;
        Assert.True(Share(p, Box(p, 0, 960 - 320, 900, 120), Gold) > 0.05, "no gold 'COMPLETE!' text");
        // Around its outlined label.
        Assert.True(Share(p, Box(p, 0, -960 + 280, 620, 150, 0.8f), ButtonGreen) > 0.5, "no green continue button");
    }
}
