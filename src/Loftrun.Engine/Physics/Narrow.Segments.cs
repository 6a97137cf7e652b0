/*
 * Supplies the closest-point geometry that lets spheres and capsules be handled as a core segment
 * with a radius. RoundRound takes the closest points of two cores, RoundBox the distance from a
 * core to a box, and Raycast the core point nearest a hit. Segments too short to have a direction
 * are treated as points, so that nothing divides by a near-zero length.
 */
namespace Loftrun.Engine;

// Closest points and distances of segments, shared by the round-shape tests.
internal static partial class Narrow
{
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
                // For nearly parallel segments denom vanishes, so s starts at 0 and t follows from
                // it. The threshold scales with a * e to be independent of segment length.
                s = denom > 1e-9f * a * e ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the target to an end of the second segment, so s must be worked
                // out again for that end.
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
        // Eight slots suffice: both ends plus at most two face crossings on each of three axes.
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
            // No face plane is crossed between neighbouring sorted values, so the midpoint tells
            // which faces count for the whole interval.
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
            // The minimum of the quadratic, held inside the interval; when qa vanishes the
            // distance is constant there and either end serves. With p.X = -3, d.X = 6 and h.X =
            // 1, the first interval ends at 1/3 and its minimum is -(-24) / 72 = 1/3.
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

    /// <summary>
    /// Squared distance from the point to the box, and 0 for a point inside it.
    /// </summary>
    private static float BoxExcess(Vector3 s, Vector3 h)
    {
        var q = Vector3.Clamp(s, -h, h);
        return (s - q).LengthSquared();
    }
}
