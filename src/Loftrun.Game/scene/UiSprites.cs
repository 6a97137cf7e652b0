/// <summary>The user interface's pictures, drawn by code once and shared.</summary>
public static class UiSprites
{
    private static Sprite? _coin;
    private static Sprite? _button;
    private static Sprite? _buttonDisabled;
    private static Sprite? _flag;
    private static Sprite? _star;
    private static Sprite? _balloon;
    private static Sprite? _noFlight;

    /// <summary>A soft white five-pointed star (twinkles on the win screen).</summary>
    public static Sprite Star => _star ??= Paint("star", 64, 64, (x, y) =>
        InStar(x - 31.5f, y - 31.5f, 30f) ? Color.white : Color.clear);

    /// <summary>A gold coin with a rim and a star.</summary>
    public static Sprite Coin => _coin ??= Paint("coin", 96, 96, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(47.5f, 47.5f));
        if (d > 46f) return Color.clear;
        var edge = Mathf.Clamp01(46f - d);
        var rim = d > 38f;
        var shine = 1f - Mathf.Clamp01((x + y) / 160f) * 0.25f;
        var c = rim ? new Color(0.93f, 0.62f, 0.1f) : new Color(1f, 0.8f, 0.2f) * shine;
        if (!rim && InStar(x - 47.5f, y - 47.5f, 24f)) c = new Color(1f, 0.93f, 0.55f);
        c.a = edge;
        return c;
    });

    /// <summary>A white rounded bar with a soft bottom shade, tinted by the image colour.</summary>
    public static Sprite Button => _button ??= Paint("button", 128, 64, (x, y) =>
    {
        var a = RoundedAlpha(x, y, 128, 64, 30f);
        if (a <= 0f) return Color.clear;
        var shade = y > 50 ? 0.8f : 1f;
        var gloss = y < 24 ? 1.08f : 1f;
        return new Color(MathF.Min(1f, shade * gloss), MathF.Min(1f, shade * gloss), MathF.Min(1f, shade * gloss), a);
    }) ;

    /// <summary>The same bar, greyed out.</summary>
    public static Sprite ButtonDisabled => _buttonDisabled ??= Paint("button-disabled", 128, 64, (x, y) =>
    {
        var a = RoundedAlpha(x, y, 128, 64, 30f);
        return a <= 0f ? Color.clear : new Color(0.55f, 0.55f, 0.58f, a);
    });

    /// <summary>A chequered finish flag.</summary>
    public static Sprite Flag => _flag ??= Paint("flag", 64, 64, (x, y) =>
    {
        if (x is >= 8 and < 12 && y is >= 4 and < 62) return new Color(0.3f, 0.3f, 0.35f);
        if (x < 12 || x >= 58 || y < 6 || y >= 38) return Color.clear;
        var check = ((x - 12) / 8 + (y - 6) / 8) % 2 == 0;
        return check ? Color.white : new Color(0.1f, 0.1f, 0.12f);
    });

    /// <summary>A white balloon with its knot and a short string, tinted by the image colour.</summary>
    public static Sprite Balloon => _balloon ??= Paint("balloon", 64, 80, (x, y) =>
    {
        // y runs down the picture: the round top first, then the knot and the string.
        var dx = (x - 31.5f) / 26f;
        var dy = (y - 30f) / 29f;
        var inside = 1f - (dx * dx + dy * dy);
        if (inside > 0f)
        {
            var shine = dx < -0.2f && dy < -0.2f && dx * dx + dy * dy < 0.35f ? 1f : 0.86f;
            return new Color(shine, shine, shine, Mathf.Clamp01(inside * 12f));
        }
        if (y is >= 58 and < 64 && MathF.Abs(x - 31.5f) < (y - 56) * 0.8f) return new Color(0.86f, 0.86f, 0.86f);
        if (y >= 64 && MathF.Abs(x - 31.5f - MathF.Sin(y * 0.4f) * 2f) < 1.2f) return new Color(0.95f, 0.95f, 0.95f, 0.9f);
        return Color.clear;
    });

    /// <summary>A white balloon crossed out by a red ring and bar: flight is off.</summary>
    public static Sprite NoFlight => _noFlight ??= Paint("no-flight", 80, 80, (x, y) =>
    {
        var px = x + 0.5f - 40f;
        var py = y + 0.5f - 40f;
        var r = MathF.Sqrt(px * px + py * py);
        // The ring, and the bar across it from top left to bottom right.
        var ring = MathF.Abs(r - 34f) - 4.5f;
        var bar = r < 34f ? MathF.Abs(px - py) / MathF.Sqrt(2f) - 4.5f : float.MaxValue;
        var red = Mathf.Clamp01(0.5f - MathF.Min(ring, bar));
        if (red > 0f) return new Color(0.9f, 0.16f, 0.2f, red);
        // The balloon: a round top and its knot, inside the ring.
        var dx = px / 17f;
        var dy = (py + 5f) / 20f;
        var inside = 1f - (dx * dx + dy * dy);
        if (inside > 0f) return new Color(1f, 1f, 1f, Mathf.Clamp01(inside * 10f));
        if (py is >= 15f and < 20f && MathF.Abs(px) < (py - 14f) * 0.9f) return Color.white;
        return Color.clear;
    });

    private static Sprite Paint(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            pixels[y * w + x] = pixel(x, y);
        return new Sprite(name, w, h, pixels) { border = new Vector4(w / 3f, h / 3f, w / 3f, h / 3f) };
    }

    private static float RoundedAlpha(int x, int y, int w, int h, float r)
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var cx = Mathf.Clamp(px, r, w - r);
        var cy = Mathf.Clamp(py, r, h - r);
        var d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
        return Mathf.Clamp01(r - d + 0.5f);
    }

    private static bool InStar(float x, float y, float r)
    {
        // Inside a five-pointed star: compare the radius with the star's outline at this angle.
        var angle = MathF.Atan2(-y, x) - MathF.PI / 2f;
        var sector = MathF.Tau / 5f;
        var a = ((angle % sector) + sector) % sector - sector / 2f;
        var outline = r * 0.5f / MathF.Cos(MathF.Abs(a) * 0.9f) * (1f - MathF.Abs(a) / sector) + r * 0.45f * (1f - 2f * MathF.Abs(a) / sector);
        return MathF.Sqrt(x * x + y * y) < outline;
    }
}
