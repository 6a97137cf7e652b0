using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>
/// Trigger contacts: which pairs of colliders touch as triggers, found after each step (and swept part-way
/// through it), compared with the step before, and reported as ended, begun, or passed straight through,
/// in a stable order.
/// </summary>
internal sealed class TriggerTracker
{
    private struct Contact
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    /// <summary>A contact change to report: A joined the world before B.</summary>
    private readonly struct PairEvent(long key, Collider a, Collider b)
    {
        public readonly long Key = key;
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    // Sized up front: growing them mid-run is garbage in the frame a crowd of contacts first happens.
    private const int ContactCapacity = 128;
    private readonly Dictionary<long, Contact> _contacts = new(ContactCapacity);
    private readonly Dictionary<long, PairEvent> _touched = new(ContactCapacity);
    private readonly List<PairEvent> _exits = new(ContactCapacity);
    private readonly List<PairEvent> _enters = new(ContactCapacity);
    private readonly List<PairEvent> _passes = new(ContactCapacity);
    private readonly List<long> _staleKeys = new(ContactCapacity);
    private readonly List<long> _dropKeys = new(ContactCapacity);
    private int _contactStamp;
    private readonly List<Collider> _candidates = new(256);
    // The moving colliders of kinematic bodies, listed once a step for the sweeps: the moving list and the
    // bodies' kinds stay as they are while the bodies move.
    private readonly List<Collider> _kinematicMoving = new(BodyRegistry.MovingCapacity);
    private readonly PhysicsWorld _world;
    private readonly BodyRegistry _registry;

    public TriggerTracker(PhysicsWorld world, BodyRegistry registry)
    {
        _world = world;
        _registry = registry;
    }

    /// <summary>Pairs in contact now.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>
    /// Whether two colliders may touch as triggers: at least one is a trigger, at least one has a
    /// body, they are not parts of the same body, and neither body has collisions switched off.
    /// </summary>
    private static bool TriggerPair(Collider a, Collider b)
    {
        if (!a.isTrigger && !b.isTrigger) return false;
        if (a._body == null && b._body == null) return false;
        if (a._body == b._body) return false;
        return a.TakesPart && b.TakesPart;
    }

    private static long PairKey(Collider a, Collider b, out Collider first, out Collider second)
    {
        if (a._joinOrder < b._joinOrder)
        {
            first = a;
            second = b;
        }
        else
        {
            first = b;
            second = a;
        }
        return ((long)first._joinOrder << 32) | (uint)second._joinOrder;
    }

    /// <summary>Lists the colliders of kinematic bodies among the moving ones, in their order, for this step's sweeps.</summary>
    public void BeginSweeps()
    {
        _kinematicMoving.Clear();
        var moving = _registry.Moving;
        _kinematicMoving.EnsureCapacity(moving.Count);
        for (var i = 0; i < moving.Count; i++)
        {
            var s = moving[i];
            if (s._body != null && s._body.isKinematic) _kinematicMoving.Add(s);
        }
    }

    /// <summary>
    /// Notes trigger overlaps part-way through a step, so a body that crosses a thin trigger within
    /// one step still enters (and leaves) it.
    /// </summary>
    public void Sweep(Rigidbody rb)
    {
        if (!rb.detectCollisions) return;
        var colliders = rb._colliders!;
        var kinematic = _kinematicMoving;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            _candidates.Clear();
            _registry.Grid.Query(c._shape.Min, c._shape.Max, _candidates);
            for (var i = 0; i < _candidates.Count; i++)
            {
                var s = _candidates[i];
                if (TriggerPair(c, s) && Narrow.Overlaps(c._shape, s._shape)) Touch(c, s);
            }
            for (var i = 0; i < kinematic.Count; i++)
            {
                var s = kinematic[i];
                if (TriggerPair(c, s) && Narrow.Overlaps(c._shape, s._shape)) Touch(c, s);
            }
        }
    }

    private void Touch(Collider a, Collider b)
    {
        var key = PairKey(a, b, out var first, out var second);
        _touched[key] = new PairEvent(key, first, second);
    }

