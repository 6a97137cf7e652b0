namespace Loftrun.Window.Tests;

/// <summary>
/// A gate race on a short course (150 m, seed 7) under the automatic player: the standings bar, the
/// off-screen arrows and the score table of the results, on real pictures (540 × 960, rows from the top).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaceScreenshotTests(WindowSession session)
{
    private static readonly (string name, (byte r, byte g, byte b) colour)[] Rivals =
        [("Mila", (0xFF, 0x4F, 0x9A)), ("Otto", (0x9B, 0x5D, 0xE5)), ("Kira", (0xFF, 0x9F, 0x1C)), ("Bram", (0xE6, 0x39, 0x46))];

    /// <summary>Pixels within a few steps of an exact colour: what the user interface draws untouched by light.</summary>
    private static Func<byte, byte, byte, bool> Exactly((byte r, byte g, byte b) c, int tolerance = 12)
        => (r, g, b) => Math.Abs(r - c.r) <= tolerance && Math.Abs(g - c.g) <= tolerance && Math.Abs(b - c.b) <= tolerance;

    [SkippableFact]
    public async Task A_race_shows_the_standings_bar_with_a_line_per_rank_in_the_rank_colours()
    {
        session.SkipWithoutDisplay();
        var p = (await session.RaceShotAsync("race")).Picture;
        // Lines stacked under the progress bar, on the left, 34 pixels apart; thin text never quite
        // reaches its full colour, so it is told by hue: gold for the first rank, bronze for the third.
        var gold = Hue.Near(48, 8, 0.45, 0.5);
        var bronze = Hue.Near(28, 8, 0.4, 0.5);
        int Pixels(int top, Func<byte, byte, byte, bool> test) => (int)Math.Round(p.Share(20, top, 330, top + 28, test) * 310 * 28);
        Assert.True(Pixels(135, gold) > 60 && Pixels(135, gold) > 3 * Pixels(135, bronze), $"first line: {Pixels(135, gold)} gold, {Pixels(135, bronze)} bronze pixels");
        Assert.True(Pixels(203, bronze) > 60 && Pixels(203, bronze) > Pixels(203, gold), $"third line: {Pixels(203, bronze)} bronze, {Pixels(203, gold)} gold pixels");
        Assert.True(Pixels(169, gold) < Pixels(135, gold) / 4, "the second line is not in the first line's gold");
    }

    [SkippableFact]
    public async Task A_rival_out_of_view_has_an_arrow_in_its_colour_at_the_screen_edge()
    {
        session.SkipWithoutDisplay();
        var p = (await session.RaceShotAsync("race")).Picture;
        var atEdge = new List<string>();
        foreach (var (name, colour) in Rivals)
        {
            if (p.Centroid(0, 0, p.Width, p.Height, Exactly(colour)) is not { } c || c.count < 200) continue;
            // Kept 80 pixels from the edge it points past; the picture is about 42 pixels across.
            var nearSide = Math.Min(Math.Abs(c.x - 80), Math.Abs(c.x - (p.Width - 80))) < 12;
            var nearEnd = Math.Min(Math.Abs(c.y - 80), Math.Abs(c.y - (p.Height - 80))) < 12;
            var compact = p.Share((int)c.x - 30, (int)c.y - 30, (int)c.x + 30, (int)c.y + 30, Exactly(colour)) * 3600 >= c.count * 0.95;
            if ((nearSide || nearEnd) && compact) atEdge.Add(name);
        }
        Assert.NotEmpty(atEdge);
    }

    [SkippableFact]
    public async Task The_results_show_the_final_standings_in_the_score_table()
    {
        session.SkipWithoutDisplay();
        var shot = await session.RaceShotAsync("race-results");
        var p = shot.Picture;
        // The rows: dark bars in the middle of the card.
        var ink = Exactly((0x0C, 0x0E, 0x22), 10);
        Assert.True(p.Share(90, 395, 450, 420, ink) > 0.4, "no first row under the results");
        // Names and scores in the players' colours (thin text: its edges blend into the row): at least two rivals' and the player's white.
        var coloured = Rivals.Where(r => p.Share(70, 390, 470, 620, Exactly(r.colour, 30)) * 400 * 230 > 20).Select(r => r.name).ToList();
        Assert.True(coloured.Count >= 2, $"rival colours in the table: {string.Join(", ", coloured)}");
        Assert.True(p.Share(70, 390, 470, 620, Hue.White) > 0.002, "no white row of the player");
        Assert.Contains("5 final table", shot.Run.Errors);
    }
}
