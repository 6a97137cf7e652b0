namespace Loftrun.Engine;

/// <summary>
/// Rigid bodies, colliders and trigger contacts of the running engine.
/// Colliders that belong to no rigid body are static: they sit in a spatial hash and are re-inserted
/// only when their transform changes; they are never tested against each other. Colliders of a rigid
/// body are moving: they are re-read every step. Membership changes (a collider or body joining,
/// a transform reparented) are queued and sorted out before the next step or query.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly StaticGrid _grid = new();
    // Sized up front like the contact lists: a balloon or a ragdoll joining mid-run grows nothing.
    private const int MovingCapacity = 256;
    private readonly List<Collider> _moving = new(MovingCapacity);
    private readonly List<Rigidbody> _bodies = new(MovingCapacity);
    private readonly List<DistanceJoint> _joints = new(64);
    private readonly List<Collider> _queue = new(64);
    private readonly List<Collider> _queryBuffer = new(256);
    private int _joinCounter;
    private int _stamp;

    public PhysicsWorld() => Physics.ResetSettings();

    internal int StaticCount => _grid.Count;
    internal int MovingCount => _moving.Count;
    internal int BodyCount => _bodies.Count;

    // ---------------------------------------------------------------- membership

    internal void AddCollider(Collider c)
    {
        if (c._world == this) return;
        c._world = this;
        c._joinOrder = ++_joinCounter;
        c._placement = Placement.Pending;
        c._body = null;
        c._poseDirty = true;
        c.transform.AddListener(c);
        Enqueue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        Unplace(c);
        RemoveContactsOf(c);
        c.transform.RemoveListener(c);
        c._world = null;
        c._poseDirty = true;
    }

    /// <summary>The collider's transform or shape changed: re-read it (and its body) before it is used again.</summary>
    internal void ColliderMoved(Collider c)
    {
        c._poseDirty = true;
        Enqueue(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb._world == this) return;
        rb._world = this;
        rb._colliders ??= new List<Collider>(4);
        rb._hasLast = false;
        rb._teleport = false;
        _bodies.Add(rb);
        // Colliders below the body may now belong to it.
        EnqueueSubtree(rb.transform);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb._world != this) return;
        _bodies.Remove(rb);
        var list = rb._colliders!;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            _moving.Remove(c);
            c._body = null;
            c._placement = Placement.Pending;
            Enqueue(c);
        }
        list.Clear();
        rb._world = null;
    }

    internal void AddJoint(DistanceJoint j)
    {
        if (j._world == this) return;
        j._world = this;
        _joints.Add(j);
    }

    internal void RemoveJoint(DistanceJoint j)
    {
        if (j._world != this) return;
        _joints.Remove(j);
        j._world = null;
    }

    private void Enqueue(Collider c)
    {
        if (c._queued) return;
        c._queued = true;
        _queue.Add(c);
    }

    private void EnqueueSubtree(Transform t)
    {
        var comps = t.gameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._world == this) Enqueue(c);
        var children = t._children;
        for (var i = 0; i < children.Count; i++) EnqueueSubtree(children[i]);
    }

    /// <summary>
    /// Places every collider that joined so far and makes room in the grid for the static pieces of
    /// <paramref name="objects"/> that are still switched off (a level shown later), so switching them on
    /// mid-run allocates nothing. A scene load ends with this.
    /// </summary>
    internal void Prepare(List<GameObject> objects)
    {
        Flush();
        var links = 0;
        var oversized = 0;
        var colliders = 0;
        foreach (var go in objects)
        {
            var comps = go.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                // A body switched on later (a ragdoll) finds its list of colliders made.
                if (comps[i] is Rigidbody { _world: null } rb) rb._colliders ??= new List<Collider>(4);
                if (comps[i] is not Collider c) continue;
                colliders++;
                if (c._world != null) continue;
                // Its transform will be listened to once it joins.
                c.transform.ReserveListeners(1);
                if (HasBodyAbove(c.transform)) continue;
                var b = c.bounds;
                var cells = StaticGrid.CellsFor(b.min, b.max);
                if (cells == 0) oversized++;
                links += cells;
            }
        }
        // Twice what the switched-off pieces need: pieces made when a level is shown (its steps) come on top.
        _grid.Reserve(2 * links + 1024, oversized + 16);
        _queue.EnsureCapacity(colliders);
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
        _grid.WarmQuery(_queryBuffer, ++_stamp);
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

    private static bool HasBodyAbove(Transform? t)
    {
        for (; t != null; t = t._parent)
        {
            var comps = t.gameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody) return true;
        }
        return false;
    }

    /// <summary>Sorts queued colliders into the grid or onto their bodies, with fresh shapes.</summary>
    private void Flush()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c._queued = false;
            if (c._world == this) Place(c);
        }
        _queue.Clear();
    }

    private void Place(Collider c)
    {
        var body = ResolveBody(c);
        switch (c._placement)
        {
            case Placement.Static:
                _grid.Remove(c);
                if (body == null)
                {
                    c.EnsureShape();
                    _grid.Insert(c);
                }
                else
                {
                    Attach(c, body);
                }
                break;
            case Placement.Moving:
                if (body == c._body) return;
                Unplace(c);
                goto case Placement.Pending;
            case Placement.Pending:
                if (body == null)
                {
                    c.EnsureShape();
                    _grid.Insert(c);
                    c._placement = Placement.Static;
                }
                else
                {
                    Attach(c, body);
                }
                break;
        }
    }

    private void Attach(Collider c, Rigidbody body)
    {
        c._body = body;
        c._placement = Placement.Moving;
        _moving.Add(c);
        // Keep a body's colliders in the order they joined.
        var list = body._colliders!;
        var at = list.Count;
        while (at > 0 && list[at - 1]._joinOrder > c._joinOrder) at--;
        list.Insert(at, c);
    }

    private void Unplace(Collider c)
    {
        switch (c._placement)
        {
            case Placement.Static:
                _grid.Remove(c);
                break;
            case Placement.Moving:
                _moving.Remove(c);
                c._body?._colliders?.Remove(c);
                c._body = null;
                break;
        }
        c._placement = Placement.Pending;
    }

    /// <summary>The first body in this world on the collider's object or a parent.</summary>
    private Rigidbody? ResolveBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t._parent)
        {
            var comps = t.gameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._world == this) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- queries

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        Flush();
        var visitor = new RayVisitor(origin, dir, maxDistance, layerMask);
        _grid.Traverse(origin, dir, maxDistance, ++_stamp, ref visitor);
        var oversized = _grid.Oversized;
        for (var i = 0; i < oversized.Count; i++) visitor.Visit(oversized[i]);
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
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
        Flush();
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
        _grid.Query(probe.Min, probe.Max, _queryBuffer, ++_stamp);
        for (var i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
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
