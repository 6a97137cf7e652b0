/*
 * Checks that a ghost track survives being written and read, that spoiled bytes are refused, and
 * what a track shows between its samples. The storage tests turn one shared five-sample track into
 * bytes and hand them, whole or damaged, to GhostTrack.Read. The playback tests build small tracks
 * of their own and ask At for a time in seconds, while samples hold milliseconds.
 */
namespace Loftrun.Game.Tests.ghost;

/// <summary>The stored form of a track and what a ghost shows between its samples.</summary>
public class GhostTrackTests
{
    /// <summary>
    /// Covers negative and very large places, counts of 255 and 65535, and two samples at the same
    /// 260 ms, so a field stored too narrowly would fail the round trip.
    /// </summary>
    private static GhostTrack Sample() => new(GhostCourse.Gates,
    [
        new GhostSample { TimeMs = 0, X = 0, Y = 0, Z = 0, Yaw = 0, Pose = GhostPose.Standing },
        new GhostSample { TimeMs = 100, X = -350, Y = 12, Z = 90, Yaw = 250, Pose = GhostPose.Running, Balloons = 1 },
        new GhostSample { TimeMs = 200, X = -350, Y = -4000, Z = 190, Yaw = 6, Pose = GhostPose.Flying, Balloons = 3, Formation = 2, Score = 1 },
        new GhostSample { TimeMs = 260, X = 1_000_000, Y = -4000, Z = 100_000_000, Yaw = 6, Pose = GhostPose.Fallen, Balloons = 255, Lifting = 9, Formation = 1, Score = 65535 },
        new GhostSample { TimeMs = 260, X = 0, Y = 0, Z = 0, Yaw = 128, Pose = GhostPose.Finishing },
    ]);

    private static byte[] Bytes(GhostTrack track)
    {
        var output = new MemoryStream();
        track.WriteTo(output);
        return output.ToArray();
    }

    [Fact]
    public void A_track_read_back_is_the_track_written()
    {
        var track = Sample();
        var read = GhostTrack.Read(Bytes(track));
        Assert.Equal(track.Course, read.Course);
        Assert.Equal(track.Samples.ToArray(), read.Samples.ToArray());
        Assert.Equal(0.26f, read.Duration, 4);
        // The first bytes say what the file is and which version wrote it.
        Assert.Equal("LRGT"u8.ToArray().Concat(new byte[] { 1, 0, 1 }), Bytes(track).Take(7));
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var good = Bytes(Sample());
        byte[] With(Action<byte[]> change)
        {
            // The rows share the good bytes, so an edit in place would leak into the rows built
            // after it.
            var b = (byte[])good.Clone();
            change(b);
            return b;
        }
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "not a ghost track" },
            { "another file", "{\"prefs\": 1}"u8.ToArray(), "not a ghost track" },
            { "a later version", With(b => b[4] = 2), "version 2" },
            { "one byte changed", With(b => b[good.Length / 2] ^= 0x10), "checksum" },
            { "cut short", good[..^3], "checksum" },
            { "a byte added", [.. good, 0], "checksum" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_foreign_bytes_are_refused_with_a_short_reason(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => GhostTrack.Read(data));
        Assert.True(e.Message.Contains(reason) && e.Message.Length < 80, $"{what}: {e.Message}");
    }

    [Fact]
    public void Any_one_changed_byte_and_any_cut_is_refused()
    {
        var good = Bytes(Sample());
        for (var i = 0; i < good.Length; i++)
        {
            var b = (byte[])good.Clone();
            // Flipping one bit is sure to change the byte whatever it held. Only the exception
            // type is checked, since the reason depends on which byte was hit.
            b[i] ^= 0x01;
            Assert.Throws<InvalidDataException>(() => GhostTrack.Read(b));
        }
        for (var n = 0; n < good.Length; n++) Assert.Throws<InvalidDataException>(() => GhostTrack.Read(good.AsSpan(0, n)));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, GhostPose.Standing, false)]
    [InlineData(0f, 0f, 0f, GhostPose.Standing, false)]
    [InlineData(0.05f, -1.75f, 0.45f, GhostPose.Standing, false)]
    [InlineData(0.1f, -3.5f, 0.9f, GhostPose.Running, false)]
    [InlineData(0.175f, -3.5f, 1.65f, GhostPose.Running, false)]
    [InlineData(0.2f, -3.5f, 1.9f, GhostPose.Flying, false)]
    [InlineData(5f, 10f, 12f, GhostPose.Flying, true)]
    public void Between_samples_the_place_is_blended_and_the_rest_is_the_sample_before(float time, float x, float z, GhostPose pose, bool over)
    {
        // Places are stored in hundredths. At 0.175 s, three quarters of the way from 100 to 200
        // ms, Z is 90 + 0.75 * 100 = 165, shown as 1.65, while the pose stays Running until 200
        // ms. A time before the first sample gives the first; 5 s is past the last, at 1.2 s, and
        // gives that one with Over set.
        var track = new GhostTrack(GhostCourse.Gates,
        [
            new GhostSample { TimeMs = 0 },
            new GhostSample { TimeMs = 100, X = -350, Z = 90, Pose = GhostPose.Running, Balloons = 1 },
            new GhostSample { TimeMs = 200, X = -350, Z = 190, Pose = GhostPose.Flying, Balloons = 2, Score = 4 },
            new GhostSample { TimeMs = 1200, X = 1000, Z = 1200, Pose = GhostPose.Flying, Balloons = 2, Score = 4 },
        ]);
        track.At(time, out var f);
        Assert.Equal(x, f.Position.X, 3);
        Assert.Equal(z, f.Position.Z, 3);
        Assert.Equal(pose, f.Pose);
        Assert.Equal(over, f.Over);
        Assert.Equal(time >= 0.2f ? 4 : 0, f.Score);
    }

    [Theory]
    [InlineData(250, 6, 0.25f, 253f * 360f / 256f)]
    [InlineData(6, 250, 0.5f, 0f)]
    [InlineData(0, 64, 0.25f, 22.5f)]
    public void The_facing_turns_the_short_way_round(byte from, byte to, float time, float degrees)
    {
        // A full turn is 256 steps. From 250 to 6 the short way is 12 steps up, so a quarter of
        // the second gives 253; from 6 to 250 it is 12 down, and half of that lands on 0.
        var track = new GhostTrack(GhostCourse.Balloons, [new GhostSample { Yaw = from }, new GhostSample { TimeMs = 1000, Yaw = to }]);
        track.At(time, out var f);
        // Wraps the difference into -180 to 180, so 359.99 against 0 counts as 0.01 off.
        var d = ((f.Yaw - degrees) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(d) < 0.01f, $"{f.Yaw} for {degrees}");
    }
}
