using static Loftrun.Game.Tests.autoplay.PlannerFixture;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>
/// The map's hazard test, which looks only at the boxes near a move, answers every move as a plain look
/// through every box on the course does, signed zeros, infinities and a height that is not a number included.
/// </summary>
public class CourseMapHitsTests
{
    private static readonly CourseBox[] Hazards =
    [
        Hazard(-1f, 0.5f, 1f), Hazard(4f, 1f, 1f), Hazard(4.2f, 0.3f, 0.5f, y: 3.5f), Hazard(9f, 6f, 0.4f),
        Hazard(12f, 1f, 1f, y: 6f), Hazard(20f, 0.2f, 2f, y: -2f),
    ];

    private static readonly CourseBox[] NoFly = [new(6f, 8f, 5f, 30f), new(18f, 19f, 2.5f, 40f)];

    private static readonly float[] Zs = [-0f, 0f, -1.2f, 3.35f, 4.6f, 5.2f, 7f, 10f, 12.6f, 18.5f, 20.1f, 30f, float.PositiveInfinity];
    private static readonly float[] Ys = [-0f, 0f, 0.6f, 1.2f, 2.2f, 3.9f, 5.5f, -3f, float.NaN, float.NegativeInfinity];

    public static TheoryData<bool> WithNoFly => new() { true, false };

    [Theory]
    [MemberData(nameof(WithNoFly))]
    public void A_move_hits_as_a_look_through_every_box_says(bool withNoFly)
    {
        var map = Flat(0f, Hazards, add: m =>
        {
            if (withNoFly) foreach (var n in NoFly) m.AddNoFly(n);
        });
        var noFly = withNoFly ? NoFly : [];
        int hits = 0, misses = 0;
        // Moves one after another in a wandering order, so the map's kept bounds go back as well as forward.
        foreach (var z0 in Zs)
        foreach (var z1 in Zs)
        foreach (var y0 in Ys)
        foreach (var y1 in Ys)
        foreach (var flying in new[] { false, true })
        {
            var expected = Plain(noFly, z0, y0, z1, y1, flying);
            Assert.True(expected == map.Hits(z0, y0, z1, y1, flying), $"({z0}, {y0}) to ({z1}, {y1}), flying {flying}: expected {expected}");
            if (expected) hits++;
            else misses++;
        }
        Assert.True(hits > 100 && misses > 100, $"{hits} hits, {misses} misses");
    }

    private static bool Plain(CourseBox[] noFly, float z0, float y0, float z1, float y1, bool flying)
    {
        var zMin = MathF.Min(z0, z1) - CourseMap.RunnerHalfDepth - CourseMap.HazardMargin;
        var zMax = MathF.Max(z0, z1) + CourseMap.RunnerHalfDepth + CourseMap.HazardMargin;
        var yMin = MathF.Min(y0, y1);
        var yMax = MathF.Max(y0, y1);
        foreach (var h in Hazards)
        {
            if (h.ZMax < zMin || h.ZMin > zMax) continue;
            if (h.YMin < yMax + CourseMap.RunnerHeight + CourseMap.HazardMargin && h.YMax > yMin - CourseMap.HazardMargin) return true;
            if (flying && h.YMin < yMax + 4.4f && h.YMax > yMin + 2.0f) return true;
        }
        foreach (var n in noFly)
        {
            if (n.ZMax < zMin || n.ZMin > zMax) continue;
            if (n.YMin < yMax + CourseMap.RunnerHeight + CourseMap.HazardMargin && n.YMax > yMin) return true;
        }
        return false;
    }
}
