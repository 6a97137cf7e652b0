namespace Loftrun.Engine;

/// <summary>
/// Keeps dynamic bodies out of solids: a body that overlaps a solid collider of no dynamic body (a static
/// piece, or a kinematic body's) is pushed out along the axis of least penetration and loses its speed into
/// the surface, with a little friction along it.
/// </summary>
internal sealed class ContactSolver
{
    private const int PushPasses = 2;
    private const float ContactMargin = 0.01f;

    private readonly BodyRegistry _registry;
    private readonly List<Collider> _candidates = new(256);
    // The solid colliders of kinematic bodies this step, which dynamic bodies are pushed out of too.
    private readonly List<Collider> _kinematicSolids = new(64);

    public ContactSolver(BodyRegistry registry) => _registry = registry;

    /// <summary>A new step: the kinematic solids are listed again as the bodies are read.</summary>
    public void BeginStep() => _kinematicSolids.Clear();

    public void AddKinematicSolid(Collider c) => _kinematicSolids.Add(c);

    /// <summary>Pushes a dynamic body out of the solids it overlaps and takes its speed into them.</summary>
    public void Collide(Rigidbody rb)
    {
        if (!rb.detectCollisions) return;
        var colliders = rb._colliders!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.isTrigger) continue;
            min = Vector3.Min(min, c._shape.Min);
            max = Vector3.Max(max, c._shape.Max);
            any = true;
        }
        if (!any) return;
        var margin = new Vector3(ContactMargin);
        _candidates.Clear();
        _registry.Grid.Query(min - margin, max + margin, _candidates);

        for (var pass = 0; pass < PushPasses; pass++)
        {
            var pushed = false;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.isTrigger) continue;
                for (var i = 0; i < _candidates.Count; i++)
                {
                    var s = _candidates[i];
                    if (!s.isTrigger) pushed |= PushOut(rb, c, s);
                }
                for (var i = 0; i < _kinematicSolids.Count; i++)
                {
                    var s = _kinematicSolids[i];
                    if (!Ignores(rb, s)) pushed |= PushOut(rb, c, s);
                }
            }
            if (!pushed) break;
        }
    }

    private static bool PushOut(Rigidbody rb, Collider c, Collider solid)
    {
        if (!Shape.BoundsOverlap(c._shape, solid._shape)) return false;
        if (!Narrow.Penetration(c._shape, solid._shape, out var n, out var depth)) return false;
        var d = n * depth;
        rb._x += d;
        var colliders = rb._colliders!;
        for (var k = 0; k < colliders.Count; k++) colliders[k]._shape.Translate(d);

        var v = rb.velocity;
        var vn = Vector3.Dot(v, n);
        if (vn < 0f)
        {
            v -= n * vn;
            // Light friction: the tangent speed loses a share of what the surface took.
            var tangent = v - n * Vector3.Dot(v, n);
            var tl = tangent.Length();
            var drop = Physics.friction * -vn;
            v -= tl <= drop ? tangent : tangent * (drop / tl);
            rb.velocity = v;
        }
        rb._touching = true;
        return true;
    }

    /// <summary>A body does not collide with its own parts, nor with a body it is jointed to.</summary>
    private bool Ignores(Rigidbody rb, Collider solid)
    {
        if (solid.transform.IsChildOf(rb.transform)) return true;
        var other = solid._body;
        var joints = _registry.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j._a == null) continue;
            if ((j._a == rb && j._b == other) || (j._a == other && j._b == rb)) return true;
        }
        return false;
    }
}
