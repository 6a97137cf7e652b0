/// <summary>2D line geometry.</summary>
public static class Utils
{
    /// <summary>Where the infinite line through start0 and end0 meets the one through start1 and end1.</summary>
    /// <exception cref="ArgumentException">The lines are parallel or nearly so.</exception>
    public static Vector2 GetCrossPoint(Vector2 start0, Vector2 end0, Vector2 start1, Vector2 end1)
    {
        float x1 = start0.X, y1 = start0.Y;
        float x2 = end0.X, y2 = end0.Y;
        float x3 = start1.X, y3 = start1.Y;
        float x4 = end1.X, y4 = end1.Y;

        var d = (x1 - x2) * (y3 - y4) - (y1 - y2) * (x3 - x4);
        if (MathF.Abs(d) < 0.0001f) throw new ArgumentException("Lines are parallel");

        var a = x1 * y2 - y1 * x2;
        var b = x3 * y4 - y3 * x4;
        return new Vector2((a * (x3 - x4) - (x1 - x2) * b) / d, (a * (y3 - y4) - (y1 - y2) * b) / d);
    }

    /// <summary>
    /// Whether segment 0 crosses segment 1. An end of segment 0 on line 1 may still cross; an end of
    /// segment 1 on line 0 does not. Collinear overlaps do not cross, except a segment with itself.
    /// </summary>
    public static bool IsLineCross(Vector2 start0, Vector2 end0, Vector2 start1, Vector2 end1)
    {
        if (Same(start0, start1) && Same(end0, end1) || Same(start0, end1) && Same(end0, start1)) return true;

        var d1 = end1 - start1;
        var c1 = start1.Y * d1.X - start1.X * d1.Y;
        var s0 = start0.Y * d1.X - start0.X * d1.Y - c1;
        var e0 = end0.Y * d1.X - end0.X * d1.Y - c1;
        if (s0 * e0 > 0f) return false;

        var d0 = end0 - start0;
        var c0 = start0.Y * d0.X - start0.X * d0.Y;
        var s1 = start1.Y * d0.X - start1.X * d0.Y - c0;
        var e1 = end1.Y * d0.X - end1.X * d0.Y - c0;
        return s1 * e1 < 0f;
    }

    // Points this close count as one.
    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
}
