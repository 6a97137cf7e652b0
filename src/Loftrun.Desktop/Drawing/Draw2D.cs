/*
 * Passes the interface's flat drawing calls on to raylib, first showing each to Probe with the
 * same arguments. Probe is static, so one watcher sees the calls of all callers in the order they
 * are made. While it is null, the calls go to raylib alone.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>The interface's flat drawing calls, shown to the probe when one watches.</summary>
internal static class Draw2D
{
    public static IRenderProbe? Probe;

    public static void Picture(Rl.Texture2D texture, Rl.Rectangle source, Rl.Rectangle destination, Vector2 origin, float rotation, Rl.Color tint)
    {
        Probe?.Picture(texture, source, destination, origin, rotation, tint);
        Rl.Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint);
    }

    public static void Rectangle(Rl.Rectangle rectangle, Rl.Color color)
    {
        Probe?.Rectangle(rectangle, color);
        Rl.Raylib.DrawRectangleRec(rectangle, color);
    }

    public static void Glyph(Rl.Font font, int codepoint, Vector2 position, float size, Rl.Color color)
    {
        Probe?.Glyph(font, codepoint, position, size, color);
        Rl.Raylib.DrawTextCodepoint(font, codepoint, position, size, color);
    }

    /// <summary>
    /// Clips do not nest: raylib holds one scissor rectangle, so a second Clip replaces the first
    /// and a single EndClip lifts it.
    /// </summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Probe?.Clip(x, y, width, height);
        Rl.Raylib.BeginScissorMode(x, y, width, height);
    }

    public static void EndClip()
    {
        Probe?.EndClip();
        Rl.Raylib.EndScissorMode();
    }
}
