namespace Loftrun.Engine;

/// <summary>Base of the collision volumes.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool _isTrigger;

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The first rigid body on this object or a parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public bool detectCollisions { get; set; } = true;
    public bool freezeRotation { get; set; }
    public float mass { get; set; } = 1f;
}
