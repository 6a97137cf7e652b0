namespace Loftrun.Engine;

public sealed partial class EngineRuntime
{
    /// <summary>Hooks a host may add: drawing after the frame's work, per frame.</summary>
    public event Action? AfterFrame;

    /// <summary>One frame, in the order written in the summary of <see cref="Behaviour"/>.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime < 0f) unscaledDeltaTime = 0f;
        Time._frameCount++;
        Time._unscaledDeltaTime = unscaledDeltaTime;
        Time._deltaTime = MathF.Min(unscaledDeltaTime, Time.maximumDeltaTime) * Time.timeScale;
        Time._time += Time._deltaTime;
        Time._unscaledTime += unscaledDeltaTime;
        // Timers started anywhere in this frame (a trigger contact too) count from this frame's time.
        SceneScheduler.SetClock(ToTicks(Time._time));
        UnscaledScheduler.SetClock(ToTicks(Time._unscaledTime));

        // 1. Input.
        var input = AllocationProbe.Begin();
        Input.BeginFrame();
        InputSource.Sample(Input, Time._frameCount);
        Input.EndSample();
        Services.Swipes.Update(Input);
        AllocationProbe.End("(input)", input);

        // 2. Starts of behaviours that have not started yet (those created this frame wait for the next).
        var starts = AllocationProbe.Begin();
        RunStarts();
        AllocationProbe.End("(starts)", starts);

        // Presses on widgets come after the starts, so a handler finds its component ready.
        var presses = AllocationProbe.Begin();
        Ui.DispatchPointer(Input);
        AllocationProbe.End("(input)", presses);

        // 3. Fixed steps.
        _fixedAccumulator += Time._deltaTime;
        var fixedDt = (double)Time.fixedDeltaTime;
        // A tiny tolerance keeps 0.02 s steps from slipping a frame through float rounding.
        while (_fixedAccumulator + 1e-9 >= fixedDt)
        {
            _fixedAccumulator -= fixedDt;
            Time._fixedTime += fixedDt;
            Time._inFixedStep = true;
            try
            {
                RunList(_fixedUpdates, FixedUpdateCall);
                var physics = AllocationProbe.Begin();
                Physics.Step(Time.fixedDeltaTime);
                AllocationProbe.End("(physics step)", physics);
            }
            finally
            {
                Time._inFixedStep = false;
            }
        }

        // 4. Timers, delayed calls, streams, then updates and late updates.
        var timers = AllocationProbe.Begin();
        SceneScheduler.AdvanceTo(ToTicks(Time._time));
        UnscaledScheduler.AdvanceTo(ToTicks(Time._unscaledTime));
        RunDueInvokes();
        Streams.Tick(Time._frameCount);
        AllocationProbe.End("(timers and streams)", timers);
        RunList(_updates, UpdateCall);
        RunList(_lateUpdates, LateUpdateCall);
        Render.Advance(Time._deltaTime);

        // 5. End of frame.
        var end = AllocationProbe.Begin();
        ProcessDestroyQueue();
        if (_listsNeedCompaction) CompactLists();
        AllocationProbe.End("(end of frame)", end);
        var analytics = AllocationProbe.Begin();
        if (Time._unscaledTime - _lastAnalyticsFlush >= Services.Analytics.FlushIntervalSeconds)
        {
            _lastAnalyticsFlush = Time._unscaledTime;
            Services.Analytics.PostEventsBuffer();
        }
        AllocationProbe.End("(analytics)", analytics);
        var sound = AllocationProbe.Begin();
        Audio.Update();
        AllocationProbe.End("(sound)", sound);
        if (_pendingLoad is { } index) LoadSceneNow(index);

        // 6. Drawing (window hosts).
        AfterFrame?.Invoke();
    }

    private void RunStarts()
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
            Call(b, StartCall);
            AllocationProbe.End(b, probe);
        }
        // Keep the ones still waiting (disabled, or queued during these starts).
        if (anyLeft || _pendingStart.Count > count)
            RemoveFinished(_pendingStart, startedToo: true);
        else
            _pendingStart.Clear();
    }

    private void RunList(List<Behaviour> list, Action<Behaviour> callback)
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
                ReportCallbackError(e, b);
            }
            AllocationProbe.End(b, probe);
        }
    }
}

/// <summary>Which behaviours allocate during the frame (a tool for benchmarks; off by default).</summary>
public static class AllocationProbe
{
    public static bool Enabled { get; set; }
    public static Dictionary<string, long> Bytes { get; } = new();

    internal static void Add(string name, long bytes)
    {
        if (bytes <= 0) return;
        Enabled = false;
        Bytes[name] = Bytes.GetValueOrDefault(name) + bytes;
        Enabled = true;
    }

    /// <summary>Starts measuring one stage of the frame; <see cref="End(string, long)"/> books it under its name.</summary>
    internal static long Begin() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void End(string name, long start)
    {
        if (Enabled) Add(name, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    /// <summary>Books what a behaviour's callback allocated under its class (the name is looked up only when it did).</summary>
    internal static void End(Behaviour b, long start)
    {
        if (!Enabled) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Enabled = false;
        var name = b.GetType().Name;
        Enabled = true;
        Add(name, bytes);
    }
}
