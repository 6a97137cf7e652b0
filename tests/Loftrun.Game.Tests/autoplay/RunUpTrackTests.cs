using static Loftrun.Game.Tests.autoplay.PlannerFixture;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>
/// The run-up kept for one start answers every delay as a run-up walked from the start for that delay
/// alone would, whatever order the delays are asked in.
/// </summary>
public class RunUpTrackTests
{
    private static readonly Hop Runner = new(Speed: 6f, Up: 4f, Period: 0.5f, Frame: Frame, PassZ: 40f);

    /// <summary>Course → delays asked one after another of the same kept run-up.</summary>
    public static TheoryData<string, float[]> Cases => new()
    {
        // Growing, shrinking, the same twice, zero, and exactly on a step's clock.
        { "flat", [0.3f, 0.1f, 0.1f, 0f, 1.2f, 0.6f, 2f, Frame, 3 * Frame, 0.05f] },
        // A hazard 2 units ahead: delays before, at and past the hit, then back before it.
        { "hazard", [0.1f, 0.5f, 0.2f, 1f, 0.25f, 0f, 0.4f, 0.31f] },
        // A block to climb: the run slows on it, delays well into the climb and back.
        { "block", [2f, 0.5f, 1.5f, 0.05f, 3f, 1f] },
        // Beyond what was kept, straight away, and a delay that is not a number.
        { "flat", [4f, float.NaN, 0.2f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeptRunUpAnswersAsAFreshOne(string course, float[] delays)
    {
        var map = Course(course);
        var start = new Vector3(0f, 0f, 10f);
        var kept = new RunUpTrack(map);
        foreach (var delay in delays)
        {
            var fresh = new RunUpTrack(map).RunOn(start, delay, Runner, Frame, out var fz, out var fy);
            var got = kept.RunOn(start, delay, Runner, Frame, out var kz, out var ky);
            Assert.True(fresh == got, $"delay {delay}: kept says {got}, fresh says {fresh}");
            if (!fresh) continue;
            Assert.Equal(BitConverter.SingleToInt32Bits(fz), BitConverter.SingleToInt32Bits(kz));
            Assert.Equal(BitConverter.SingleToInt32Bits(fy), BitConverter.SingleToInt32Bits(ky));
        }
    }

    [Fact]
    public void HazardAheadStopsTheRunUpOnlyOnceReached()
    {
        var track = new RunUpTrack(Course("hazard"));
        var start = new Vector3(0f, 0f, 10f);
        Assert.True(track.RunOn(start, 0.1f, Runner, Frame, out _, out _));
        Assert.False(track.RunOn(start, 1f, Runner, Frame, out _, out _));
        // Asked again for a short delay after the hit was found, the run-up still clears.
        Assert.True(track.RunOn(start, 0.1f, Runner, Frame, out var z, out _));
        Assert.True(z > 10f);
    }

    private static CourseMap Course(string name) => name switch
    {
        "flat" => Flat(10f, []),
        "hazard" => Flat(10f, [Hazard(12f, 1f, 1f)]),
        "block" => Flat(10f, [], lay: m => m.SetGround(13f, 20f, 2f)),
        _ => throw new ArgumentException(name),
    };
}
