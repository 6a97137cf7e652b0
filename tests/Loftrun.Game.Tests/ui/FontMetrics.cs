using System.Buffers.Binary;

namespace Loftrun.Game.Tests.ui;

/// <summary>
/// What the bundled TrueType font gives a text, read from the font file itself: how tall its capitals
/// stand and how wide a line comes out, per pixel of font size, as the window's text drawing scales them
/// (a font size is the height from the lowest descender to the highest ascender, advances are whole
/// pixels at the size the font is baked at).
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The size the window bakes the font at (its advances are whole pixels at this size).</summary>
    public const int BakeSize = 72;

    private readonly Dictionary<int, int> _advances = new();
    private readonly float _scale;

    private FontMetrics(byte[] ttf)
    {
        var tables = Tables(ttf);
        var head = tables["head"];
        UnitsPerEm = U16(ttf, head + 18);
        var hhea = tables["hhea"];
        var ascent = S16(ttf, hhea + 4);
        var descent = S16(ttf, hhea + 6);
        var metrics = U16(ttf, hhea + 34);
        var os2 = tables["OS/2"];
        if (U16(ttf, os2) < 2) throw new InvalidDataException("The font's OS/2 table is too old to carry a cap height.");
        CapHeight = S16(ttf, os2 + 88);
        _scale = BakeSize / (float)(ascent - descent);
        CapShare = CapHeight / (float)(ascent - descent);

        var hmtx = tables["hmtx"];
        int Advance(int glyph) => U16(ttf, hmtx + 4 * Math.Min(glyph, metrics - 1));
        foreach (var (codepoint, glyph) in CharacterMap(ttf, tables["cmap"]))
            _advances[codepoint] = Advance(glyph);
        _missing = Advance(0);
    }

    private readonly int _missing;

    public int UnitsPerEm { get; }

    /// <summary>Height of the capitals in font units.</summary>
    public int CapHeight { get; }

    /// <summary>Height of the capitals per pixel of font size.</summary>
    public float CapShare { get; }

    public static FontMetrics Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Width of one line of text in pixels at <paramref name="size"/> pixels.</summary>
    public float LineWidth(string line, float size)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var units = _advances.TryGetValue(rune.Value, out var a) ? a : _missing;
            width += (int)(units * _scale) * size / BakeSize;
        }
        return width;
    }

    private static Dictionary<string, int> Tables(byte[] ttf)
    {
        var count = U16(ttf, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(ttf, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at + 8));
        }
        return tables;
    }

    /// <summary>The Unicode (format 4) map from codepoints to glyphs.</summary>
    private static IEnumerable<(int codepoint, int glyph)> CharacterMap(byte[] ttf, int cmap)
    {
        var count = U16(ttf, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var platform = U16(ttf, cmap + 4 + 8 * i);
            var encoding = U16(ttf, cmap + 6 + 8 * i);
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(cmap + 8 + 8 * i));
            if (U16(ttf, at) != 4 || !(platform == 3 && encoding == 1 || platform == 0)) continue;
            var segments = U16(ttf, at + 6) / 2;
            var ends = at + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(ttf, ends + 2 * s), start = U16(ttf, starts + 2 * s), delta = S16(ttf, deltas + 2 * s), offset = U16(ttf, offsets + 2 * s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(ttf, offsets + 2 * s + offset + 2 * (c - start));
                    if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    yield return (c, glyph);
                }
            }
            yield break;
        }
        throw new InvalidDataException("The font has no Unicode character map of format 4.");
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    private static int S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
}
