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
