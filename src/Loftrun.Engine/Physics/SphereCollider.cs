/*
 * Turns a local centre and radius into a world-space ball; each setter stores its value before
 * calling ShapeChanged, and BuildShape reads both.
 */
namespace Loftrun.Engine;

/// <summary>A ball; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        var sc = AbsScale(t);
        s.Kind = ShapeKind.Sphere;
        s.Center = t.TransformPoint(_center);
        SetAxes(ref s, t.rotation);
        s.Half = default;
        // A negative radius counts as its absolute value; radius 0.5 with sc (1, 3, 2) gives 1.5.
        s.Radius = MathF.Abs(_radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        // With zero here, SegmentStart and SegmentEnd both fall on Center.
        s.HalfSegment = 0f;
    }
}
