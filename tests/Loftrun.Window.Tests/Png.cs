/*
 * Decodes a PNG screenshot into a flat RGB array and measures regions of it, so that tests can
 * judge a window by its pixels. Load is the way in: it walks the chunks, inflates the joined image
 * data, undoes the row filters and drops any alpha before it builds the picture, whose pixels are
 * not written afterwards. Share and Centroid scan a region through the indexer with a colour test
 * passed in as a delegate. Hue supplies such tests, either by hue angle or by fixed channel
 * ranges.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Loftrun.Window.Tests;

/// <summary>An 8-bit RGB or RGBA picture read from a PNG file (non-interlaced, as the program writes them).</summary>
public sealed class Picture
{
    /// <summary>
    /// Three bytes a pixel, rows from the top without padding: at width 540, the pixel (10, 2)
    /// starts at (2 * 540 + 10) * 3 = 3270.
    /// </summary>
    private readonly byte[] _rgb;

    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // Callers keep x below Width: x equal to Width lands on the first pixel of the next
            // row, and only an index outside the array throws.
            var i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Share of the pixels of a region (rows from the top) that pass a test.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        long hits = 0, all = 0;
        // The end column and row are exclusive, so 175 to 295 covers 120 columns. The region is
        // clipped to the picture, and the share is taken of the clipped pixels.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var (r, g, b) = this[x, y];
            all++;
            if (test(r, g, b)) hits++;
        }
        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>Mean position of the pixels of a region that pass a test, or null when none does.</summary>
    public (double x, double y, int count)? Centroid(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var (r, g, b) = this[x, y];
            if (!test(r, g, b)) continue;
            sx += x;
            sy += y;
            n++;
        }
        // The count goes along with the mean so that a caller can reject a few stray pixels.
        return n == 0 ? null : (sx / n, sy / n, n);
    }

    /// <summary>How many coarse colours (4 levels per channel) cover at least 0.2 % of the picture.</summary>
    public int DistinctColours()
    {
        var counts = new int[64];
        // The top two bits of each channel form an index from 0 to 63: (255, 128, 0) gives 3 * 16
        // + 2 * 4 + 0 = 56.
        for (var i = 0; i < _rgb.Length; i += 3) counts[(_rgb[i] >> 6) * 16 + (_rgb[i + 1] >> 6) * 4 + (_rgb[i + 2] >> 6)]++;
        var min = Width * Height / 500;
        return counts.Count(c => c >= min);
    }

    public static Picture Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The compressed stream may be split between IDAT chunks at any byte, so the bodies are
        // joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"Colour type {body[9]} is not read here."),
                };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body, a chunk has 4 bytes of length, 4 of type and 4 of checksum, which
            // is stepped over.
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // One extra byte per row holds the number of that row's filter.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        // Stays zero for the first row, since the format counts the missing row above as zeros.
        // The two buffers then swap roles after each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above left, already unfiltered. Left means the same channel one
                // pixel back, hence the step of channels bytes.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                line[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 3;
                rgb[o] = line[x * channels];
                rgb[o + 1] = line[x * channels + 1];
                rgb[o + 2] = line[x * channels + 2];
            }
            (prev, line) = (line, prev);
        }
        return new Picture(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c, or the decoded bytes drift. For a = 10, b = 20, c =
        // 12, p is 18, the distances are 8, 2 and 6, and b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Colour tests on 8-bit channels.</summary>
public static class Hue
{
    /// <summary>Hue in degrees (0 red, 120 green, 240 blue), saturation and value in [0, 1].</summary>
    public static (double h, double s, double v) Hsv(byte r, byte g, byte b)
    {
        double rf = r / 255.0, gf = g / 255.0, bf = b / 255.0;
        var max = Math.Max(rf, Math.Max(gf, bf));
        var min = Math.Min(rf, Math.Min(gf, bf));
        var d = max - min;
        double h = 0;
        if (d > 1e-9)
        {
            // Adding 6 before the remainder keeps hues on the blue side of red positive: (255, 0,
            // 128) gives about 330, not -30.
            if (max == rf) h = 60 * (((gf - bf) / d + 6) % 6);
            else if (max == gf) h = 60 * ((bf - rf) / d + 2);
            else h = 60 * ((rf - gf) / d + 4);
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }

    /// <summary>A saturated, bright colour whose hue lies within <paramref name="width"/> degrees of <paramref name="centre"/>.</summary>
    public static Func<byte, byte, byte, bool> Near(double centre, double width = 15, double minSaturation = 0.45, double minValue = 0.45)
        => (r, g, b) =>
        {
            var (h, s, v) = Hsv(r, g, b);
            var dh = Math.Abs(h - centre);
            // Hue is a circle: from centre 358 to hue 4 the difference 354 becomes 6.
            dh = Math.Min(dh, 360 - dh);
            return s >= minSaturation && v >= minValue && dh <= width;
        };

    public static bool White(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;

    /// <summary>The end screens' backdrop: one flat colour, the world behind it hidden.</summary>
    public static bool Backdrop(byte r, byte g, byte b) => Math.Abs(r - 37) <= 4 && Math.Abs(g - 52) <= 4 && Math.Abs(b - 95) <= 4;
}
