namespace Loftrun.Engine;

/// <summary>
/// Keeps a point of this object's rigid body at a fixed distance from a point of
/// <see cref="connectedBody"/> (or from a fixed world point when there is none): a ragdoll's bones
/// stay joined while they fall and land. The distance is taken from the pose the bodies have when
/// the joint first becomes active, unless it was set. Solved after each step's motion; when the
/// connected body is kinematic only this body moves. Joined bodies do not collide with each other.
/// </summary>
public sealed class DistanceJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private float _distance;
    private bool _distanceKnown;

    [NonSerialized] internal PhysicsWorld? _world;

    // Working state of a step.
    [NonSerialized] internal Rigidbody? _a;
    [NonSerialized] internal Rigidbody? _b;
    [NonSerialized] internal Vector3 _localA;
    [NonSerialized] internal Vector3 _localB;

    /// <summary>The parent bone's body; null ties this body to a fixed point in the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set => _connectedBody = value;
    }

    /// <summary>The joined point, in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>The joined point in the connected body's local space, or in the world when there is none.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set => _connectedAnchor = value;
    }

    /// <summary>The distance held between the two points.</summary>
    public float distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0f, value);
            _distanceKnown = true;
        }
    }

    internal override void EngineActivate()
    {
        if (!_distanceKnown)
        {
            _distance = Vector3.Distance(transform.TransformPoint(_anchor), ConnectedPoint());
            _distanceKnown = true;
        }
        EngineRuntime.Current?.Physics.AddJoint(this);
    }

    internal override void EngineDeactivate() => _world?.RemoveJoint(this);
    internal override void EngineDestroy() => _world?.RemoveJoint(this);

    private Vector3 ConnectedPoint()
        => _connectedBody.IsAlive() ? _connectedBody!.transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
}
