namespace Loftrun.Engine;

/// <summary>
/// Who is called when: the behaviours waiting for their <c>Start</c>, and those called each fixed step,
/// update and late update, each list in the order the behaviours started. A behaviour joins the per-frame
/// lists as it starts; destroyed ones are dropped at the end of the frame.
/// </summary>
internal sealed class BehaviourLists
{
    // Room for a scene's behaviours, so one that starts mid-run grows no list.
    private const int Capacity = 1024;

    // Made with the engine, not at the first start of a run.
    private readonly Action<Behaviour> _startCall = static x => x.CallStart();
    private readonly Action<Behaviour> _fixedUpdateCall = static x => x.CallFixedUpdate();
    private readonly Action<Behaviour> _updateCall = static x => x.CallUpdate();
    private readonly Action<Behaviour> _lateUpdateCall = static x => x.CallLateUpdate();

    private readonly List<Behaviour> _pendingStart = new(Capacity);
    private readonly List<Behaviour> _fixedUpdates = new(Capacity);
    private readonly List<Behaviour> _updates = new(Capacity);
    private readonly List<Behaviour> _lateUpdates = new(Capacity);
    private readonly CallbackGuard _guard;
    private bool _needsCompaction;
    // Set when a behaviour waiting for its Start may start (queued, or switched on): until then the
    // waiting list, which holds the switched-off ones too, is not walked.
    private bool _startsReady;

    public BehaviourLists(CallbackGuard guard) => _guard = guard;

    /// <summary>A behaviour has woken: it waits for its Start (once, however often it is switched on).</summary>
    public void QueueStart(Behaviour b)
    {
        if (b._startQueued) return;
        b._startQueued = true;
        _pendingStart.Add(b);
        _startsReady = true;
    }

    /// <summary>A waiting behaviour was switched on: the next start stage looks at the waiting list again.</summary>
    public void StartMayRun() => _startsReady = true;

    /// <summary>A behaviour was destroyed: drop it at the end of the frame.</summary>
    public void MarkStale() => _needsCompaction = true;

    /// <summary>Starts every live behaviour that waits, in the order they woke; those switched off keep waiting.</summary>
    public void RunStarts()
    {
        // Nothing waiting can start: what waits is switched off (or started or destroyed, for compaction to drop).
        if (!_startsReady) return;
        _startsReady = false;
        var count = _pendingStart.Count;
        if (count == 0) return;
        var anyLeft = false;
        for (var i = 0; i < count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || b._started) continue;
            if (!b._live)
            {
                anyLeft = true;
                continue;
            }
            b._started = true;
            var cb = b._callbacks;
            if ((cb & BehaviourCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
            if ((cb & BehaviourCallbacks.Update) != 0) _updates.Add(b);
            if ((cb & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Add(b);
            if ((cb & BehaviourCallbacks.Start) == 0) continue;
            var probe = AllocationProbe.Begin();
            _guard.Call(b, _startCall);
            AllocationProbe.End(b, probe);
        }
        // Keep the ones still waiting (disabled, or queued during these starts).
        if (anyLeft || _pendingStart.Count > count)
            RemoveFinished(_pendingStart, startedToo: true);
        else
            _pendingStart.Clear();
    }

    public void RunFixedUpdates() => Run(_fixedUpdates, _fixedUpdateCall);

    public void RunUpdates() => Run(_updates, _updateCall);

    public void RunLateUpdates() => Run(_lateUpdates, _lateUpdateCall);

    private void Run(List<Behaviour> list, Action<Behaviour> callback)
    {
        // Behaviours that start later are appended; they wait for the next stage.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b._live || b.IsDestroyed) continue;
            var probe = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                callback(b);
            }
            catch (Exception e)
            {
                _guard.Report(e, b);
            }
            AllocationProbe.End(b, probe);
        }
    }

    /// <summary>Drops destroyed behaviours, if any were destroyed since the last time.</summary>
    public void CompactIfNeeded()
    {
        if (_needsCompaction) Compact();
    }

    public void Compact()
    {
        RemoveFinished(_pendingStart, startedToo: false);
        RemoveFinished(_fixedUpdates, startedToo: false);
        RemoveFinished(_updates, startedToo: false);
        RemoveFinished(_lateUpdates, startedToo: false);
        _needsCompaction = false;
    }

    /// <summary>Drops destroyed behaviours (and started ones, if asked) in place, keeping the order; no delegate to make.</summary>
    private static void RemoveFinished(List<Behaviour> list, bool startedToo)
    {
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
