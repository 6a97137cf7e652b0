/*
 * Takes objects and components out of the running engine in two stages. RequestDestroy marks and
 * queues them; near the end of the frame ProcessDestroyQueue drains the queue, sending game
 * objects to DestroyNow, which handles the whole subtree, and single components to
 * DestroyComponentNow. Both deactivate live components before destroying them and set
 * _listsNeedCompaction when the per-frame lists may hold dead entries, which RunFrame then clears
 * through CompactLists. Snapshot lists come from stacks of reusable buffers, because callbacks may
 * change the collections being walked.
 */
namespace Loftrun.Engine;

/// <summary>Destruction: queued destroys run at the end of the frame, disable callbacks first, then destroy ones, parents before children.</summary>
public sealed partial class EngineRuntime
{
    internal void RequestDestroy(Object obj)
    {
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void RequestDestroy(Object obj, float delaySeconds)
    {
        // The delay runs on the scene scheduler, whose clock follows scaled game time. The object
        // travels as the scheduler's state, which lets the lambda be static and capture nothing.
        var scheduler = SceneScheduler;
        scheduler.Schedule(obj, TimeSpan.FromSeconds(delaySeconds), static (_, o) =>
        {
            Object.Destroy(o);
            return System.Reactive.Disposables.Disposable.Empty;
        });
    }

    private void ProcessDestroyQueue()
    {
        // Destruction callbacks may ask for more destruction; run until nothing is left.
        var guard = 0;
        // Each pass handles one batch, and requests made by its callbacks form the next. After 64
        // passes the loop gives up, and what is left stays queued for the next frame.
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = Rent(_objectBuffers);
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                // An object can be queued twice, or may already have gone with its parent earlier
                // in the batch.
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyNow(go);
                else if (obj is Component c) DestroyComponentNow(c);
            }
            Return(_objectBuffers, batch);
        }
    }

    private void DestroyNow(GameObject go)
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
                    // Cleared before the callback, so a nested destroy does not disable the
                    // component again and RunList skips it.
                    c._live = false;
                    c.EngineDeactivate();
                    if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0)
                    {
                        var probe = AllocationProbe.Begin();
                        Call(b, OnDisableCall);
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
                // A component that never awoke gets no OnDestroy call, though EngineDestroy still
                // runs for it.
                if (c._awoken && c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDestroy) != 0)
                {
                    var probe = AllocationProbe.Begin();
                    Call(b, OnDestroyCall);
                    AllocationProbe.End(b, probe);
                }
                c.EngineDestroy();
                c.IsDestroyed = true;
                if (c is Behaviour) _listsNeedCompaction = true;
            }
        }
        // Only the top of the subtree is unlinked, from its parent or from the scene's roots. This
        // comes after the callbacks, so they still find the hierarchy in place.
        var parent = go.transform._parent;
        if (parent != null) parent._children.Remove(go.transform);
        else go._scene?.Roots.Remove(go);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            CancelInvokesOf(o);
        }
        Return(_componentBuffers, comps);
        Return(_gameObjectBuffers, all);
    }

    // Reused snapshot lists (destroy callbacks can nest, so a stack of them).
    private readonly Stack<List<Object>> _objectBuffers = new();
    private readonly Stack<List<GameObject>> _gameObjectBuffers = new();
    private readonly Stack<List<Component>> _componentBuffers = new();

    /// <summary>
    /// Hands out an empty list, making one only when the stack has none. Each rented list goes back
    /// through Return once its user has finished with it.
    /// </summary>
    private static List<T> Rent<T>(Stack<List<T>> buffers) => buffers.Count > 0 ? buffers.Pop() : new List<T>(64);

    /// <summary>A couple of snapshot lists of each kind before the first destroy needs them.</summary>
    private void MakeDestroyBuffers()
    {
        for (var i = 0; i < 2; i++)
        {
            _objectBuffers.Push(new List<Object>(64));
            _gameObjectBuffers.Push(new List<GameObject>(64));
            _componentBuffers.Push(new List<Component>(64));
        }
    }

    private static void Return<T>(Stack<List<T>> buffers, List<T> list)
    {
        // Emptied on return, so the next renter starts clean and the buffer does not keep
        // destroyed objects alive.
        list.Clear();
        buffers.Push(list);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        // Adding the object before its children gives the parents-first order that both loops of
        // DestroyNow rely on.
        into.Add(go);
        foreach (var c in go.transform._children) CollectSubtree(c.gameObject, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            Log.Warning($"The transform of '{c.name}' cannot be destroyed; destroy the object instead.");
            // The object lives on, so the mark set by RequestDestroy is taken back.
            c.PendingDestroy = false;
            return;
        }
        if (c._live)
        {
            c._live = false;
            c.EngineDeactivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) Call(b, OnDisableCall);
        }
        if (c._awoken && c is Behaviour bd && (bd._callbacks & BehaviourCallbacks.OnDestroy) != 0) Call(bd, OnDestroyCall);
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
        _listsNeedCompaction = true;
        if (c is Behaviour beh) CancelInvokes(beh, null);
    }

    /// <summary>
    /// Runs at the end of the frame, when RunList is not walking these lists. Started behaviours
    /// are kept, since the update lists hold behaviours that have started.
    /// </summary>
    private void CompactLists()
    {
        RemoveFinished(_pendingStart, startedToo: false);
        RemoveFinished(_fixedUpdates, startedToo: false);
        RemoveFinished(_updates, startedToo: false);
        RemoveFinished(_lateUpdates, startedToo: false);
        _listsNeedCompaction = false;
    }

    /// <summary>Drops destroyed behaviours (and started ones, if asked) in place, keeping the order; no delegate to make.</summary>
    private static void RemoveFinished(List<Behaviour> list, bool startedToo)
    {
        // Survivors slide down over the gaps: with the second of three destroyed, the third moves
        // to index 1, kept ends at 2 and the last slot is cut off.
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || (startedToo && b._started)) continue;
            list[kept++] = b;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}
