using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>The two faces of the bundled font, baked once at a large size and scaled down smoothly.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int BakeSize = 72;
    private const int Padding = 4;
    private readonly bool _ownsBold, _ownsRegular;

    /// <summary>
    /// Rasterizes the faces on a worker thread (no window is needed for it) while the main thread
    /// opens the window; the constructor then uploads the atlases on the main thread.
    /// </summary>
    public static Task<(Baked? bold, Baked? regular)> StartBaking(string? boldPath, string? regularPath)
        => Task.Run(() =>
        {
            var bold = Bake(boldPath);
            var regular = regularPath == boldPath ? null : Bake(regularPath);
            return (bold, regular);
        });

    /// <summary>A face rasterized into an atlas in memory, not yet on the graphics card.</summary>
    internal sealed class Baked
    {
        public required string Path;
        public required Rl.GlyphInfo* Glyphs;
        public required Rl.Rectangle* Recs;
        public required int Count;
        public required Rl.Image Atlas;
    }

    public FontSet(Task<(Baked? bold, Baked? regular)> baking, string? boldPath, string? regularPath)
    {
        var (bold, regular) = baking.GetAwaiter().GetResult();
        (Bold, _ownsBold) = Upload(bold, boldPath);
        if (regularPath == boldPath)
        {
            Regular = Bold;
            _ownsRegular = false;
        }
        else
        {
            (Regular, _ownsRegular) = Upload(regular, regularPath);
            if (!_ownsRegular) Regular = Bold;
        }
    }

    public Rl.Font Bold;
    public Rl.Font Regular;

    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2605, 0x2713]);
        return codepoints.ToArray();
    }

    private static Baked? Bake(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        var points = Codepoints();
        Rl.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* p = points)
            glyphs = Rl.Raylib.LoadFontData(d, data.Length, BakeSize, p, points.Length, Rl.FontType.Default);
        if (glyphs == null) return null;
        Rl.Rectangle* recs = null;
        var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, BakeSize, Padding, 0);
        // The smaller levels keep small text smooth when the big bake is scaled down.
        Textures.MakeMipmaps(ref atlas);
        return new Baked { Path = path, Glyphs = glyphs, Recs = recs, Count = points.Length, Atlas = atlas };
    }

    private static (Rl.Font, bool) Upload(Baked? baked, string? path)
    {
        if (baked == null)
        {
            if (path != null) Log.Warning(File.Exists(path) ? $"Font '{path}' could not be read; using the built-in font." : $"Font '{path}' is missing; using the built-in font.");
            return (Rl.Raylib.GetFontDefault(), false);
        }
        var font = new Rl.Font
        {
            BaseSize = BakeSize,
            GlyphCount = baked.Count,
            GlyphPadding = Padding,
            Texture = Rl.Raylib.LoadTextureFromImage(baked.Atlas),
            Recs = baked.Recs,
            Glyphs = baked.Glyphs,
        };
        Rl.Raylib.UnloadImage(baked.Atlas);
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Font '{path}' could not be read; using the built-in font.");
            return (Rl.Raylib.GetFontDefault(), false);
        }
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        return (font, true);
    }

    public Rl.Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Horizontal advance of a codepoint at a pixel size.</summary>
    public static float Advance(Rl.Font font, int codepoint, float size)
    {
        var index = Rl.Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * size / font.BaseSize;
    }

    public void Dispose()
    {
        if (_ownsBold) Rl.Raylib.UnloadFont(Bold);
        if (_ownsRegular) Rl.Raylib.UnloadFont(Regular);
    }
}

/// <summary>A glyph placed by a layout: its top-left corner in pixels from the layout's corner, pixel size and colour.</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y, Size;
    public Color Color;
    public bool OwnColor;
}

