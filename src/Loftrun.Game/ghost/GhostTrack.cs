using System.Buffers.Binary;

/// <summary>
/// What the runner shows in a sample. The first seven are the balloon runner's animations, in
/// <see cref="CharacterAnimations"/>' order; the gate runner stands, runs, flies and falls.
/// </summary>
public enum GhostPose : byte
{
    Standing,
    Running,
    Climbing,
    Falling,
    Flying,
    Dancing,
    Finishing,
    Fallen,
}

/// <summary>
/// One moment of a run, kept as it is stored: milliseconds since the start tap, centimetres, and the
/// facing in 256ths of a turn, so a track read back is the track written.
/// </summary>
public struct GhostSample : IEquatable<GhostSample>
{
    public int TimeMs;
    public int X;
    public int Y;
    public int Z;
    public byte Yaw;
    public GhostPose Pose;

    /// <summary>Balloons on the runner's back (balloon course) or carried (gate course).</summary>
    public byte Balloons;

    /// <summary>Balloons lifting the runner (balloon course).</summary>
    public byte Lifting;

    /// <summary>The formation of the carried balloons (gate course, as <see cref="BalloonsForm"/>).</summary>
    public byte Formation;

    /// <summary>The score the standings show (gate course).</summary>
    public ushort Score;

    public readonly float Time => TimeMs / 1000f;
    public readonly Vector3 Position => new(X / 100f, Y / 100f, Z / 100f);
    public readonly float YawDegrees => Yaw * (360f / 256f);

    public static int Centimetres(float metres) => (int)MathF.Round(Math.Clamp(metres, -1e6f, 1e6f) * 100f);
    public static byte Turn(float degrees) => (byte)((int)MathF.Round(degrees / 360f * 256f) & 0xFF);

    public readonly bool SameLook(in GhostSample o) =>
        Yaw == o.Yaw && Pose == o.Pose && Balloons == o.Balloons && Lifting == o.Lifting && Formation == o.Formation && Score == o.Score;

    public readonly bool Equals(GhostSample o) => TimeMs == o.TimeMs && X == o.X && Y == o.Y && Z == o.Z && SameLook(o);
    public override readonly bool Equals(object? obj) => obj is GhostSample s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(TimeMs, X, Y, Z, Yaw, Pose, Balloons, Score);
}

/// <summary>What a ghost shows at one moment: the place and facing between two samples, the rest from the one before.</summary>
public struct GhostFrame
{
    public Vector3 Position;
    public float Yaw;
    public GhostPose Pose;
    public int Balloons;
    public int Lifting;
    public BalloonsForm Formation;
    public int Score;

    /// <summary>The moment asked for lies past the track's last sample.</summary>
    public bool Over;
}

/// <summary>
/// What a ghost replays: samples of the player's runner over a run, by run time (seconds since the start
/// tap). Stored little-endian: "LRGT", a version, the course, the samples each as changes from the one
/// before (time, place, and only those of facing, pose, balloons, formation and score that changed), and a
/// checksum of all that, so a damaged file is refused rather than shown wrong.
/// </summary>
public sealed class GhostTrack
{
    public const ushort Version = 1;

    private static ReadOnlySpan<byte> Magic => "LRGT"u8;

    // Flags of a stored sample: which of the slowly changing values follow its place.
    private const byte HasYaw = 1, HasPose = 2, HasBalloons = 4, HasLifting = 8, HasFormation = 16, HasScore = 32;
    private const byte KnownFlags = 63;

    private readonly GhostSample[] _samples;

    public GhostTrack(GhostCourse course, ReadOnlySpan<GhostSample> samples)
    {
        if (samples.Length == 0) throw new ArgumentException("A track needs at least one sample.", nameof(samples));
        for (var i = 1; i < samples.Length; i++)
            if (samples[i].TimeMs < samples[i - 1].TimeMs) throw new ArgumentException($"Sample {i} is earlier than the one before it.", nameof(samples));
        Course = course;
        _samples = samples.ToArray();
    }

    public GhostCourse Course { get; }

    /// <summary>Seconds from the start tap to the last sample.</summary>
    public float Duration => _samples[^1].Time;

    public ReadOnlySpan<GhostSample> Samples => _samples;

    /// <summary>
    /// The runner at <paramref name="time"/> seconds since the start: place and facing blended between the
    /// samples around it, the rest as the sample at or before it shows. Before the first sample it is the
    /// first; past the last, the last (with <see cref="GhostFrame.Over"/> set). Allocates nothing.
    /// </summary>
    public void At(float time, out GhostFrame frame)
    {
        var ms = time * 1000f;
        var s = _samples;
        // The last sample at or before the moment (to the stored millisecond).
        var near = ms + 0.5f;
        int lo = 0, hi = s.Length - 1;
        if (near < s[0].TimeMs) hi = 0;
        else
            while (lo < hi)
            {
                var mid = (lo + hi + 1) >> 1;
                if (s[mid].TimeMs <= near) lo = mid;
                else hi = mid - 1;
            }
        ref readonly var a = ref s[hi];
        frame.Pose = a.Pose;
        frame.Balloons = a.Balloons;
        frame.Lifting = a.Lifting;
        frame.Formation = (BalloonsForm)a.Formation;
        frame.Score = a.Score;
        frame.Over = ms > s[^1].TimeMs;
        if (hi == s.Length - 1 || ms <= a.TimeMs)
        {
            frame.Position = a.Position;
            frame.Yaw = a.YawDegrees;
            return;
        }
        ref readonly var b = ref s[hi + 1];
        var t = Mathf.Clamp01((ms - a.TimeMs) / (b.TimeMs - a.TimeMs));
        frame.Position = Vector3.Lerp(a.Position, b.Position, t);
        // The short way round.
        var turn = ((b.Yaw - a.Yaw + 384) % 256 - 128) * (360f / 256f);
        frame.Yaw = a.YawDegrees + turn * t;
    }

