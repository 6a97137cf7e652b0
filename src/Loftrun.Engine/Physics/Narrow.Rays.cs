/*
 * Finds where a ray enters a box, sphere or capsule. Raycast picks a helper by shape kind; each
 * helper returns the distances at which the ray's whole line enters and leaves the shape, and
 * Raycast then applies one shared test for range and start position. RayBox also yields the normal
 * of the face it enters, while for round shapes Raycast derives the normal from the core segment.
 * The direction must have unit length, because RaySphere relies on it and the results are read as
 * distances.
 */
namespace Loftrun.Engine;

// Rays: where a ray first enters each kind of shape.
internal static partial class Narrow
{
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
        // Drops shapes wholly behind the origin, entered too far behind it, or entered beyond
        // maxDistance. An entry at -0.001 lies within RaySkin and is reported as 0; an entry at
        // -0.5 is a miss even when the exit is ahead.
        if (tOut < 0f || tIn < -RaySkin || tIn > maxDistance) return false;
        distance = MathF.Max(tIn, 0f);
        if (s.Kind != ShapeKind.Box)
        {
            var p = origin + dir * distance;
            var core = ClosestOnSegment(s.SegmentStart, s.SegmentEnd, p);
            var n = p - core;
            // A hit point lying on the core itself gives no outward direction, so the normal faces
            // back along the ray.
            normal = n.LengthSquared() > Tiny ? Vector3.Normalize(n) : -dir;
        }
        return true;
    }

    /// <summary>
    /// Works in the box's own frame, where the box is the overlap of three slabs: the ray is inside
    /// from the latest slab entry to the earliest slab exit, and misses once those cross.
    /// </summary>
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
            // A ray parallel to this slab never crosses its planes, so it either misses outright
            // or is not limited by this axis; dividing by di would be meaningless.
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
                // The entered face looks against the travel. With oi = -5, di = 1 and hi = 1 the
                // slab spans 4 to 6 and the sign is -1.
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

    /// <summary>
    /// Solves t² + 2bt + c = 0, which has no leading factor only because dir is a unit vector. A
    /// centre 5 ahead with radius 1 gives b = -5, c = 24, disc = 1, so 4 and 6.
    /// </summary>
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

    /// <summary>
    /// Joins the intervals of two end balls and the cylinder between them. The capsule is convex,
    /// so the smallest entry and largest exit bound one unbroken interval.
    /// </summary>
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

    /// <summary>
    /// Removes the parts along the axis u to solve a circle in the cross plane, then clips the
    /// result between the two end planes.
    /// </summary>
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
        // A ray along the axis never crosses the side wall: it is within the radius for its whole
        // length or not at all.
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
