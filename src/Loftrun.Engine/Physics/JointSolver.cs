namespace Loftrun.Engine;

/// <summary>
/// Holds jointed bodies together: at each step's start it works out which joints act and the bodies they
/// move, and after each substep's motion it pulls every joint back to its length, taking out the speed
/// along it (a rod neither stretches nor shrinks).
/// </summary>
internal sealed class JointSolver
{
    private readonly PhysicsWorld _world;
    private readonly BodyRegistry _registry;
    private readonly List<Rigidbody> _jointed = new(BodyRegistry.MovingCapacity);

    public JointSolver(PhysicsWorld world, BodyRegistry registry)
    {
        _world = world;
        _registry = registry;
    }

    /// <summary>The dynamic bodies held by a joint this step; they move together, in shared substeps.</summary>
    public List<Rigidbody> Jointed => _jointed;

    /// <summary>Reads every joint's two ends against the poses the bodies were read with this step.</summary>
    public void Prepare()
    {
        _jointed.Clear();
        var joints = _registry.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            j._a = null;
            j._b = null;
            var a = j.GetComponent<Rigidbody>();
            if (a == null || a._world != _world) continue;
            var b = j.connectedBody;
            if (b != null && (b.IsDestroyed || b._world != _world)) continue;
            if (ReferenceEquals(a, b)) continue;
            if (a.isKinematic && (b == null || b.isKinematic)) continue;
            j._a = a;
            j._b = b;
            j._localA = Vector3.Transform(j.transform.TransformPoint(j.anchor) - a._readPosition, Quaternion.Conjugate(a._readRotation));
            j._localB = b == null
                ? j.connectedAnchor
                : Vector3.Transform(b.transform.TransformPoint(j.connectedAnchor) - b._readPosition, Quaternion.Conjugate(b._readRotation));
            MarkJointed(a);
            if (b != null) MarkJointed(b);
        }
    }

    private void MarkJointed(Rigidbody rb)
    {
        if (rb._jointed || rb.isKinematic) return;
        rb._jointed = true;
        _jointed.Add(rb);
    }

    /// <summary>One pass over the joints, each pulled back to its length in turn.</summary>
    public void Solve()
    {
        var joints = _registry.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var a = j._a;
            if (a == null) continue;
            var b = j._b;
            var pa = a._x + Vector3.Transform(j._localA, a._q);
            var pb = b == null ? j._localB : b._x + Vector3.Transform(j._localB, b._q);
            var wa = a.isKinematic ? 0f : 1f / a.mass;
            var wb = b == null || b.isKinematic ? 0f : 1f / b.mass;
            var w = wa + wb;
            if (w <= 0f) continue;
            var delta = pa - pb;
            var len = delta.Length();
            if (len < 1e-7f) continue;
            var dir = delta / len;
            var error = len - j.distance;
            var shareA = wa / w;
            var shareB = wb / w;
            if (shareA > 0f)
            {
                var move = -dir * (error * shareA);
                a._x += move;
                TranslateShapes(a, move);
            }
            if (shareB > 0f)
            {
                var move = dir * (error * shareB);
                b!._x += move;
                TranslateShapes(b, move);
            }
            // A rod neither stretches nor shrinks: take out the relative speed along it.
            var rel = Vector3.Dot(a.velocity - (b == null ? Vector3.Zero : b.velocity), dir);
            if (shareA > 0f) a.velocity -= dir * (rel * shareA);
            if (shareB > 0f) b!.velocity += dir * (rel * shareB);
        }
    }

    private static void TranslateShapes(Rigidbody rb, Vector3 d)
    {
        var colliders = rb._colliders!;
        for (var k = 0; k < colliders.Count; k++) colliders[k]._shape.Translate(d);
    }
}
