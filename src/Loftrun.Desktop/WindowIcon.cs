using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>The window's icon, drawn in code: a red balloon on its string.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>
    /// RGBA pixels of the icon, row by row from the top, <paramref name="size"/> pixels square: the shapes are drawn
    /// on a 64-unit square, so every size shows the same balloon (the files shipped beside the program are made from it).
    /// </summary>
    public static byte[] Pixels(int size = Size)
    {
        var px = new byte[size * size * 4];
        var unit = (float)Size / size;
        const float cx = 32f, cy = 25f, rx = 20f, ry = 23f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            // The pixel's centre on the 64-unit square, less the half pixel the shapes below were measured without.
            var fx = (x + 0.5f) * unit - 0.5f;
            var fy = (y + 0.5f) * unit - 0.5f;
            var dx = (fx + 0.5f - cx) / rx;
            var dy = (fy + 0.5f - cy) / ry;
            var d = dx * dx + dy * dy;
            if (d <= 1f)
            {
                // Lit from the upper left, with a soft rim.
                var light = Math.Clamp(1.15f - 0.55f * MathF.Sqrt(d) - 0.25f * (dx + dy), 0.45f, 1.2f);
                var hx = (fx + 0.5f - (cx - 8f)) / 5f;
                var hy = (fy + 0.5f - (cy - 10f)) / 7f;
                var shine = hx * hx + hy * hy <= 1f;
                Set(px, i, shine ? (byte)255 : Channel(232 * light), shine ? (byte)236 : Channel(58 * light), shine ? (byte)236 : Channel(72 * light), d > 0.93f ? (byte)200 : (byte)255);
            }
            else if (fy >= 46.5f && fy < 51.5f && Math.Abs(fx + 0.5f - cx) <= (fy - 46) * 0.9f)
            {
                Set(px, i, 190, 40, 55, 255); // the knot
            }
            else if (fy >= 51.5f && Math.Abs(fx + 0.5f - (cx + 2.5f * MathF.Sin((fy - 51) * 0.45f))) <= 0.8f * MathF.Max(1f, unit))
            {
                Set(px, i, 90, 90, 110, 255); // the string, never thinner than a pixel
            }
        }
        return px;
    }

    /// <summary>
    /// Clamps before narrowing: light 1.15 gives red 266, which would wrap to 10 instead of 255.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp((int)v, 0, 255);

    private static void Set(byte[] px, int i, byte r, byte g, byte b, byte a)
    {
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = a;
    }

    public static void Apply()
    {
        var pixels = Pixels();
        fixed (byte* data = pixels)
        {
            // The format must match the byte order Set writes.
            var image = new Rl.Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            Rl.Raylib.SetWindowIcon(image);
        }
    }
}