/// <summary>
/// Text broken into lines and glyphs, with rich-text &lt;size=N&gt; and &lt;color=#RRGGBB&gt; tags; laid out
/// again only when its inputs change.
/// </summary>
internal sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    // Room made with the layout (made with its scene), so the first laying out of a text makes none.
    private readonly List<(int start, int count, float width, float height)> _lines = new(4);
    private readonly Stack<float> _sizes = new(4);
    private readonly Stack<Color?> _colors = new(4);

    public int Count { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);

    /// <summary>Size of the laid-out text in pixels.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Largest glyph size used, in pixels.</summary>
    public float MaxSize { get; private set; }

    // What the layout was made from.
    public string? Source;
    public float Size = -1f;
    public float BoxWidth = -1f, BoxHeight = -1f;
    public bool Bold, Shrink;
    public TextAnchor Alignment;
    public int Frame;

    public bool Matches(string text, float size, float boxWidth, float boxHeight, bool bold, bool shrink, TextAnchor alignment)
        => ReferenceEquals(text, Source) && size == Size && boxWidth == BoxWidth && boxHeight == BoxHeight && bold == Bold && shrink == Shrink && alignment == Alignment;

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="size"/> pixels inside a box (a box of 0 or less
    /// has no limit); a &lt;size=N&gt; tag means N font-size units of <paramref name="pixelsPerUnit"/> pixels.
    /// </summary>
    public void Build(Rl.Font font, string text, float size, float pixelsPerUnit, float boxWidth, float boxHeight, bool bold, bool shrink, TextAnchor alignment)
    {
        Source = text;
        Size = size;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        Bold = bold;
        Shrink = shrink;
        Alignment = alignment;

        Count = 0;
        _lines.Clear();
        var sizes = _sizes;
        var colors = _colors;
        sizes.Clear();
        colors.Clear();
        var current = size;
        Color? color = null;
        var lineStart = 0;
        float x = 0f, lineHeight = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '<' && TryTag(text, i, size, pixelsPerUnit, ref current, ref color, sizes, colors, out var end))
            {
                i = end;
                continue;
            }
            if (ch == '\n')
            {
                _lines.Add((lineStart, Count - lineStart, x, lineHeight > 0f ? lineHeight : current));
                lineStart = Count;
                x = 0f;
                lineHeight = 0f;
                continue;
            }
            var cp = (int)ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (Count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[Count++] = new PlacedGlyph { Codepoint = cp, X = x, Size = current, Color = color ?? default, OwnColor = color.HasValue };
            x += FontSet.Advance(font, cp, current);
            lineHeight = MathF.Max(lineHeight, current);
        }
        _lines.Add((lineStart, Count - lineStart, x, lineHeight > 0f ? lineHeight : current));

        float width = 0f, height = 0f, maxSize = 0f;
        foreach (var l in _lines)
        {
            width = MathF.Max(width, l.width);
            height += l.height;
        }
        for (var i = 0; i < Count; i++) maxSize = MathF.Max(maxSize, _glyphs[i].Size);

        // Too big for the box: shrink everything evenly.
        var k = 1f;
        if (shrink)
        {
            if (boxWidth > 0f && width > boxWidth) k = MathF.Min(k, boxWidth / width);
            if (boxHeight > 0f && height > boxHeight) k = MathF.Min(k, boxHeight / height);
        }
        Width = width * k;
        Height = height * k;
        MaxSize = maxSize * k;

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var bw = boxWidth > 0f ? boxWidth : Width;
        var bh = boxHeight > 0f ? boxHeight : Height;
        var top = row == 0 ? 0f : row == 1 ? (bh - Height) / 2f : bh - Height;
        foreach (var l in _lines)
        {
            var lw = l.width * k;
            var lh = l.height * k;
            var left = column == 0 ? 0f : column == 1 ? (bw - lw) / 2f : bw - lw;
            for (var i = l.start; i < l.start + l.count; i++)
            {
                ref var g = ref _glyphs[i];
                g.Size *= k;
                g.X = left + g.X * k;
                // Glyphs of different sizes share the line's baseline.
                g.Y = top + (lh - g.Size) * 0.8f;
            }
            top += lh;
        }
    }

    private static bool TryTag(string text, int at, float baseSize, float pixelsPerUnit, ref float current, ref Color? color, Stack<float> sizes, Stack<Color?> colors, out int end)
    {
        end = text.IndexOf('>', at);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[5..].Trim('"');
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0f) return false;
            sizes.Push(current);
            current = n * pixelsPerUnit;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            current = sizes.Count > 0 ? sizes.Pop() : baseSize;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"').ToString();
            try
            {
                var c = Color.FromHex(value);
                colors.Push(color);
                color = c;
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        return false;
    }
}