    public void WriteTo(Stream output)
    {
        var buffer = new MemoryStream(16 + _samples.Length * 8);
        buffer.Write(Magic);
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(two, Version);
        buffer.Write(two);
        buffer.WriteByte((byte)Course);
        WriteVarint(buffer, (uint)_samples.Length);
        var before = default(GhostSample);
        foreach (var s in _samples)
        {
            WriteVarint(buffer, (uint)(s.TimeMs - before.TimeMs));
            WriteVarint(buffer, ZigZag(s.X - before.X));
            WriteVarint(buffer, ZigZag(s.Y - before.Y));
            WriteVarint(buffer, ZigZag(s.Z - before.Z));
            byte flags = 0;
            if (s.Yaw != before.Yaw) flags |= HasYaw;
            if (s.Pose != before.Pose) flags |= HasPose;
            if (s.Balloons != before.Balloons) flags |= HasBalloons;
            if (s.Lifting != before.Lifting) flags |= HasLifting;
            if (s.Formation != before.Formation) flags |= HasFormation;
            if (s.Score != before.Score) flags |= HasScore;
            buffer.WriteByte(flags);
            if ((flags & HasYaw) != 0) buffer.WriteByte(s.Yaw);
            if ((flags & HasPose) != 0) buffer.WriteByte((byte)s.Pose);
            if ((flags & HasBalloons) != 0) buffer.WriteByte(s.Balloons);
            if ((flags & HasLifting) != 0) buffer.WriteByte(s.Lifting);
            if ((flags & HasFormation) != 0) buffer.WriteByte(s.Formation);
            if ((flags & HasScore) != 0) WriteVarint(buffer, s.Score);
            before = s;
        }
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(four, Checksum(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        buffer.Write(four);
        output.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The track stored in <paramref name="data"/>; <see cref="InvalidDataException"/> with a short reason otherwise.</summary>
    public static GhostTrack Read(ReadOnlySpan<byte> data)
    {
        const int headerLength = 4 + 2 + 1;
        if (data.Length < headerLength + 1 + 4 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a ghost track");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"ghost track version {version}, this game reads version {Version}");
        var body = data[..^4];
        if (Checksum(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[^4..])) throw new InvalidDataException("damaged ghost track (checksum does not match)");
        var course = body[6];
        if (course > (byte)GhostCourse.Gates) throw new InvalidDataException($"unknown course {course}");
        var at = headerLength;
        var count = ReadVarint(body, ref at);
        // Every stored sample takes five bytes at least.
        if (count == 0 || count > (uint)(body.Length - at) / 5) throw new InvalidDataException($"{count} samples cannot be in {body.Length} bytes");
        var samples = new GhostSample[count];
        var s = default(GhostSample);
        for (var i = 0; i < samples.Length; i++)
        {
            var time = (long)s.TimeMs + ReadVarint(body, ref at);
            if (time > int.MaxValue) throw new InvalidDataException($"sample {i} lies too far in time");
            s.TimeMs = (int)time;
            s.X = Moved(s.X, ReadVarint(body, ref at), i);
            s.Y = Moved(s.Y, ReadVarint(body, ref at), i);
            s.Z = Moved(s.Z, ReadVarint(body, ref at), i);
            var flags = ReadByte(body, ref at);
            if ((flags & ~KnownFlags) != 0) throw new InvalidDataException($"sample {i} has unknown flags {flags}");
            if ((flags & HasYaw) != 0) s.Yaw = ReadByte(body, ref at);
            if ((flags & HasPose) != 0)
            {
                var pose = ReadByte(body, ref at);
                if (pose > (byte)GhostPose.Fallen) throw new InvalidDataException($"sample {i} has unknown pose {pose}");
                s.Pose = (GhostPose)pose;
            }
            if ((flags & HasBalloons) != 0) s.Balloons = ReadByte(body, ref at);
            if ((flags & HasLifting) != 0) s.Lifting = ReadByte(body, ref at);
            if ((flags & HasFormation) != 0)
            {
                var form = ReadByte(body, ref at);
                if (form > (byte)BalloonsForm.TOP) throw new InvalidDataException($"sample {i} has unknown formation {form}");
                s.Formation = form;
            }
            if ((flags & HasScore) != 0)
            {
                var score = ReadVarint(body, ref at);
                if (score > ushort.MaxValue) throw new InvalidDataException($"sample {i} has score {score}");
                s.Score = (ushort)score;
            }
            samples[i] = s;
        }
        if (at != body.Length) throw new InvalidDataException($"{body.Length - at} bytes after the last sample");
        return new GhostTrack((GhostCourse)course, samples);
    }

    private static int Moved(int from, uint change, int sample)
    {
        var to = (long)from + UnZigZag(change);
        if (to is > int.MaxValue or < int.MinValue) throw new InvalidDataException($"sample {sample} lies too far away");
        return (int)to;
    }

    private static byte ReadByte(ReadOnlySpan<byte> data, ref int at)
    {
        if (at >= data.Length) throw new InvalidDataException("ends in the middle of a sample");
        return data[at++];
    }

    private static uint ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte(data, ref at);
            if (shift == 28 && b > 0x0F) throw new InvalidDataException("a number too long for its field");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("a number too long for its field");
    }

    private static void WriteVarint(Stream output, uint value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    // FNV-1a: each step is a one-to-one map of the running value, so any one changed byte changes the result.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = (h ^ b) * 16777619u;
        return h;
    }
}
