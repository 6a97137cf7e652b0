/*
 * Stores a box as centre and size and works out its corners on demand. Tests and merges compare
 * corners, and FromMinMax turns corners back into centre and size.
 */
namespace Loftrun.Engine;

/// <summary>An axis-aligned box: centre and size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds Of(IReadOnlyList<Vector3> points)
    {
        // No points give a zero-size box at the origin.
        if (points.Count == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = min;
        var a1 = max;
        var b0 = o.min;
        var b1 = o.max;
        // Boxes meet only if their ranges overlap on all three axes; touching faces count.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The world box around these local bounds under a transform matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // The centre takes the whole matrix, translation included, while the extents below use
        // only its 3x3 part. A quarter turn about y makes extents (1, 2, 3) into (3, 2, 1).
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Sum of absolute basis vectors scaled by the extents.
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(ex, ey, ez) * 2f);
    }

    /// <summary>
    /// A default box still counts as a point, so merging with one pulls in the origin.
    /// </summary>
    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(min, o.min), Vector3.Max(max, o.max));
}
