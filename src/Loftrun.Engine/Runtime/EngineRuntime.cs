namespace Loftrun.Engine;

/// <summary>
/// The running engine: one exists at a time per process, and the static facades (Time, Input, Prefs…) reach
/// it. It holds the engine's parts and hands each call to the part that does the work:
/// <list type="bullet">
/// <item><see cref="FrameLoop"/>: the stages of a frame, in order: input; starts, then widget presses; fixed
/// steps (<c>FixedUpdate</c>, physics); timers, delayed calls and streams, <c>Update</c>, <c>LateUpdate</c>;
/// end of frame (destructions, a scene load); drawing.</item>
/// <item><see cref="Lifecycle"/>: the creation, enable and disable callbacks a component is owed.</item>
/// <item><see cref="BehaviourLists"/>: who waits for its <c>Start</c>, and the per-frame calls in start order.</item>
/// <item><see cref="DestroyQueue"/>: destruction at the end of the frame.</item>
/// <item><see cref="DelayedCalls"/>: <c>Invoke</c>.</item>
/// <item><see cref="LoadedScenes"/>: the builders and what is loaded; the load itself is run here.</item>
/// <item><see cref="PhysicsWorld"/>, the UI, drawing state, sound and the services.</item>
/// </list>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    internal static EngineRuntime? Current => _current;

    internal static EngineRuntime Require()
        => _current ?? throw new InvalidOperationException("No engine is running: start a host first.");

    private readonly CallbackGuard _guard = new();
    private readonly LoadedScenes _scenes = new();
    private readonly BehaviourLists _lists;
    private readonly Lifecycle _lifecycle;
    private readonly DelayedCalls _delayed;
    private readonly DestroyQueue _destroys;
    private readonly FrameLoop _frame;
    private bool _quitRequested;

    public EngineRuntime(EngineOptions options)
    {
        if (_current != null) throw new InvalidOperationException("An engine is already running in this process.");
        Options = options;
        _current = this;
        Time.Reset();
        Application.Reset();
        Time.fixedDeltaTime = options.FixedDeltaTime;
        Screen.Set(options.ScreenWidth, options.ScreenHeight);
        // A new engine starts windowed until its host says otherwise.
        Screen.fullScreen = false;
        Random.InitState(options.Seed);
        _lists = new BehaviourLists(_guard);
        _lifecycle = new Lifecycle(_scenes, _lists, _guard);
        _delayed = new DelayedCalls(_guard);
        _destroys = new DestroyQueue(_lists, _delayed, _guard);
        _frame = new FrameLoop(this, _scenes, _lists, _delayed, _destroys);
        SceneScheduler = new FrameClockScheduler("scene", 0);
        UnscaledScheduler = new FrameClockScheduler("unscaled", 0);
        Streams = new FrameStreamHub();
        Input = new InputState();
        InputSource = options.InputSource ?? new NullInputSource();
        Audio = new AudioMixer(options.Audio ?? new SilentAudio());
        Rumble = options.Rumble ?? new RecordedRumble();
        Physics = new PhysicsWorld();
        MakeComparers();
        Ui = new UiSystem();
        Render = new RenderWorld();
        Drawing = new DrawingView(Render, Ui);
        RenderSettings.Reset();
        QualitySettings.vSyncCount = 1;
        try
        {
            Services = new EngineServices(options);
        }
        catch
        {
            // Refused start (data folder in use): leave the process free for another engine.
            _current = null;
            throw;
        }
        Application.isPlaying = true;
    }

    public EngineOptions Options { get; }
    public IEngineHost? Host { get; set; }
    internal SceneState ActiveScene => _scenes.Active;
    internal FrameClockScheduler SceneScheduler { get; private set; }
    internal FrameClockScheduler UnscaledScheduler { get; private set; }
    internal FrameStreamHub Streams { get; private set; }
    internal InputState Input { get; }
    public IInputSource InputSource { get; set; }

    /// <summary>Sees every frame's length and input (a recorder of runs); null: nobody.</summary>
    public IFrameInputObserver? InputObserver { get; set; }

    /// <summary>Raised as a scene starts to build, after the scene before it is gone: the moment a run's <see cref="CaptureClock"/> is taken.</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>The clocks, the fixed-step bank and the random state, as they stand.</summary>
    public EngineClock CaptureClock() => new(
        Time._time, Time._unscaledTime, Time._fixedTime, Time._frameCount, Time._deltaTime, Time._unscaledDeltaTime, Time.timeScale, Time.fixedDeltaTime,
        Time.maximumDeltaTime, _frame.FixedBank, _frame.LastAnalyticsSend, Random.GetState());

    /// <summary>Puts back what <see cref="CaptureClock"/> took; call it between frames, before the scene it was taken for is loaded.</summary>
    public void RestoreClock(EngineClock clock)
    {
        Random.SetState(clock.Random);
        Time._time = clock.Time;
        Time._unscaledTime = clock.UnscaledTime;
        Time._fixedTime = clock.FixedTime;
        Time._frameCount = clock.FrameCount;
        Time._deltaTime = clock.DeltaTime;
        Time._unscaledDeltaTime = clock.UnscaledDeltaTime;
        Time.timeScale = clock.TimeScale;
        Time.fixedDeltaTime = clock.FixedDeltaTime;
        Time.maximumDeltaTime = clock.MaximumDeltaTime;
        _frame.FixedBank = clock.FixedBank;
        _frame.LastAnalyticsSend = clock.LastAnalyticsSend;
    }
    internal PhysicsWorld Physics { get; }

    /// <summary>Where the controller's rumble goes (headless: a record tests read).</summary>
    public IRumbleOutput Rumble { get; }
    internal AudioMixer Audio { get; }

    /// <summary>Where this engine's sound goes.</summary>
    public IAudioOutput AudioOutput => Audio.Output;
    internal UiSystem Ui { get; }
    internal RenderWorld Render { get; }

    /// <summary>What a window's renderer reads.</summary>
    public DrawingView Drawing { get; }
    internal EngineServices Services { get; }

    /// <summary>The stored entries of this run.</summary>
    public PrefsStore Store => Services.Store;

    /// <summary>Hands file work to a writer thread (recorded runs), so a frame never waits on the disk.</summary>
    public FileQueue Files => Services.Files;

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount => _scenes.LoadCount;

    /// <summary>
    /// Hands over the analytics events still buffered and waits for them: false when they, or any line of
    /// the log file, could not be written (a full disk; each was logged once).
    /// </summary>
    public bool TryWriteRecords()
    {
        Services.Analytics.SendEventsBuffer();
        var events = Services.Analytics.Flush();
        return events && !Services.LogSink.WriteFailed;
    }

    /// <summary>Errors thrown by game callbacks (logged, and counted so tests can insist on none).</summary>
    public int CallbackErrors => _guard.Errors;

    /// <summary>The last callback error, for test messages.</summary>
    public Exception? LastCallbackError => _guard.LastError;

    public bool QuitRequested => _quitRequested;

    /// <summary>Name of the widget the last press landed on ("" for none).</summary>
    public string LastUiHitName() => Ui.LastHit?.name ?? "";

    /// <summary>The topmost widget that takes presses at a pixel, or null.</summary>
    public Graphic? WidgetAt(Vector2 pixel) => Ui.HitTest(pixel);
    public bool IsSceneBuilding => ActiveScene.Building;
    public int ActiveSceneIndex => ActiveScene.BuildIndex;

    internal void RequestQuit() => _quitRequested = true;

    internal static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    // ---------------------------------------------------------------- the frame

    /// <summary>Hooks a host may add: drawing after the frame's work, per frame.</summary>
    public event Action? AfterFrame;

    /// <summary>One frame, in the order written on <see cref="FrameLoop"/> (and in the summary of <see cref="Behaviour"/>).</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        _frame.Run(unscaledDeltaTime);
        // 6. Drawing (window hosts).
        AfterFrame?.Invoke();
    }

    // ---------------------------------------------------------------- lifecycle, delayed calls, destruction

    internal void ComponentAdded(Component c) => _lifecycle.ComponentAdded(c);

    internal void RefreshObject(GameObject go) => _lifecycle.RefreshObject(go);

    internal void RefreshLive(Component c) => _lifecycle.RefreshLive(c);

    internal void ReportCallbackError(Exception e, Behaviour? b) => _guard.Report(e, b);

    internal void ScheduleInvoke(Behaviour target, Action action, float delay) => _delayed.Schedule(target, action, delay);

    internal void CancelInvokes(Behaviour target, string? methodName) => _delayed.Cancel(target, methodName);

    internal bool HasInvokes(Behaviour target) => _delayed.Has(target);

    internal void RequestDestroy(Object obj) => _destroys.Request(obj);

    internal void RequestDestroy(Object obj, float delaySeconds)
    {
        var scheduler = SceneScheduler;
        scheduler.Schedule(obj, TimeSpan.FromSeconds(delaySeconds), static (_, o) =>
        {
            Object.Destroy(o);
            return System.Reactive.Disposables.Disposable.Empty;
        });
    }

    // ---------------------------------------------------------------- scenes

    internal void RegisterScene(int buildIndex, Action build) => _scenes.Register(buildIndex, build);

    internal void RequestLoad(int buildIndex) => _scenes.RequestLoad(buildIndex);

    /// <summary>Unloads the current scene and builds the one at <paramref name="buildIndex"/> right away.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var build = _scenes.Builder(buildIndex);
        _scenes.PendingLoad = null;
        UnloadActiveScene();
        // A crash in the next scene loses at most its own events.
        Services.SaveStore();
        Services.Analytics.SendEventsBuffer();

        var scene = new SceneState($"scene {buildIndex}", buildIndex);
        _scenes.Active = scene;
        SceneScheduler = new FrameClockScheduler("scene", ToTicks(Time._time));
        UnscaledScheduler = new FrameClockScheduler("unscaled", ToTicks(Time._unscaledTime));
        Streams = new FrameStreamHub();
        _delayed.Clear();

        SceneBuilding?.Invoke(buildIndex);
        scene.Building = true;
        try
        {
            build();
        }
        finally
        {
            scene.Building = false;
        }
        _scenes.LoadCount++;
        ActivateBuiltScene(scene);
        // The course goes into the physics grid now, not in the first step of the run.
        var objects = _scenes.Walk();
        Physics.Prepare(objects);
        TypeCheckWarmup.Add(objects);
        // Look-ups walk every object of the scene: room for all of them now (and for as many again, made
        // when a level is shown), not at the first look-up of the run.
        _scenes.ReserveLookups(2 * objects.Count + 1024);
        // The same for what draws: objects switched on mid-run (a balloon taken again) join the renderers.
        Render.Reserve(2 * objects.Count + 1024);
        // Objects waiting below a switched-off holder become roots when they are taken.
        scene.Roots.EnsureCapacity(scene.Roots.Count + objects.Count + 256);
    }

    private void ActivateBuiltScene(SceneState scene)
    {
        // Every creation hook of the scene runs before any Start of it, in creation order.
        var order = scene.BuildOrder.ToArray();
        scene.BuildOrder.Clear();
        foreach (var go in order)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            _lifecycle.RefreshObject(go);
        }
    }

    private void UnloadActiveScene()
    {
        var roots = ActiveScene.Roots.ToArray();
        foreach (var root in roots) _destroys.DestroyNow(root);
        ActiveScene.Roots.Clear();
        SceneScheduler.Drop();
        UnscaledScheduler.Drop();
        Streams.Drop();
        _delayed.Clear();
        Ui.SceneUnloaded();
        _lists.Compact();
    }

    internal void MarkDontDestroyOnLoad(GameObject root)
    {
        if (root.isTemplate) throw new InvalidOperationException($"Template '{root.name}' cannot be kept across loads.");
        root.MoveRootToScene(_scenes.Kept);
    }

    /// <summary>Objects of the current scene, then those kept across loads, parents before children.</summary>
    internal List<GameObject> EnumerateSceneObjects() => _scenes.Enumerate();

    /// <summary>Scene objects for the name and tag look-ups, in a buffer of their own (they call no game code while they walk it).</summary>
    internal List<GameObject> WalkSceneObjectsForLookup() => _scenes.WalkForLookup();

    /// <summary>Fills a reused buffer with every scene object (no allocation in steady state).</summary>
    internal List<GameObject> WalkSceneObjects() => _scenes.Walk();

    // ---------------------------------------------------------------- start and stop

    /// <summary>
    /// The equality comparers behind the engine's list look-ups and removals (a child leaving its parent,
    /// a renderer switched off, the physics grid's cells), made now: each is made on its first use, which would
    /// be mid-run (code not yet optimised fetches it at its first look-up).
    /// </summary>
    private static void MakeComparers()
    {
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<GameObject>.Default;
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Behaviour>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Renderer>.Default;
        _ = EqualityComparer<ParticleSystem>.Default;
        _ = EqualityComparer<Camera>.Default;
        _ = EqualityComparer<Light>.Default;
        _ = EqualityComparer<Canvas>.Default;
        _ = EqualityComparer<Object>.Default;
        _ = EqualityComparer<long>.Default;
    }

    public void Dispose()
    {
        if (_current != this) return;
        try
        {
            // Quitting ends every object, as a scene unload would, so their destruction hooks run.
            foreach (var root in ActiveScene.Roots.ToArray()) _destroys.DestroyNow(root);
            foreach (var root in _scenes.Kept.Roots.ToArray()) _destroys.DestroyNow(root);
            SceneScheduler.Drop();
            UnscaledScheduler.Drop();
            Streams.Drop();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Shutting the scene down failed");
        }
        try
        {
            Services.Shutdown();
        }
        finally
        {
            Application.isPlaying = false;
            _current = null;
        }
    }
}
