namespace Loftrun.Engine;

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
