namespace Loftrun.Engine;

/// <summary>
/// Puts its object under physics. A dynamic body (not kinematic) falls with gravity, moves with its
/// velocity and is pushed out of solid colliders that belong to no dynamic body; a kinematic body
/// moves only with its transform. Either way, a transform moved by code is where the body is at the
/// next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _detectCollisions = true;
    private bool _freezeRotation;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;

    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal List<Collider>? _colliders;
    [NonSerialized] internal Vector3 _force;
    [NonSerialized] internal Vector3 _acceleration;
    [NonSerialized] internal Vector3? _movePosition;
    [NonSerialized] internal Quaternion? _moveRotation;
    [NonSerialized] internal bool _teleport;
    [NonSerialized] internal bool _hasLast;
    [NonSerialized] internal Vector3 _lastPosition;

    // Working state of a step.
    [NonSerialized] internal Vector3 _x;
    [NonSerialized] internal Quaternion _q;
    [NonSerialized] internal Vector3 _readPosition;
    [NonSerialized] internal Quaternion _readRotation;
    [NonSerialized] internal Vector3 _moveStep;
    [NonSerialized] internal int _substeps;
    [NonSerialized] internal int _depth;
    [NonSerialized] internal bool _jointed;
    [NonSerialized] internal bool _touching;

    public bool isKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    public bool useGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Units per second, world space.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Radians per second about a world axis (its direction), right-hand sense of <see cref="Rotation.AngleAxis"/>.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    /// <summary>Off: the body's colliders neither collide nor touch triggers (rays still see them).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set => _detectCollisions = value;
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set => _freezeRotation = value;
    }

    public float mass
    {
        get => _mass;
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    /// <summary>Linear damping per second.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Where the body is. Setting it teleports: the move is not swept against solids.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            _teleport = true;
            _movePosition = null;
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            _moveRotation = null;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _acceleration += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Moves the body to <paramref name="target"/> in the next step. A dynamic body is swept along the
    /// way and stops at solids; a kinematic one goes there and touches triggers where it lands.
    /// </summary>
    public void MovePosition(Vector3 target) => _movePosition = target;

    /// <summary>Turns the body to <paramref name="target"/> in the next step.</summary>
    public void MoveRotation(Quaternion target) => _moveRotation = Quaternion.Normalize(target);

    internal override void EngineActivate() => EngineRuntime.Current?.Physics.AddBody(this);
    internal override void EngineDeactivate() => _world?.RemoveBody(this);
    internal override void EngineDestroy() => _world?.RemoveBody(this);

    internal bool IsDynamic => !_isKinematic;
}