    /// <summary>Compares this step's overlaps with the contacts so far and lists what began and ended.</summary>
    public void FindContacts()
    {
        var stamp = ++_contactStamp;
        var moving = _registry.Moving;
        for (var i = 0; i < moving.Count; i++) moving[i].EnsureShape();
        for (var i = 0; i < moving.Count; i++)
        {
            var a = moving[i];
            if (!a.TakesPart) continue;
            _candidates.Clear();
            _registry.Grid.Query(a._shape.Min, a._shape.Max, _candidates);
            for (var k = 0; k < _candidates.Count; k++)
            {
                var s = _candidates[k];
                if (TriggerPair(a, s) && Narrow.Overlaps(a._shape, s._shape)) Found(a, s, stamp);
            }
            for (var k = i + 1; k < moving.Count; k++)
            {
                var b = moving[k];
                if (TriggerPair(a, b) && Narrow.Overlaps(a._shape, b._shape)) Found(a, b, stamp);
            }
        }

        // Touched part-way but not overlapping now and not in contact before: a pass straight through.
        foreach (var kv in _touched)
            if (!_contacts.ContainsKey(kv.Key)) _passes.Add(kv.Value);
        _touched.Clear();

        foreach (var kv in _contacts)
        {
            if (kv.Value.Stamp == stamp) continue;
            _exits.Add(new PairEvent(kv.Key, kv.Value.A, kv.Value.B));
            _staleKeys.Add(kv.Key);
        }
        for (var i = 0; i < _staleKeys.Count; i++) _contacts.Remove(_staleKeys[i]);
        _staleKeys.Clear();

        SortByKey(_exits);
        SortByKey(_enters);
        SortByKey(_passes);
    }

    private void Found(Collider a, Collider b, int stamp)
    {
        var key = PairKey(a, b, out var first, out var second);
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var existed);
        if (!existed)
        {
            entry.A = first;
            entry.B = second;
            _enters.Add(new PairEvent(key, first, second));
        }
        entry.Stamp = stamp;
    }

    private static void SortByKey(List<PairEvent> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 1; i < span.Length; i++)
        {
            var e = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].Key > e.Key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = e;
        }
    }

    /// <summary>
    /// Calls the trigger callbacks: ended contacts first, then new ones, then passes (enter and exit).
    /// Within each, pairs go in the order their colliders joined the world, the earlier one's object
    /// first. Callbacks may change the scene; a pair whose collider has left since is skipped.
    /// </summary>
    public void Dispatch()
    {
        var runtime = EngineRuntime.Current;
        try
        {
            for (var i = 0; i < _exits.Count; i++)
            {
                var e = _exits[i];
                Deliver(e, e.A, e.B, false, runtime);
                Deliver(e, e.B, e.A, false, runtime);
            }
            for (var i = 0; i < _enters.Count; i++)
            {
                var e = _enters[i];
                Deliver(e, e.A, e.B, true, runtime);
                Deliver(e, e.B, e.A, true, runtime);
            }
            for (var i = 0; i < _passes.Count; i++)
            {
                var e = _passes[i];
                Deliver(e, e.A, e.B, true, runtime);
                Deliver(e, e.B, e.A, true, runtime);
                Deliver(e, e.A, e.B, false, runtime);
                Deliver(e, e.B, e.A, false, runtime);
            }
        }
        finally
        {
            _exits.Clear();
            _enters.Clear();
            _passes.Clear();
        }
    }

    private bool StillMember(in PairEvent e)
        => e.A._world == _world && e.B._world == _world
        && e.Key == (((long)e.A._joinOrder << 32) | (uint)e.B._joinOrder);

    private void Deliver(in PairEvent e, Collider self, Collider other, bool enter, EngineRuntime? runtime)
    {
        var flag = enter ? BehaviourCallbacks.OnTriggerEnter : BehaviourCallbacks.OnTriggerExit;
        var comps = self.gameObject.ComponentList;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b._callbacks & flag) == 0) continue;
            // Re-checked before every call: an earlier callback may have ended the contact.
            if (!StillMember(e)) return;
            if (b.IsDestroyed || !b._live) continue;
            var probe = AllocationProbe.Begin();
            try
            {
                if (enter) b.CallOnTriggerEnter(other);
                else b.CallOnTriggerExit(other);
            }
            catch (Exception ex)
            {
                if (runtime != null) runtime.ReportCallbackError(ex, b);
                else throw;
            }
            AllocationProbe.End(b, probe);
        }
    }

    /// <summary>Ends a leaving collider's contacts without callbacks.</summary>
    public void RemoveContactsOf(Collider c)
    {
        foreach (var kv in _contacts)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _dropKeys.Add(kv.Key);
        for (var i = 0; i < _dropKeys.Count; i++) _contacts.Remove(_dropKeys[i]);
        _dropKeys.Clear();
    }
}
