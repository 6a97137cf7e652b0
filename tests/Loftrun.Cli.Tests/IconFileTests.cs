/*
 * Builds PNG, ICO and ICNS files from the pixels of WindowIcon and checks that the files in the
 * release icons folder show those same pixels. For each file name the theory can first write the
 * file through Make, then reads it back, splits it into sized PNGs with Images, compares the sizes
 * with Expected and the pixels through AssertShows. Because writing comes before reading, a run
 * that writes the icons also checks them. The size tables feed both the writers and the
 * expectations, so a changed table needs the files written again. A second test looks at the
 * drawing itself and touches no file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Loftrun.Desktop;
using Rl = Raylib_cs;

namespace Loftrun.Cli.Tests;

/// <summary>
/// The icon files a download carries (PNGs for Linux, the .ico built into the Windows program, the .icns of the
/// macOS app) show the balloon the window sets at start. After changing the icon, write them again with
/// <c>LOFTRUN_WRITE_ICONS=1 dotnet test tests/Loftrun.Cli.Tests --filter IconFileTests</c>.
/// </summary>
public sealed class IconFileTests
{
    /// <summary>
    /// Each size becomes one test case and file name, such as loftrun-16.png; Expected later reads
    /// the size back out of that name.
    /// </summary>
    private static readonly int[] PngSizes = [16, 32, 48, 64, 128, 256];
    /// <summary>
    /// Order counts: Ico writes the images in this order and the test compares the sizes in
    /// sequence. 256 is the largest edge an ICO entry can state.
    /// </summary>
    private static readonly int[] IcoSizes = [16, 32, 48, 256];
    /// <summary>
    /// An ICNS entry carries a type code and no separate size, so Images looks the size up here;
    /// Single throws on a type that is not listed.
    /// </summary>
    private static readonly (string Type, int Size)[] IcnsImages = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    private static string Folder => ReleaseFiles.Path("release", "icons");

    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>();
        foreach (var size in PngSizes) files.Add($"loftrun-{size}.png");
        files.Add("loftrun.ico");
        files.Add("loftrun.icns");
        return files;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_icon_file_holds_the_window_icon_at_its_sizes(string file)
    {
        var path = System.IO.Path.Combine(Folder, file);
        if (Environment.GetEnvironmentVariable("LOFTRUN_WRITE_ICONS") == "1")
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(path, Make(file));
        }
        Assert.True(File.Exists(path), $"{path} is missing; write it with LOFTRUN_WRITE_ICONS=1.");
        var images = Images(file, File.ReadAllBytes(path));
        Assert.Equal(Expected(file), images.Select(i => i.Size));
        foreach (var (size, png) in images) AssertShows(WindowIcon.Pixels(size), size, png, file);
    }

    [Fact]
    public void The_icon_is_a_balloon_at_every_size()
    {
        // Red in the balloon's middle, clear in the corners, the string below it: the shapes scale with the size.
        foreach (var size in new[] { 16, 64, 512 })
        {
            var px = WindowIcon.Pixels(size);
            // Takes a point on a 64 by 64 grid, scales it to the icon and returns that pixel's
            // four RGBA bytes. At size 16, At(34, 30) lands on column 8 (8.5 cut) and row 7 (7.5
            // cut), so i is (7 * 16 + 8) * 4 = 480.
            byte[] At(float u, float v)
            {
                var i = ((int)(v * size / 64f) * size + (int)(u * size / 64f)) * 4;
                return px[i..(i + 4)];
            }
            var middle = At(34, 30);
            Assert.True(middle[0] > 150 && middle[1] < 80 && middle[3] == 255, $"{size}: the balloon's middle is not red");
            Assert.Equal(0, At(1, 1)[3]);
            Assert.Equal(0, At(62, 62)[3]);
            // The highest alpha along the row is taken, so the string may lie in any column.
            // Multiplying by 64 / size undoes the scaling in At, exactly for these powers of two,
            // so each column is visited once.
            Assert.Equal(255, Enumerable.Range(0, size).Max(x => At(x * 64f / size, 58)[3]));
        }
    }

    /// <summary>
    /// For a PNG the size is what remains of the name between prefix and extension: loftrun-48.png
    /// gives 48.
    /// </summary>
    private static int[] Expected(string file) => file switch
    {
        "loftrun.ico" => IcoSizes,
        "loftrun.icns" => IcnsImages.Select(i => i.Size).ToArray(),
        _ => [int.Parse(file["loftrun-".Length..^".png".Length])],
    };

    private static byte[] Make(string file) => file switch
    {
        "loftrun.ico" => Ico(IcoSizes),
        "loftrun.icns" => Icns(),
        _ => Png(Expected(file)[0]),
    };

    /// <summary>The PNG images a file holds, each with the size its container gives it.</summary>
    private static List<(int Size, byte[] Png)> Images(string file, byte[] data)
    {
        var images = new List<(int, byte[])>();
        if (file.EndsWith(".ico"))
        {
            // An ICO starts with a reserved 0 and the type 1, both 16-bit little-endian, then the
            // image count; the 16-byte entries follow from byte 6.
            Assert.Equal([0, 0, 1, 0], data[..4]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
            for (var e = 0; e < count; e++)
            {
                var entry = data.AsSpan(6 + e * 16, 16);
                // The width is a single byte, which cannot hold 256, so the format writes 0 for
                // it.
                var size = entry[0] == 0 ? 256 : entry[0];
                var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
                var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                images.Add((size, data[offset..(offset + length)]));
            }
        }
        else if (file.EndsWith(".icns"))
        {
            Assert.Equal("icns"u8.ToArray(), data[..4]);
            // ICNS numbers are big-endian, and this length counts the whole file with its 8 header
            // bytes.
            Assert.Equal(data.Length, BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4)));
            for (var pos = 8; pos < data.Length;)
            {
                var type = System.Text.Encoding.ASCII.GetString(data, pos, 4);
                // The entry's length includes its own 8-byte head, so the PNG runs from pos + 8 to
                // pos + length, where the next entry begins.
                var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos + 4));
                images.Add((IcnsImages.Single(i => i.Type == type).Size, data[(pos + 8)..(pos + length)]));
                pos += length;
            }
        }
        else
        {
            images.Add((Expected(file)[0], data));
        }
        return images;
    }

    /// <summary>Decodes the PNG with the window library's own reader and compares every pixel.</summary>
    private static void AssertShows(byte[] expected, int size, byte[] png, string file)
    {
        var image = Rl.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width == size && image.Height == size, $"{file}: a {image.Width}x{image.Height} image where {size}x{size} was due");
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = Rl.Raylib.GetImageColor(image, x, y);
                var i = (y * size + x) * 4;
                // A fully clear pixel's colour does not matter.
                if (expected[i + 3] == 0 && c.A == 0) continue;
                Assert.True(c.R == expected[i] && c.G == expected[i + 1] && c.B == expected[i + 2] && c.A == expected[i + 3],
                    $"{file} ({size}px): pixel {x},{y} is {c.R},{c.G},{c.B},{c.A}, the icon has {expected[i]},{expected[i + 1]},{expected[i + 2]},{expected[i + 3]}");
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released in the finally block even when a pixel assertion throws.
            Rl.Raylib.UnloadImage(image);
        }
    }

    /// <summary>An 8-bit RGBA PNG of the icon.</summary>
    private static byte[] Png(int size)
    {
        var pixels = WindowIcon.Pixels(size);
        using var raw = new MemoryStream();
        // The stream has to be closed before raw is read, since closing writes the last compressed
        // block and the checksum; leaveOpen keeps raw usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < size; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(pixels, y * size * 4, size * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height are big-endian. The last three bytes stay 0, meaning deflate
        // compression, the standard filter method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length, hence head[4..] below.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. data]));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit: it starts with all bits set, shifts right with
    /// the reversed polynomial and inverts the result. The type IEND with no data gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>An icon file of PNG images, as Windows reads them since Vista.</summary>
    private static byte[] Ico(int[] sizes)
    {
        var pngs = sizes.Select(Png).ToArray();
        using var ico = new MemoryStream();
        var head = new byte[6 + 16 * sizes.Length];
        head[2] = 1; // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)sizes.Length);
        // Offsets count from the start of the file, so the first image begins right after the
        // header and all entries: 6 + 4 * 16 = 70 for four sizes. Each entry then moves the offset
        // on by its PNG's length.
        var offset = head.Length;
        for (var e = 0; e < sizes.Length; e++)
        {
            var entry = head.AsSpan(6 + e * 16, 16);
            entry[0] = entry[1] = (byte)(sizes[e] >= 256 ? 0 : sizes[e]);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[e].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += pngs[e].Length;
        }
        ico.Write(head);
        foreach (var png in pngs) ico.Write(png);
        return ico.ToArray();
    }

    /// <summary>A macOS icon file of PNG images.</summary>
    private static byte[] Icns()
    {
        using var body = new MemoryStream();
        foreach (var (type, size) in IcnsImages)
        {
            var png = Png(size);
            var head = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, head);
            // The 8 bytes of this head count towards the length; Images relies on that to step to
            // the next entry.
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
