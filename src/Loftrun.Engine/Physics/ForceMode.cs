namespace Loftrun.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}
