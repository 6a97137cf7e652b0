namespace Loftrun.Engine;

/// <summary>
/// Rigid bodies, colliders and trigger contacts of the running engine. The world holds its parts and
/// hands each call to the one that does the work: <see cref="BodyRegistry"/> (who is in the world, static
/// pieces in the spatial grid, moving ones on their bodies), <see cref="Integrator"/> (motion),
/// <see cref="ContactSolver"/> (pushing bodies out of solids), <see cref="JointSolver"/> (joints) and
/// <see cref="TriggerTracker"/> (trigger contacts and their callbacks). Queries (rays, overlaps) are answered
/// here, from the registry.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly BodyRegistry _registry;
    private readonly TriggerTracker _triggers;
    private readonly Integrator _integrator;
    private readonly JointSolver _joints;
    private readonly List<Collider> _queryBuffer = new(256);
    private bool _stepping;

    public PhysicsWorld()
    {
        Physics.ResetSettings();
        _registry = new BodyRegistry(this);
        _triggers = new TriggerTracker(this, _registry);
        _joints = new JointSolver(this, _registry);
        _integrator = new Integrator(_registry, new ContactSolver(_registry), _joints, _triggers);
    }

    internal int StaticCount => _registry.Grid.Count;
    internal int MovingCount => _registry.Moving.Count;
    internal int BodyCount => _registry.Bodies.Count;
    internal int ContactCount => _triggers.ContactCount;

    // ---------------------------------------------------------------- membership

    internal void AddCollider(Collider c) => _registry.AddCollider(c);

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        // Its contacts end without callbacks.
        _triggers.RemoveContactsOf(c);
        _registry.RemoveCollider(c);
    }

    /// <summary>The collider's transform or shape changed: re-read it (and its body) before it is used again.</summary>
    internal void ColliderMoved(Collider c) => _registry.ColliderMoved(c);

    internal void AddBody(Rigidbody rb) => _registry.AddBody(rb);

    internal void RemoveBody(Rigidbody rb) => _registry.RemoveBody(rb);

    internal void AddJoint(DistanceJoint j) => _registry.AddJoint(j);

    internal void RemoveJoint(DistanceJoint j) => _registry.RemoveJoint(j);

    /// <summary>
    /// Places every collider that joined so far and makes room in the grid for the static pieces of
    /// <paramref name="objects"/> that are still switched off (a level shown later), so switching them on
    /// mid-run allocates nothing. A scene load ends with this.
    /// </summary>
    internal void Prepare(List<GameObject> objects)
    {
        _registry.Flush();
        _registry.Reserve(objects);
        WarmContactTests();
    }

    /// <summary>
    /// The first grid query and the first overlap test of each pair of shape kinds in a process make a
    /// little garbage while their code is made ready: run them once now, at the load, rather than in the
    /// frame of a run's first step or first contact. Nothing of the world changes.
    /// </summary>
    private void WarmContactTests()
    {
        _queryBuffer.Clear();
        _registry.Grid.WarmQuery(_queryBuffer);
        Span<ShapeKind> kinds = [ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Capsule];
        foreach (var a in kinds)
            foreach (var b in kinds)
                _ = Narrow.Overlaps(Probe(a), Probe(b));
    }

    private static Shape Probe(ShapeKind kind)
    {
        var s = new Shape
        {
            Kind = kind,
            AxisX = Vector3.UnitX,
            AxisY = Vector3.UnitY,
            AxisZ = Vector3.UnitZ,
            Half = new Vector3(0.5f),
            Radius = 0.5f,
            HalfSegment = kind == ShapeKind.Capsule ? 0.5f : 0f,
        };
        s.ComputeBounds();
        return s;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>
    /// One physics step: read every body's transform, move the dynamic ones (in substeps), solve
    /// joints, write the transforms back, then update trigger contacts and call their callbacks.
    /// </summary>
    public void Step(float dt)
    {
        if (_stepping) return;
        if (!(dt > 0f)) dt = 0f;
        _stepping = true;
        try
        {
            _registry.Flush();
            _integrator.ReadBodies();
            _joints.Prepare();
            _integrator.Simulate(dt);
            _integrator.WriteBack();
            _triggers.FindContacts();
        }
        finally
        {
            _stepping = false;
        }
        _triggers.Dispatch();
    }

    // ---------------------------------------------------------------- queries

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        _registry.Flush();
        var visitor = new RayVisitor(origin, dir, maxDistance, layerMask);
        var grid = _registry.Grid;
        grid.Traverse(origin, dir, maxDistance, ref visitor);
        var oversized = grid.Oversized;
        for (var i = 0; i < oversized.Count; i++) visitor.Visit(oversized[i]);
        var moving = _registry.Moving;
        for (var i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            // A collider the ray cannot hit keeps its volume unbuilt until something does need it.
            if (c.isTrigger || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            c.EnsureShape();
            visitor.Visit(c);
        }
        if (visitor.Hit == null) return false;
        hit = new RaycastHit
        {
            point = origin + dir * visitor.Best,
            normal = visitor.Normal,
            distance = visitor.Best,
            collider = visitor.Hit,
        };
        return true;
    }

    private struct RayVisitor(Vector3 origin, Vector3 dir, float maxDistance, int mask) : IRayVisitor
    {
        public float Best { get; private set; } = float.PositiveInfinity;
        public Vector3 Normal;
        public Collider? Hit;

        public void Visit(Collider c)
        {
            if (c.isTrigger || (mask & (1 << c.gameObject.layer)) == 0) return;
            if (!Narrow.Raycast(c._shape, origin, dir, MathF.Min(maxDistance, Best), out var t, out var n)) return;
            // Equal distances go to the collider that joined first, so results do not depend on cell order.
            if (t < Best || (t == Best && Hit != null && c._joinOrder < Hit._joinOrder))
            {
                Best = t;
                Normal = n;
                Hit = c;
            }
        }
    }

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        if (!(radius >= 0f)) return 0;
        _registry.Flush();
        var probe = new Shape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            AxisX = Vector3.UnitX,
            AxisY = Vector3.UnitY,
            AxisZ = Vector3.UnitZ,
            Radius = radius,
        };
        probe.ComputeBounds();
        _queryBuffer.Clear();
        _registry.Grid.Query(probe.Min, probe.Max, _queryBuffer);
        var moving = _registry.Moving;
        for (var i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            c.EnsureShape();
            _queryBuffer.Add(c);
        }
        for (var i = 0; i < _queryBuffer.Count; i++)
        {
            var c = _queryBuffer[i];
            if (c.isTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (Narrow.Overlaps(probe, c._shape)) results.Add(c);
        }
        _queryBuffer.Clear();
        // Join order, so callers see the same order every run.
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j]._joinOrder > c._joinOrder)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
        return results.Count;
    }
}
