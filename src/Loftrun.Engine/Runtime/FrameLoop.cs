namespace Loftrun.Engine;

/// <summary>
/// The stages of one frame, always in this order:
/// <list type="number">
/// <item>Input is sampled, and swipes worked out from it.</item>
/// <item>Starts of the behaviours that have not started; then presses and releases on widgets.</item>
/// <item>Fixed steps: while a fixed step of scaled time is banked, every <c>FixedUpdate</c>, then the physics
/// step with its trigger callbacks.</item>
/// <item>Due timers (scaled, then unscaled), delayed calls and per-frame streams; every <c>Update</c>, every
/// <c>LateUpdate</c>; animations and effects advance.</item>
/// <item>End of frame: pending destructions, the analytics send when it is due, sound, then a requested
/// scene load.</item>
/// <item>Drawing, through the engine's <see cref="EngineRuntime.AfterFrame"/> hook (window hosts).</item>
/// </list>
/// It owns the frame clock: the bank of scaled time not yet stepped, and when analytics were last sent.
/// </summary>
internal sealed class FrameLoop
{
    // Steps count as banked when they are short of a whole step by less than this: the frame lengths are
    // floats, so three frames of a third of a step can come to a hair under the step.
    internal const double StepTolerance = 1e-9;

    private readonly EngineRuntime _engine;
    private readonly LoadedScenes _scenes;
    private readonly BehaviourLists _lists;
    private readonly DelayedCalls _delayed;
    private readonly DestroyQueue _destroys;
    private double _fixedAccumulator;
    private double _lastAnalyticsFlush;

    public FrameLoop(EngineRuntime engine, LoadedScenes scenes, BehaviourLists lists, DelayedCalls delayed, DestroyQueue destroys)
    {
        _engine = engine;
        _scenes = scenes;
        _lists = lists;
        _delayed = delayed;
        _destroys = destroys;
    }

    /// <summary>Stages 1 to 5 of a frame lasting <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Run(float unscaledDeltaTime)
    {
        var engine = _engine;
        if (unscaledDeltaTime < 0f) unscaledDeltaTime = 0f;
        Time._frameCount++;
        Time._unscaledDeltaTime = unscaledDeltaTime;
        Time._deltaTime = MathF.Min(unscaledDeltaTime, Time.maximumDeltaTime) * Time.timeScale;
        Time._time += Time._deltaTime;
        Time._unscaledTime += unscaledDeltaTime;
        // Timers started anywhere in this frame (a trigger contact too) count from this frame's time.
        engine.SceneScheduler.SetClock(EngineRuntime.ToTicks(Time._time));
        engine.UnscaledScheduler.SetClock(EngineRuntime.ToTicks(Time._unscaledTime));

        // 1. Input.
        var input = AllocationProbe.Begin();
        engine.Input.BeginFrame();
        engine.InputSource.Sample(engine.Input, Time._frameCount);
        engine.Input.EndSample();
        engine.InputObserver?.Observe(unscaledDeltaTime, engine.Input);
        engine.Services.Swipes.Update(engine.Input);
        AllocationProbe.End("(input)", input);

        // 2. Starts of behaviours that have not started yet (those created this frame wait for the next).
        var starts = AllocationProbe.Begin();
        _lists.RunStarts();
        AllocationProbe.End("(starts)", starts);

        // Presses on widgets come after the starts, so a handler finds its component ready.
        var presses = AllocationProbe.Begin();
        engine.Ui.DispatchPointer(engine.Input);
        engine.Ui.Focus.Dispatch(engine.Input);
        AllocationProbe.End("(input)", presses);

        // 3. Fixed steps.
        RunFixedSteps();

        // 4. Timers, delayed calls, streams, then updates and late updates.
        var timers = AllocationProbe.Begin();
        engine.SceneScheduler.AdvanceTo(EngineRuntime.ToTicks(Time._time));
        engine.UnscaledScheduler.AdvanceTo(EngineRuntime.ToTicks(Time._unscaledTime));
        _delayed.RunDue();
        engine.Streams.Tick(Time._frameCount);
        AllocationProbe.End("(timers and streams)", timers);
        _lists.RunUpdates();
        _lists.RunLateUpdates();
        engine.Render.Advance(Time._deltaTime);

        // 5. End of frame.
        var end = AllocationProbe.Begin();
        _destroys.Process();
        _lists.CompactIfNeeded();
        AllocationProbe.End("(end of frame)", end);
        var analytics = AllocationProbe.Begin();
        if (Time._unscaledTime - _lastAnalyticsFlush >= engine.Services.Analytics.FlushIntervalSeconds)
        {
            _lastAnalyticsFlush = Time._unscaledTime;
            engine.Services.Analytics.PostEventsBuffer();
        }
        AllocationProbe.End("(analytics)", analytics);
        var sound = AllocationProbe.Begin();
        engine.Audio.Update();
        AllocationProbe.End("(sound)", sound);
        if (_scenes.PendingLoad is { } index) engine.LoadSceneNow(index);
    }

    /// <summary>Scaled time banked and not yet stepped.</summary>
    public double FixedBank
    {
        get => _fixedAccumulator;
        set => _fixedAccumulator = value;
    }

    /// <summary>Unscaled time of the last timed analytics send.</summary>
    public double LastAnalyticsSend
    {
        get => _lastAnalyticsFlush;
        set => _lastAnalyticsFlush = value;
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time._deltaTime;
        var fixedDt = (double)Time.fixedDeltaTime;
        while (_fixedAccumulator + StepTolerance >= fixedDt)
        {
            _fixedAccumulator -= fixedDt;
            Time._fixedTime += fixedDt;
            Time._inFixedStep = true;
            try
            {
                _lists.RunFixedUpdates();
                var physics = AllocationProbe.Begin();
                _engine.Physics.Step(Time.fixedDeltaTime);
                AllocationProbe.End("(physics step)", physics);
            }
            finally
            {
                Time._inFixedStep = false;
            }
        }
    }
}
