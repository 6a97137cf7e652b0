namespace Loftrun.Engine;

/// <summary>
/// Base of the collision volumes. A collider takes part in physics while it is enabled on an active
/// object; it follows its transform's world position, rotation and scale.
/// </summary>
public abstract class Collider : Behaviour, ITransformListener
{
    [SerializeField] private bool _isTrigger;

    // World membership and cached geometry; never copied into clones.
    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal int _joinOrder;
    [NonSerialized] internal Rigidbody? _body;
    [NonSerialized] internal Placement _placement;
    [NonSerialized] internal bool _queued;
    [NonSerialized] internal bool _poseDirty = true;
    [NonSerialized] internal Shape _shape;
    [NonSerialized] internal int _queryStamp;
    [NonSerialized] internal bool _gridOversized;
    [NonSerialized] internal (int x, int y, int z) _cellMin;
    [NonSerialized] internal (int x, int y, int z) _cellMax;

    // Pose relative to the owning body during a step.
    [NonSerialized] internal Vector3 _relCenter;
    [NonSerialized] internal Vector3 _relAxisX;
    [NonSerialized] internal Vector3 _relAxisY;
    [NonSerialized] internal Vector3 _relAxisZ;

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The first rigid body on this object or a parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the volume.</summary>
    public Bounds bounds
    {
        get
        {
            // Outside the world nothing tells the collider that its transform moved.
            if (_world == null) _poseDirty = true;
            EnsureShape();
            return Bounds.FromMinMax(_shape.Min, _shape.Max);
        }
    }

    /// <summary>Builds the world volume from the transform.</summary>
    internal abstract void BuildShape(Transform t, ref Shape shape);

    /// <summary>Brings the cached world volume up to date with the transform.</summary>
    internal void EnsureShape()
    {
        if (!_poseDirty) return;
        _poseDirty = false;
        BuildShape(transform, ref _shape);
        _shape.ComputeBounds();
    }

    /// <summary>A size, centre or direction changed.</summary>
    private protected void ShapeChanged()
    {
        if (_world != null) _world.ColliderMoved(this);
        else _poseDirty = true;
    }

    void ITransformListener.OnTransformChanged() => _world?.ColliderMoved(this);

    internal override void EngineActivate() => EngineRuntime.Current?.Physics.AddCollider(this);
    internal override void EngineDeactivate() => _world?.RemoveCollider(this);
    internal override void EngineDestroy() => _world?.RemoveCollider(this);

    internal bool TakesPart => _body == null || _body.detectCollisions;

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    internal static void SetAxes(ref Shape s, Quaternion q)
    {
        s.AxisX = Vector3.Transform(Vector3.UnitX, q);
        s.AxisY = Vector3.Transform(Vector3.UnitY, q);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
    }
}

internal enum Placement : byte
{
    /// <summary>In the world, waiting to be sorted into the grid or onto a body.</summary>
    Pending,
    Static,
    Moving,
}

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
        s.Half = Vector3.Abs(Mathf.Scale(_size, AbsScale(t))) * 0.5f;
        s.Radius = 0f;
        s.HalfSegment = 0f;
    }
}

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
        s.Radius = MathF.Abs(_radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        s.HalfSegment = 0f;
    }
}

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
