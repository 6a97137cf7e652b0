/*
 * Holds a ray's result; transform and rigidbody are read through the collider at each call, so
 * both throw on a default value.
 */
namespace Loftrun.Engine;

/// <summary>What a ray met first.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public Collider collider { get; internal set; }

    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
