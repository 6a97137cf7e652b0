/*
 * Turns a local centre and size into the oriented world-space box that overlap and ray tests read,
 * with both setters calling ShapeChanged so that the cached volume is rebuilt.
 */
namespace Loftrun.Engine;

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        s.Kind = ShapeKind.Box;
        s.Center = t.TransformPoint(_center);
        SetAxes(ref s, t.rotation);
        // Taking absolute values keeps the half extents non-negative under mirrored scales: size 2
        // at scale -3 gives 3.
        s.Half = Vector3.Abs(Mathf.Scale(_size, AbsScale(t))) * 0.5f;
        s.Radius = 0f;
        s.HalfSegment = 0f;
    }
}
