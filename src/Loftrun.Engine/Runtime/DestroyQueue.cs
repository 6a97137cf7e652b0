namespace Loftrun.Engine;

/// <summary>
/// Destruction: objects and components asked to go during a frame go at its end, in the order asked.
/// An object goes with its children: every <c>OnDisable</c> of the subtree first, then every <c>OnDestroy</c>,
/// parents before children; its delayed calls go with it.
/// </summary>
internal sealed class DestroyQueue
{
    // Destroys asked for by destruction callbacks run in the same frame, up to this many rounds.
    private const int MaxRounds = 64;

    private readonly Action<Behaviour> _onDisableCall = static x => x.CallOnDisable();
    private readonly Action<Behaviour> _onDestroyCall = static x => x.CallOnDestroy();

    private readonly List<Object> _queue = new(64);
    // Reused snapshot lists (destroy callbacks can nest, so a stack of them).
    private readonly Stack<List<Object>> _objectBuffers = new();
    private readonly Stack<List<GameObject>> _gameObjectBuffers = new();
    private readonly Stack<List<Component>> _componentBuffers = new();
    private readonly BehaviourLists _lists;
    private readonly DelayedCalls _delayed;
    private readonly CallbackGuard _guard;

    public DestroyQueue(BehaviourLists lists, DelayedCalls delayed, CallbackGuard guard)
    {
        _lists = lists;
        _delayed = delayed;
        _guard = guard;
        // A couple of snapshot lists of each kind before the first destroy needs them.
        for (var i = 0; i < 2; i++)
        {
            _objectBuffers.Push(new List<Object>(64));
            _gameObjectBuffers.Push(new List<GameObject>(64));
            _componentBuffers.Push(new List<Component>(64));
        }
    }

    public void Request(Object obj)
    {
        obj.PendingDestroy = true;
        _queue.Add(obj);
    }

    /// <summary>Carries out what was asked, and what its callbacks ask in turn.</summary>
    public void Process()
    {
        // Destruction callbacks may ask for more destruction; run until nothing is left.
        var guard = 0;
        while (_queue.Count > 0 && guard++ < MaxRounds)
        {
            var batch = Rent(_objectBuffers);
            batch.AddRange(_queue);
            _queue.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyNow(go);
                else if (obj is Component c) DestroyComponentNow(c);
            }
            Return(_objectBuffers, batch);
        }
    }

    /// <summary>Destroys an object and its children at once (a scene unload, the engine stopping, the end of a frame).</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = Rent(_gameObjectBuffers);
        CollectSubtree(go, all);
        var comps = Rent(_componentBuffers);
        // Disable everything first, then destroy, parents before children.
        foreach (var o in all)
        {
            // A snapshot: callbacks may add or remove components.
            comps.Clear();
            comps.AddRange(o.ComponentList);
            foreach (var c in comps)
                if (c._live)
                {
                    c._live = false;
                    c.EngineDeactivate();
                    if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0)
                    {
                        var probe = AllocationProbe.Begin();
                        _guard.Call(b, _onDisableCall);
                        AllocationProbe.End(b, probe);
                    }
                }
        }
        foreach (var o in all)
        {
            comps.Clear();
            comps.AddRange(o.ComponentList);
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                if (c._awoken && c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDestroy) != 0)
                {
                    var probe = AllocationProbe.Begin();
                    _guard.Call(b, _onDestroyCall);
                    AllocationProbe.End(b, probe);
                }
                c.EngineDestroy();
                c.IsDestroyed = true;
                if (c is Behaviour) _lists.MarkStale();
            }
        }
        var parent = go.transform._parent;
        if (parent != null) parent._children.Remove(go.transform);
        else go._scene?.Roots.Remove(go);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            _delayed.CancelAllOf(o);
        }
        Return(_componentBuffers, comps);
        Return(_gameObjectBuffers, all);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            Log.Warning($"The transform of '{c.name}' cannot be destroyed; destroy the object instead.");
            c.PendingDestroy = false;
            return;
        }
        if (c._live)
        {
            c._live = false;
            c.EngineDeactivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) _guard.Call(b, _onDisableCall);
        }
        if (c._awoken && c is Behaviour bd && (bd._callbacks & BehaviourCallbacks.OnDestroy) != 0) _guard.Call(bd, _onDestroyCall);
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
        _lists.MarkStale();
        if (c is Behaviour beh) _delayed.Cancel(beh, null);
    }

    private static List<T> Rent<T>(Stack<List<T>> buffers) => buffers.Count > 0 ? buffers.Pop() : new List<T>(64);

    private static void Return<T>(Stack<List<T>> buffers, List<T> list)
    {
        list.Clear();
        buffers.Push(list);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform._children) CollectSubtree(c.gameObject, into);
    }
}
