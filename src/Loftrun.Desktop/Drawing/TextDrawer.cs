/*
 * Draws the glyphs of a finished TextLayout at a position in pixels, in two passes. The first
 * stamps the whole text once per direction in Ring to form the outline, and the second draws the
 * letters on top, so no outline covers a neighbouring letter. The layout must already be built, as
 * its glyph positions are used as they stand.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Draws laid-out text with an optional outline (copies of the glyphs around each letter, drawn first).</summary>
internal static class TextDrawer
{
    private static readonly Vector2[] Ring = BuildRing(12);

    private static Vector2[] BuildRing(int n)
    {
        var ring = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Unit vectors at even angles from (1, 0); with n = 12 they lie 30 degrees apart.
            var (s, c) = MathF.SinCos(MathF.Tau * i / n);
            ring[i] = new Vector2(c, s);
        }
        return ring;
    }

    public static void Draw(Rl.Font font, TextLayout layout, float x, float y, Color color, Color outline, float outlineWidth)
    {
        var glyphs = layout.Glyphs;
        if (outline.a > 0.003f && outlineWidth > 0.25f)
        {
            // The copies overlap; a lighter alpha per copy gives about the asked-for strength overall.
            var per = outline;
            // Inverts the blending of three overlapping copies: 0.875 gives 0.5 per copy, and 1 -
            // 0.5³ is 0.875 again. The clamp holds a solid outline to about 0.9 per copy.
            per.a = 1f - MathF.Pow(1f - Math.Clamp(outline.a, 0f, 0.999f), 1f / 3f);
            var ring = Ring;
            var shadow = Colors.ToRaylib(per);
            for (var r = 0; r < ring.Length; r++)
            {
                var off = ring[r] * outlineWidth;
                for (var i = 0; i < glyphs.Length; i++)
                {
                    ref readonly var g = ref glyphs[i];
                    if (g.Codepoint == ' ') continue;
                    Draw2D.Glyph(font, g.Codepoint, new Vector2(x + g.X + off.X, y + g.Y + off.Y), g.Size, shadow);
                }
            }
        }
        var main = Colors.ToRaylib(color);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ') continue;
            // A colour from a tag replaces the text's colour but still takes its alpha, so tagged
            // words fade with the rest.
            var tint = g.OwnColor ? Colors.ToRaylib(g.Color * new Color(1f, 1f, 1f, color.a)) : main;
            Draw2D.Glyph(font, g.Codepoint, new Vector2(x + g.X, y + g.Y), g.Size, tint);
        }
    }
}
