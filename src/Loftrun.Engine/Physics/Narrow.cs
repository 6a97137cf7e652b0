/*
 * Decides whether two shapes overlap and how to part them with the least movement. Penetration
 * sends each pair to one of three tests: box against box, round against box, or round against
 * round, where round means a core segment with a radius. Round pairs compare core distance with
 * the summed radii, and the box tests look for the axis of least overlap. In each case the
 * resulting normal points from the second shape towards the first, which callers rely on when they
 * push the first one out. The code keeps no state between calls.
 */
namespace Loftrun.Engine;

/// <summary>Overlap, penetration and ray tests between shapes.</summary>
internal static partial class Narrow
{
    // A ray that starts this little past the surface it is entering still hits it (at distance 0),
    // so probes from a point resting on a surface do not flicker with rounding.
    public const float RaySkin = 0.002f;

    /// <summary>
    /// Mostly compared with squared lengths, where it stands for a length of 1e-6.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>
    /// The shortest translation that moves <paramref name="a"/> out of <paramref name="b"/>:
    /// <c>a += normal * depth</c>. False when they do not overlap.
    /// </summary>
    public static bool Penetration(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out depth);
            // RoundBox takes the round shape first, so the arguments are swapped and the normal is
            // turned back to point from b to a.
            var hit = RoundBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        if (b.Kind == ShapeKind.Box) return RoundBox(a, b, out normal, out depth);
        return RoundRound(a, b, out normal, out depth);
    }

    public static bool Overlaps(in Shape a, in Shape b)
        => Shape.BoundsOverlap(a, b) && Penetration(a, b, out _, out _);

    private static bool RoundRound(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        ClosestSegmentSegment(a.SegmentStart, a.SegmentEnd, b.SegmentStart, b.SegmentEnd, out var pa, out var pb);
        var d = pa - pb;
        var dist2 = d.LengthSquared();
        var reach = a.Radius + b.Radius;
        // Comparing squares spares the square root for pairs that are apart; shapes that just
        // touch count as apart. Radii of 0.5 each with cores 0.8 apart give a depth of 0.2.
        if (dist2 >= reach * reach)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        depth = reach - dist;
        if (dist > 1e-6f)
        {
            normal = d / dist;
        }
        else
        {
            // Cores cross: push apart across the cores, or up when nothing tells a side.
            var c = a.Center - b.Center;
            var across = Vector3.Cross(a.AxisY, b.AxisY);
            // The offset between the centres is tried first, and the perpendicular of the two axes
            // only when the centres coincide as well.
            normal = c.LengthSquared() > Tiny ? Vector3.Normalize(c)
                : across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Vector3.UnitY;
        }
        return depth > 0f;
    }

    private static bool RoundBox(in Shape r, in Shape box, out Vector3 normal, out float depth)
    {
        var h = box.Half;
        var p0 = box.ToLocal(r.SegmentStart - box.Center);
        var seg = box.ToLocal(r.AxisY * (2f * r.HalfSegment));
        var dist2 = SegmentBoxDistanceSquared(p0, seg, h, out var t);
        // Above this limit the core lies outside the box and the offset to its nearest point gives
        // a reliable normal. Below it, dividing by the distance would magnify rounding, so the
        // axis search further down takes over.
        if (dist2 > 1e-10f)
        {
            if (dist2 >= r.Radius * r.Radius)
            {
                normal = default;
                depth = 0f;
                return false;
            }
            var s = p0 + seg * t;
            var q = Vector3.Clamp(s, -h, h);
            var dist = MathF.Sqrt(dist2);
            // A radius of 0.5 with the core 0.3 from the box gives a depth of 0.2.
            depth = r.Radius - dist;
            normal = box.ToWorld((s - q) / dist);
            return true;
        }

        // The core reaches into the box: separate along the box faces or the core's cross axes.
        var c = p0 + seg * 0.5f;
        var hasCore = r.HalfSegment > 1e-6f;
        // Without a core, u stays zero, so only the radius counts in the axis tests.
        var u = hasCore ? seg / (2f * r.HalfSegment) : Vector3.Zero;
        var best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        var bestSide = 1f;
        for (var i = 0; i < 3; i++)
        {
            var axis = Unit(i);
            TestRoundAxis(axis, c, h, r.Radius, r.HalfSegment, u, ref best, ref bestAxis, ref bestSide);
        }
        if (hasCore)
        {
            var faceBest = best;
            var crossBest = float.MaxValue;
            var crossAxis = Vector3.Zero;
            var crossSide = 1f;
            for (var i = 0; i < 3; i++)
            {
                var axis = Vector3.Cross(u, Unit(i));
                var len2 = axis.LengthSquared();
                // A core parallel to this box edge gives no usable cross axis, and normalizing it
                // would divide by nearly zero.
                if (len2 < 1e-6f) continue;
                TestRoundAxis(axis / MathF.Sqrt(len2), c, h, r.Radius, r.HalfSegment, u, ref crossBest, ref crossAxis, ref crossSide);
            }
            // Face axes win ties, so resting contacts keep a steady normal.
            if (crossBest < faceBest * 0.999f - 1e-5f)
            {
                best = crossBest;
                bestAxis = crossAxis;
                bestSide = crossSide;
            }
        }
        depth = best;
        normal = box.ToWorld(bestAxis * bestSide);
        return depth > 0f;
    }

    /// <summary>
    /// Adds both half widths along the axis and subtracts the distance between centres, keeping the
    /// smallest overlap and the side the core is on. The axis must have unit length for the overlap
    /// to be a distance. A ball of radius 0.5 centred at x = 0.9 in a box with half width 1
    /// overlaps by 0.6 towards +x.
    /// </summary>
    private static void TestRoundAxis(Vector3 axis, Vector3 c, Vector3 h, float radius, float halfSegment, Vector3 u,
        ref float best, ref Vector3 bestAxis, ref float bestSide)
    {
        var rb = MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;
        var rc = radius + halfSegment * MathF.Abs(Vector3.Dot(u, axis));
        var d = Vector3.Dot(c, axis);
        var overlap = rb + rc - MathF.Abs(d);
        if (overlap < best)
        {
            best = overlap;
            bestAxis = axis;
            bestSide = d < 0f ? -1f : 1f;
        }
    }

    /// <summary>
    /// Tests up to 15 axes: three face normals of each box and the nine cross products of their
    /// edges. One axis without overlap proves the boxes apart, so the search stops there; otherwise
    /// the axis with the least overlap gives the push.
    /// </summary>
    private static bool BoxBox(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        var t = a.Center - b.Center;
        var best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        normal = default;
        depth = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (!BoxAxis(Axis(a, i), a, b, t, ref best, ref bestAxis)) return false;
            if (!BoxAxis(Axis(b, i), a, b, t, ref best, ref bestAxis)) return false;
        }
        var faceBest = best;
        var crossBest = float.MaxValue;
        var crossAxis = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(Axis(a, i), Axis(b, j));
                var len2 = axis.LengthSquared();
                // Near-parallel edges yield no direction of their own, and the face normals
                // already cover that case.
                if (len2 < 1e-6f) continue;
                if (!BoxAxis(axis / MathF.Sqrt(len2), a, b, t, ref crossBest, ref crossAxis)) return false;
            }
        }
        // Face axes are favoured as in RoundBox: against a face overlap of 0.1, an edge axis must
        // come in below 0.09989.
        if (crossBest < faceBest * 0.999f - 1e-5f)
        {
            best = crossBest;
            bestAxis = crossAxis;
        }
        depth = best;
        // t runs from b to a, so this sign makes the push lead a away from b.
        normal = Vector3.Dot(t, bestAxis) < 0f ? -bestAxis : bestAxis;
        return depth > 0f;
    }

    private static bool BoxAxis(Vector3 axis, in Shape a, in Shape b, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        var ra = Project(a, axis);
        var rb = Project(b, axis);
        var overlap = ra + rb - MathF.Abs(Vector3.Dot(t, axis));
        if (overlap <= 0f) return false;
        if (overlap < best)
        {
            best = overlap;
            bestAxis = axis;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must have unit length.
    /// </summary>
    private static float Project(in Shape box, Vector3 axis)
        => box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
         + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
         + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static Vector3 Axis(in Shape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    private static Vector3 Unit(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
