namespace Loftrun.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's volume in world space. Spheres and capsules are "round" shapes: a core segment
/// (a point for a sphere) swept by a radius. Boxes are oriented.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;

    // Unit axes of the volume; a capsule's core runs along AxisY.
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    public Vector3 Half;
    public float Radius;
    public float HalfSegment;

    public Vector3 Min;
    public Vector3 Max;

    public readonly Vector3 SegmentStart => Center - AxisY * HalfSegment;
    public readonly Vector3 SegmentEnd => Center + AxisY * HalfSegment;

    /// <summary>The smallest width of the volume in any direction.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : 2f * Radius;

    public void ComputeBounds()
    {
        Vector3 e;
        if (Kind == ShapeKind.Box)
        {
            e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        }
        else
        {
            e = Vector3.Abs(AxisY) * HalfSegment + new Vector3(Radius);
        }
        Min = Center - e;
        Max = Center + e;
    }

    public void Translate(Vector3 d)
    {
        Center += d;
        Min += d;
        Max += d;
    }

    public readonly Vector3 ToLocal(Vector3 worldOffset)
        => new(Vector3.Dot(worldOffset, AxisX), Vector3.Dot(worldOffset, AxisY), Vector3.Dot(worldOffset, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public static bool BoundsOverlap(in Shape a, in Shape b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
        && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool BoundsOverlap(in Shape a, Vector3 min, Vector3 max)
        => a.Min.X <= max.X && a.Max.X >= min.X
        && a.Min.Y <= max.Y && a.Max.Y >= min.Y
        && a.Min.Z <= max.Z && a.Max.Z >= min.Z;
}

/// <summary>Overlap, penetration and ray tests between shapes.</summary>
internal static class Narrow
{
    // A ray that starts this little past the surface it is entering still hits it (at distance 0),
    // so probes from a point resting on a surface do not flicker with rounding.
    public const float RaySkin = 0.002f;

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
            depth = r.Radius - dist;
            normal = box.ToWorld((s - q) / dist);
            return true;
        }

        // The core reaches into the box: separate along the box faces or the core's cross axes.
        var c = p0 + seg * 0.5f;
        var hasCore = r.HalfSegment > 1e-6f;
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
                if (len2 < 1e-6f) continue;
                if (!BoxAxis(axis / MathF.Sqrt(len2), a, b, t, ref crossBest, ref crossAxis)) return false;
            }
        }
        if (crossBest < faceBest * 0.999f - 1e-5f)
        {
            best = crossBest;
            bestAxis = crossAxis;
        }
        depth = best;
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

    private static float Project(in Shape box, Vector3 axis)
        => box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
         + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
         + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static Vector3 Axis(in Shape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    private static Vector3 Unit(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Closest points of segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-9f * a * e ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= Tiny) return a;
        return a + ab * Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
    }

    /// <summary>
    /// Squared distance from segment p + t·d (t in [0, 1]) to the box [-h, h], exactly: the distance
    /// is a convex piecewise quadratic in t that changes form where the segment crosses a face plane.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p, Vector3 d, Vector3 h, out float bestT)
    {
        Span<float> ts = stackalloc float[8];
        var n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = Component(d, i);
            if (MathF.Abs(di) < Tiny) continue;
            var pi = Component(p, i);
            var hi = Component(h, i);
            var t0 = (-hi - pi) / di;
            var t1 = (hi - pi) / di;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        var span = ts[..n];
        span.Sort();

        bestT = 0f;
        var best = BoxExcess(p, h);
        for (var k = 0; k + 1 < n; k++)
        {
            var a = span[k];
            var b = span[k + 1];
            var mid = p + d * (0.5f * (a + b));
            float qa = 0f, qb = 0f;
            for (var i = 0; i < 3; i++)
            {
                var m = Component(mid, i);
                var hi = Component(h, i);
                float off;
                if (m > hi) off = Component(p, i) - hi;
                else if (m < -hi) off = Component(p, i) + hi;
                else continue;
                var di = Component(d, i);
                qa += di * di;
                qb += 2f * di * off;
            }
            var t = qa > Tiny ? Mathf.Clamp(-qb / (2f * qa), a, b) : b;
            var f = BoxExcess(p + d * t, h);
            if (f < best)
            {
                best = f;
                bestT = t;
            }
            var fb = BoxExcess(p + d * b, h);
            if (fb < best)
            {
                best = fb;
                bestT = b;
            }
        }
        return best;
    }

    private static float BoxExcess(Vector3 s, Vector3 h)
    {
        var q = Vector3.Clamp(s, -h, h);
        return (s - q).LengthSquared();
    }

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// Where a ray (unit <paramref name="dir"/>) first enters the shape. A ray that starts deep inside
    /// misses it; one that starts just past the surface it enters hits at distance 0.
    /// </summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float tIn, tOut;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                if (!RayBox(s, origin, dir, out tIn, out tOut, out normal)) return false;
                break;
            case ShapeKind.Sphere:
                if (!RaySphere(s.Center, s.Radius, origin, dir, out tIn, out tOut)) return false;
                break;
            default:
                if (!RayCapsule(s, origin, dir, out tIn, out tOut)) return false;
                break;
        }
        if (tOut < 0f || tIn < -RaySkin || tIn > maxDistance) return false;
        distance = MathF.Max(tIn, 0f);
        if (s.Kind != ShapeKind.Box)
        {
            var p = origin + dir * distance;
            var core = ClosestOnSegment(s.SegmentStart, s.SegmentEnd, p);
            var n = p - core;
            normal = n.LengthSquared() > Tiny ? Vector3.Normalize(n) : -dir;
        }
        return true;
    }

    private static bool RayBox(in Shape s, Vector3 origin, Vector3 dir, out float tIn, out float tOut, out Vector3 normal)
    {
        var o = s.ToLocal(origin - s.Center);
        var d = s.ToLocal(dir);
        tIn = float.NegativeInfinity;
        tOut = float.PositiveInfinity;
        var enterAxis = 0;
        var enterSign = 1f;
        normal = default;
        for (var i = 0; i < 3; i++)
        {
            var oi = Component(o, i);
            var di = Component(d, i);
            var hi = Component(s.Half, i);
            if (MathF.Abs(di) < Tiny)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tIn)
            {
                tIn = t1;
                enterAxis = i;
                enterSign = di > 0f ? -1f : 1f;
            }
            if (t2 < tOut) tOut = t2;
            if (tIn > tOut) return false;
        }
        if (float.IsNegativeInfinity(tIn)) return false;
        var axis = enterAxis == 0 ? s.AxisX : enterAxis == 1 ? s.AxisY : s.AxisZ;
        normal = axis * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float tIn, out float tOut)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, dir);
        var c = m.LengthSquared() - radius * radius;
        var disc = b * b - c;
        if (disc < 0f)
        {
            tIn = tOut = 0f;
            return false;
        }
        var sq = MathF.Sqrt(disc);
        tIn = -b - sq;
        tOut = -b + sq;
        return true;
    }

    private static bool RayCapsule(in Shape s, Vector3 origin, Vector3 dir, out float tIn, out float tOut)
    {
        tIn = float.PositiveInfinity;
        tOut = float.NegativeInfinity;
        var any = false;
        var a = s.SegmentStart;
        var b = s.SegmentEnd;
        if (RaySphere(a, s.Radius, origin, dir, out var i0, out var o0))
        {
            tIn = MathF.Min(tIn, i0);
            tOut = MathF.Max(tOut, o0);
            any = true;
        }
        if (s.HalfSegment > 1e-6f)
        {
            if (RaySphere(b, s.Radius, origin, dir, out var i1, out var o1))
            {
                tIn = MathF.Min(tIn, i1);
                tOut = MathF.Max(tOut, o1);
                any = true;
            }
            if (RayCylinder(a, s.AxisY, 2f * s.HalfSegment, s.Radius, origin, dir, out var i2, out var o2))
            {
                tIn = MathF.Min(tIn, i2);
                tOut = MathF.Max(tOut, o2);
                any = true;
            }
        }
        return any;
    }

    private static bool RayCylinder(Vector3 a, Vector3 u, float length, float radius, Vector3 origin, Vector3 dir, out float tIn, out float tOut)
    {
        tIn = float.NegativeInfinity;
        tOut = float.PositiveInfinity;
        var m = origin - a;
        var mu = Vector3.Dot(m, u);
        var du = Vector3.Dot(dir, u);
        var mp = m - u * mu;
        var dp = dir - u * du;
        var qa = dp.LengthSquared();
        if (qa < Tiny)
        {
            if (mp.LengthSquared() > radius * radius) return false;
        }
        else
        {
            var qb = Vector3.Dot(mp, dp);
            var qc = mp.LengthSquared() - radius * radius;
            var disc = qb * qb - qa * qc;
            if (disc < 0f) return false;
            var sq = MathF.Sqrt(disc);
            tIn = (-qb - sq) / qa;
            tOut = (-qb + sq) / qa;
        }
        if (MathF.Abs(du) < Tiny)
        {
            if (mu < 0f || mu > length) return false;
        }
        else
        {
            var s0 = -mu / du;
            var s1 = (length - mu) / du;
            if (s0 > s1) (s0, s1) = (s1, s0);
            tIn = MathF.Max(tIn, s0);
            tOut = MathF.Min(tOut, s1);
        }
        return tIn <= tOut;
    }
}
