using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;

/// <summary>A replay file that cannot be played: the reason, said in a few words.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded run as stored in a file: a readable header (what was played, how it ended, the state it
/// started from), the frames' input and the player's track for a ghost. The layout is in docs/replays.md:
/// the magic "LFTRPLAY", a format version, the header as JSON, the frames and the track each compressed,
/// and a CRC-32 of everything before it.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".replay";
    private static readonly byte[] Magic = "LFTRPLAY"u8.ToArray();

    /// <summary>Files larger than this are refused before they are read (a 40 s run is a few kilobytes).</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    public required string GameVersion { get; init; }
    public required string DataVersion { get; init; }
    public required string Course { get; init; }
    public required int Level { get; init; }
    public required DateTimeOffset RecordedAt { get; init; }
    public required bool Automatic { get; init; }
    /// <summary>"finished", or "error" for the run kept because an error was logged during it.</summary>
    public required string Ended { get; init; }
    public required int Frames { get; init; }
    public required double Seconds { get; init; }
    public ReplayResult? Result { get; init; }
    public required RunStart Start { get; init; }
    public required byte[] Tape { get; init; }
    public byte[] Ghost { get; init; } = [];

    public bool IsGates => Course == ReplayResult.GateCourse;

    public void WriteTo(Stream output)
    {
        using var buffer = new MemoryStream();
        buffer.Write(Magic);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        buffer.Write(word[..2]);
        var header = ReplayHeader.Write(this);
        Chunk(buffer, header, compress: false);
        Chunk(buffer, Tape, compress: true);
        Chunk(buffer, Ghost, compress: true);
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.Of(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        buffer.Write(word);
        output.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public byte[] ToBytes()
    {
        using var m = new MemoryStream();
        WriteTo(m);
        return m.ToArray();
    }

    /// <summary>Reads a file; <see cref="ReplayFileException"/> with the reason when it is not a replay this game can play.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayFileException("it is a folder, not a file");
            if (!info.Exists) throw new ReplayFileException("no such file");
            if (info.Length > MaxBytes) throw new ReplayFileException($"it is {info.Length / (1024 * 1024)} MB, more than a replay can be");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot be read: {e.Message}");
        }
        return Read(bytes);
    }

    public static ReplayFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFileException("not a replay file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != FormatVersion) throw new ReplayFileException($"replay format {version}; this game reads format {FormatVersion}");
        if (bytes.Length < Magic.Length + 2 + 4) throw new ReplayFileException("damaged (cut short)");
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) throw new ReplayFileException("damaged (its checksum does not match)");
        var at = Magic.Length + 2;
        var header = ReadChunk(body, ref at, compressed: false);
        var tape = ReadChunk(body, ref at, compressed: true);
        var ghost = ReadChunk(body, ref at, compressed: true);
        if (at != body.Length) throw new ReplayFileException("damaged (bytes after its parts)");
        try
        {
            return ReplayHeader.Read(header, tape, ghost);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new ReplayFileException($"damaged header ({e.Message})");
        }
    }

    /// <summary>The frames' reader, checked through to the end once so a damaged tape is refused before it plays.</summary>
    public FrameTapeReader OpenTape()
    {
        try
        {
            var check = new FrameTapeReader(Tape, Frames);
            while (!check.AtEnd) check.Next();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFileException($"damaged frames ({e.Message})");
        }
        return new FrameTapeReader(Tape, Frames);
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> data, bool compress)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, data.Length);
        output.Write(word);
        if (!compress)
        {
            output.Write(data);
            return;
        }
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(data);
        BinaryPrimitives.WriteInt32LittleEndian(word, (int)packed.Length);
        output.Write(word);
        output.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    private static byte[] ReadChunk(ReadOnlySpan<byte> body, ref int at, bool compressed)
    {
        var length = Int(body, ref at);
        if (length < 0 || length > MaxBytes * 8) throw new ReplayFileException("damaged (a part's length makes no sense)");
        if (!compressed)
        {
            if (at + length > body.Length) throw new ReplayFileException("damaged (cut short)");
            var plain = body.Slice(at, length).ToArray();
            at += length;
            return plain;
        }
        var packedLength = Int(body, ref at);
        if (packedLength < 0 || at + packedLength > body.Length) throw new ReplayFileException("damaged (cut short)");
        var result = new byte[length];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(body.Slice(at, packedLength).ToArray()), CompressionMode.Decompress);
            deflate.ReadExactly(result);
            if (deflate.ReadByte() != -1) throw new InvalidDataException("more bytes than it says");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ReplayFileException("damaged (a part does not unpack)");
        }
        at += packedLength;
        return result;
    }

    private static int Int(ReadOnlySpan<byte> body, ref int at)
    {
        if (at + 4 > body.Length) throw new ReplayFileException("damaged (cut short)");
        var v = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        return v;
    }
}

/// <summary>CRC-32 (the one zip and PNG use), to tell a damaged file from a good one.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
