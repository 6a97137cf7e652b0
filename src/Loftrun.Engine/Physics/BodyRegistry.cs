namespace Loftrun.Engine;

/// <summary>
/// Who is in the physics world and where: rigid bodies, joints, and colliders sorted into static pieces
/// (in the spatial grid, re-inserted only when their transform changes) and moving ones (on a body, re-read
/// every step). Membership changes (a collider or body joining, a transform reparented) are queued and
/// sorted out before the next step or query.
/// </summary>
internal sealed class BodyRegistry
{
    // Sized up front like the contact lists: a balloon or a ragdoll joining mid-run grows nothing.
    public const int MovingCapacity = 256;

    private readonly PhysicsWorld _world;
    private readonly List<Collider> _moving = new(MovingCapacity);
    private readonly List<Rigidbody> _bodies = new(MovingCapacity);
    private readonly List<DistanceJoint> _joints = new(64);
    private readonly List<Collider> _queue = new(64);
    private int _joinCounter;

    public BodyRegistry(PhysicsWorld world) => _world = world;

    /// <summary>The colliders that belong to no rigid body.</summary>
    public StaticGrid Grid { get; } = new();

    /// <summary>The colliders of rigid bodies, in the order they were placed.</summary>
    public List<Collider> Moving => _moving;

    /// <summary>The rigid bodies, in the order they joined.</summary>
    public List<Rigidbody> Bodies => _bodies;

    public List<DistanceJoint> Joints => _joints;

    public void AddCollider(Collider c)
    {
        if (c._world == _world) return;
        c._world = _world;
        c._joinOrder = ++_joinCounter;
        c._placement = Placement.Pending;
        c._body = null;
        c._poseDirty = true;
        c.transform.AddListener(c);
        Enqueue(c);
    }

    public void RemoveCollider(Collider c)
    {
        Unplace(c);
        c.transform.RemoveListener(c);
        c._world = null;
        c._poseDirty = true;
    }

    /// <summary>The collider's transform or shape changed: re-read it (and its body) before it is used again.</summary>
    public void ColliderMoved(Collider c)
    {
        c._poseDirty = true;
        Enqueue(c);
    }

    public void AddBody(Rigidbody rb)
    {
        if (rb._world == _world) return;
        rb._world = _world;
        rb._colliders ??= new List<Collider>(4);
        rb._hasLast = false;
        rb._teleport = false;
        _bodies.Add(rb);
        // Colliders below the body may now belong to it.
        EnqueueSubtree(rb.transform);
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (rb._world != _world) return;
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

    public void AddJoint(DistanceJoint j)
    {
        if (j._world == _world) return;
        j._world = _world;
        _joints.Add(j);
    }

    public void RemoveJoint(DistanceJoint j)
    {
        if (j._world != _world) return;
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
            if (comps[i] is Collider c && c._world == _world) Enqueue(c);
        var children = t._children;
        for (var i = 0; i < children.Count; i++) EnqueueSubtree(children[i]);
    }

    /// <summary>
    /// Makes room in the grid for the static pieces of <paramref name="objects"/> that are still switched off
    /// (a level shown later), so switching them on mid-run allocates nothing.
    /// </summary>
    public void Reserve(List<GameObject> objects)
    {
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
        Grid.Reserve(2 * links + 1024, oversized + 16);
        _queue.EnsureCapacity(colliders);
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
    public void Flush()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c._queued = false;
            if (c._world == _world) Place(c);
        }
        _queue.Clear();
    }

    private void Place(Collider c)
    {
        var body = ResolveBody(c);
        switch (c._placement)
        {
            case Placement.Static:
                Grid.Remove(c);
                if (body == null)
                {
                    c.EnsureShape();
                    Grid.Insert(c);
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
                    Grid.Insert(c);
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
                Grid.Remove(c);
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
                if (comps[i] is Rigidbody rb && rb._world == _world) return rb;
        }
        return null;
    }
}
