namespace Loftrun.Engine;

/// <summary>
/// A capsule along its local y axis (or x or z, by <see cref="direction"/>): <see cref="height"/> end
/// to end including the round caps. The radius scales with the larger of the two cross axes, the
/// height with the long axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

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

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The long axis: 0 for x, 1 for y (the default), 2 for z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule runs along x (0), y (1) or z (2).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        var sc = AbsScale(t);
        var q = t.rotation;
        s.Kind = ShapeKind.Capsule;
        s.Center = t.TransformPoint(_center);
        float along, across;
        switch (_direction)
        {
            case 0:
                along = sc.X;
                across = MathF.Max(sc.Y, sc.Z);
                s.AxisY = Vector3.Transform(Vector3.UnitX, q);
                s.AxisX = Vector3.Transform(Vector3.UnitY, q);
                s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
                break;
            case 2:
                along = sc.Z;
                across = MathF.Max(sc.X, sc.Y);
                s.AxisY = Vector3.Transform(Vector3.UnitZ, q);
                s.AxisX = Vector3.Transform(Vector3.UnitX, q);
                s.AxisZ = Vector3.Transform(Vector3.UnitY, q);
                break;
            default:
                along = sc.Y;
                across = MathF.Max(sc.X, sc.Z);
                SetAxes(ref s, q);
                break;
        }
        s.Half = default;
        s.Radius = MathF.Abs(_radius) * across;
        s.HalfSegment = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - s.Radius);
    }
}
