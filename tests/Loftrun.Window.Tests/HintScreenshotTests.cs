namespace Loftrun.Window.Tests;

/// <summary>
/// The hints of both start screens, measured on real pictures in a portrait, a laptop and a full-HD
/// window: their letters stand out 4.5 : 1 (relative luminance) from the pixels right around them, stand
/// at least 14 pixels tall, and no hint (nor the call to start) lies over the runner.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HintScreenshotTests(WindowSession session)
{
    /// <summary>A widget of the design: its centre from the window's centre (canvas units, y up) and its size.</summary>
    public sealed record Widget(string Name, float X, float Y, float Width, float Height, int Lines = 1, bool Hint = true);

    // Where config/ui.json puts them, and the lines of their texts.
    private static readonly Widget[] BalloonStart =
    [
        new("how to", 0, 425, 860, 90), new("keys", 0, 285, 960, 150, Lines: 2), new("TAP TO START", 0, -90, 900, 110, Hint: false),
    ];

    private static readonly Widget[] GateStart =
    [
        new("how to", 0, 300, 940, 150, Lines: 2), new("best", 0, 135, 960, 90), new("keys", 0, -640, 980, 150, Lines: 2),
        new("TAP OR SWIPE TO START", 0, -90, 1000, 110, Hint: false),
    ];

    public static TheoryData<string, int, int> Shots => new()
    {
        { "start", 540, 960 }, { "start-1280x720", 1280, 720 }, { "start-1920x1080", 1920, 1080 },
        { "gate-start", 540, 960 }, { "gate-start-1280x720", 1280, 720 }, { "gate-start-1920x1080", 1920, 1080 },
    };

    // Bright and strong enough that the hints' dark blue pills are not taken for them.
    private static readonly Func<byte, byte, byte, bool> Trousers = Hue.Near(221, 8, 0.5, 0.45);
    private static readonly Func<byte, byte, byte, bool> Shirt = Hue.Near(0, 10, 0.35, 0.55);
    private static readonly Func<byte, byte, byte, bool> Skin = Hue.Near(23, 10, 0.25, 0.8);
    private static readonly Func<byte, byte, byte, bool> Hair = Hue.Near(22, 12, 0.4, 0.2);

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public async Task The_hints_stand_out_stand_tall_and_keep_off_the_runner(string name, int width, int height)
    {
        session.SkipWithoutDisplay();
        var shot = name.StartsWith("gate") ? await session.GateShotAsync(name) : await session.ShotAsync(name);
        var p = shot.Picture;
        Assert.Equal((width, height), (p.Width, p.Height));
        var runner = RunnerBox(p);
        var problems = new List<string>();
        foreach (var widget in name.StartsWith("gate") ? GateStart : BalloonStart)
        {
            var box = Box(p, widget);
            if (Overlap(box, runner)) problems.Add($"{widget.Name} {Show(box)} lies over the runner {Show(runner)}");
            if (!widget.Hint) continue;
            // Inside the pill's rounded ends and edges.
            var scale = Scale(p);
            var inner = (box.x0 + (int)(50 * scale), box.y0 + (int)(6 * scale), box.x1 - (int)(50 * scale), box.y1 - (int)(6 * scale));
            var letters = Letters(p, inner);
            if (letters.Count < 50)
            {
                problems.Add($"{widget.Name}: only {letters.Count} letter pixels in {Show(inner)}");
                continue;
            }
            var contrast = Contrast(p, inner, letters);
            if (contrast < 4.5) problems.Add($"{widget.Name}: letters {contrast:0.00} : 1 against the pixels around them");
            foreach (var (top, tall) in LineHeights(inner, letters, widget.Lines))
                if (tall < 14) problems.Add($"{widget.Name}: the line at row {top} stands {tall} px tall");
        }
        Assert.True(problems.Count == 0, $"{name}: " + string.Join("; ", problems));
    }

    private static float Scale(Picture p) => MathF.Min(p.Width / 1080f, p.Height / 1920f);

    /// <summary>The pixel rectangle of a widget (rows from the top).</summary>
    private static (int x0, int y0, int x1, int y1) Box(Picture p, Widget w)
    {
        var s = Scale(p);
        var x = p.Width / 2f + w.X * s;
        var y = p.Height / 2f - w.Y * s;
        return ((int)(x - w.Width * s / 2), (int)(y - w.Height * s / 2), (int)(x + w.Width * s / 2), (int)(y + w.Height * s / 2));
    }

    private static bool Overlap((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    private static string Show((int x0, int y0, int x1, int y1) b) => $"[{b.x0},{b.y0} – {b.x1},{b.y1}]";

    private static double Luminance((byte r, byte g, byte b) c)
    {
        static double Linear(byte v)
        {
            var f = v / 255.0;
            return f <= 0.03928 ? f / 12.92 : Math.Pow((f + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    /// <summary>The bright letter pixels of a box.</summary>
    private static HashSet<(int x, int y)> Letters(Picture p, (int x0, int y0, int x1, int y1) box)
    {
        var found = new HashSet<(int, int)>();
        for (var y = box.y0; y < box.y1; y++)
        for (var x = box.x0; x < box.x1; x++)
            if (Luminance(p[x, y]) > 0.45) found.Add((x, y));
        return found;
    }

    /// <summary>
    /// The letters' own colour (the middle of their strokes) against the brightest tenth of the pixels
    /// two to three pixels out from them, past the letters' soft edges.
    /// </summary>
    private static double Contrast(Picture p, (int x0, int y0, int x1, int y1) box, HashSet<(int x, int y)> letters)
    {
        var cores = new List<double>();
        var around = new List<double>();
        for (var y = box.y0; y < box.y1; y++)
        for (var x = box.x0; x < box.x1; x++)
        {
            if (letters.Contains((x, y)))
            {
                if (letters.Contains((x - 1, y)) && letters.Contains((x + 1, y)) && letters.Contains((x, y - 1)) && letters.Contains((x, y + 1)))
                    cores.Add(Luminance(p[x, y]));
                continue;
            }
            var nearest = Nearest(letters, x, y, 3);
            if (nearest is 2 or 3) around.Add(Luminance(p[x, y]));
        }
        if (cores.Count == 0 || around.Count == 0) return 0;
        cores.Sort();
        around.Sort();
        var letter = cores[cores.Count / 2];
        var surround = around[(int)(around.Count * 0.9)];
        return (letter + 0.05) / (surround + 0.05);
    }

    /// <summary>Chebyshev distance to the nearest letter pixel, up to <paramref name="most"/> (more: int.MaxValue).</summary>
    private static int Nearest(HashSet<(int x, int y)> letters, int x, int y, int most)
    {
        for (var d = 1; d <= most; d++)
            for (var i = -d; i <= d; i++)
                if (letters.Contains((x + i, y - d)) || letters.Contains((x + i, y + d)) || letters.Contains((x - d, y + i)) || letters.Contains((x + d, y + i)))
                    return d;
        return int.MaxValue;
    }

    /// <summary>
    /// Each of the <paramref name="lines"/> lines of letters (the rows from the highest letter pixel to the
    /// lowest, shared evenly, as lines one font size apart are): its first row and how tall it stands from
    /// the tops of its capitals and ascenders down to its baseline, the last row where most of its letters still are.
    /// </summary>
    private static List<(int top, int tall)> LineHeights((int x0, int y0, int x1, int y1) box, HashSet<(int x, int y)> letters, int lines)
    {
        var counts = new int[box.y1 - box.y0];
        foreach (var (_, y) in letters) counts[y - box.y0]++;
        var first = Array.FindIndex(counts, c => c >= 2);
        var last = Array.FindLastIndex(counts, c => c >= 2);
        var found = new List<(int top, int tall)>();
        for (var line = 0; line < lines; line++)
        {
            var from = first + (last + 1 - first) * line / lines;
            var to = first + (last + 1 - first) * (line + 1) / lines;
            var top = from;
            while (top < to && counts[top] < 2) top++;
            var most = counts[from..to].Max();
            var baseline = top;
            for (var k = top; k < to; k++)
                if (counts[k] >= most * 0.3) baseline = k;
            found.Add((box.y0 + top, baseline - top + 1));
        }
        return found;
    }

    /// <summary>
    /// The runner's pixels in the picture: its trousers in the lower middle, and everything of its colours
    /// joined to them (shirt, skin, hair, two pixels of gap allowed), as a rectangle.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) RunnerBox(Picture p)
    {
        bool IsRunner(int x, int y)
        {
            var (r, g, b) = p[x, y];
            return Trousers(r, g, b) || Shirt(r, g, b) || Skin(r, g, b) || Hair(r, g, b);
        }
        var seeds = new Queue<(int x, int y)>();
        var seen = new HashSet<(int, int)>();
        for (var y = (int)(p.Height * 0.5); y < (int)(p.Height * 0.85); y++)
        for (var x = p.Width / 2 - p.Height / 12; x < p.Width / 2 + p.Height / 12; x++)
        {
            var (r, g, b) = p[x, y];
            if (Trousers(r, g, b) && seen.Add((x, y))) seeds.Enqueue((x, y));
        }
        Assert.True(seeds.Count > 20, $"no runner's trousers in the lower middle ({seeds.Count} pixels)");
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        while (seeds.Count > 0)
        {
            var (x, y) = seeds.Dequeue();
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            for (var dy = -3; dy <= 3; dy++)
            for (var dx = -3; dx <= 3; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= p.Width || ny >= p.Height || seen.Contains((nx, ny)) || !IsRunner(nx, ny)) continue;
                seen.Add((nx, ny));
                seeds.Enqueue((nx, ny));
            }
        }
        Assert.InRange(y1 - y0, p.Height / 14, p.Height / 3);
        return (x0, y0, x1 + 1, y1 + 1);
    }
}
