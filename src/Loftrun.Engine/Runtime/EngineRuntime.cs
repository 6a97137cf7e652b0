namespace Loftrun.Engine;

/// <summary>What the frame loop needs from the host that runs it.</summary>
public interface IEngineHost
{
    /// <summary>Asks for a new drawing size (window hosts honour it; others ignore it).</summary>
    void RequestResolution(int width, int height, bool fullscreen);
}

/// <summary>
/// The running engine: scenes, the behaviour lists, the frame loop, timers and services.
/// One exists at a time per process; the static facades (Time, Input, Prefs…) reach it.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    internal static EngineRuntime? Current => _current;

    internal static EngineRuntime Require()
        => _current ?? throw new InvalidOperationException("No engine is running: start a host first.");

    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<InvokeItem> _invokes = new();
    private readonly List<GameObject> _walkBuffer = new();
    private readonly Dictionary<int, Action> _builders = new();
    private bool _listsNeedCompaction;
    private double _fixedAccumulator;
    private double _lastAnalyticsFlush;
    private int? _pendingLoad;
    private bool _quitRequested;

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    public EngineRuntime(EngineOptions options)
    {
        if (_current != null) throw new InvalidOperationException("An engine is already running in this process.");
        Options = options;
        _current = this;
        Time.Reset();
        Application.Reset();
        Time.fixedDeltaTime = options.FixedDeltaTime;
        Screen.Set(options.ScreenWidth, options.ScreenHeight);
        Random.InitState(options.Seed);
        ActiveScene = new SceneState("(none)", -1);
        DontDestroyScene = new SceneState("DontDestroyOnLoad", -1);
        SceneScheduler = new FrameClockScheduler("scene", 0);
        UnscaledScheduler = new FrameClockScheduler("unscaled", 0);
        Streams = new FrameStreamHub();
        Input = new InputState();
        InputSource = options.InputSource ?? new NullInputSource();
        Physics = new PhysicsWorld();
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
    internal SceneState ActiveScene { get; private set; }
    internal SceneState DontDestroyScene { get; }
    internal FrameClockScheduler SceneScheduler { get; private set; }
    internal FrameClockScheduler UnscaledScheduler { get; private set; }
    internal FrameStreamHub Streams { get; private set; }
    internal InputState Input { get; }
    public IInputSource InputSource { get; set; }
    internal PhysicsWorld Physics { get; }
    internal UiSystem Ui { get; }
    internal RenderWorld Render { get; }

    /// <summary>What a window's renderer reads.</summary>
    public DrawingView Drawing { get; }
    internal EngineServices Services { get; }

    /// <summary>The stored entries of this run.</summary>
    public PrefsStore Store => Services.Store;

    /// <summary>Errors thrown by game callbacks (logged, and counted so tests can insist on none).</summary>
    public int CallbackErrors { get; private set; }

    /// <summary>The last callback error, for test messages.</summary>
    public Exception? LastCallbackError { get; private set; }

    public bool QuitRequested => _quitRequested;

    /// <summary>Name of the widget the last press landed on ("" for none).</summary>
    public string LastUiHitName() => Ui.LastHit?.name ?? "";

    /// <summary>The topmost widget that takes presses at a pixel, or null.</summary>
    public Graphic? WidgetAt(Vector2 pixel) => Ui.HitTest(pixel);
    public bool IsSceneBuilding => ActiveScene.Building;
    public int ActiveSceneIndex => ActiveScene.BuildIndex;

    internal void RequestQuit() => _quitRequested = true;

    // ---------------------------------------------------------------- scenes

    internal void RegisterScene(int buildIndex, Action build) => _builders[buildIndex] = build;

    internal bool HasScene(int buildIndex) => _builders.ContainsKey(buildIndex);

    internal void RequestLoad(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered at build index {buildIndex}.");
        _pendingLoad = buildIndex;
    }

    /// <summary>Unloads the current scene and builds the one at <paramref name="buildIndex"/> right away.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var build))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered at build index {buildIndex}.");
        _pendingLoad = null;
        UnloadActiveScene();
        Services.SaveStore();

        var scene = new SceneState($"scene {buildIndex}", buildIndex);
        ActiveScene = scene;
        SceneScheduler = new FrameClockScheduler("scene", ToTicks(Time._time));
        UnscaledScheduler = new FrameClockScheduler("unscaled", ToTicks(Time._unscaledTime));
        Streams = new FrameStreamHub();
        _invokes.Clear();

        scene.Building = true;
        try
        {
            build();
        }
        finally
        {
            scene.Building = false;
        }
        LoadCount++;
        ActivateBuiltScene(scene);
    }

    private void ActivateBuiltScene(SceneState scene)
    {
        // Every creation hook of the scene runs before any Start of it, in creation order.
        var order = scene.BuildOrder.ToArray();
        scene.BuildOrder.Clear();
        foreach (var go in order)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            RefreshObject(go);
        }
    }

    private void UnloadActiveScene()
    {
        var roots = ActiveScene.Roots.ToArray();
        foreach (var root in roots) DestroyNow(root);
        ActiveScene.Roots.Clear();
        SceneScheduler.Drop();
        UnscaledScheduler.Drop();
        Streams.Drop();
        _invokes.Clear();
        Ui.SceneUnloaded();
        CompactLists();
    }

    internal void MarkDontDestroyOnLoad(GameObject root)
    {
        if (root.isTemplate) throw new InvalidOperationException($"Template '{root.name}' cannot be kept across loads.");
        root.MoveRootToScene(DontDestroyScene);
    }

    internal bool IsKeptAcrossLoads(GameObject go) => go.transform.root.gameObject._scene == DontDestroyScene;

    /// <summary>Objects of the current scene, then those kept across loads, parents before children.</summary>
    internal List<GameObject> EnumerateSceneObjects()
    {
        var list = new List<GameObject>();
        ActiveScene.Walk(list);
        DontDestroyScene.Walk(list);
        return list;
    }

    /// <summary>Fills a reused buffer with every scene object (no allocation in steady state).</summary>
    internal List<GameObject> WalkSceneObjects()
    {
        _walkBuffer.Clear();
        ActiveScene.Walk(_walkBuffer);
        DontDestroyScene.Walk(_walkBuffer);
        return _walkBuffer;
    }

    // ---------------------------------------------------------------- lifecycle

    internal void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || ActiveScene.Building && go._scene == ActiveScene) return;
        if (go.activeInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation and enable callbacks that an object now active is owed, or the disable callbacks.</summary>
    internal void RefreshObject(GameObject go)
    {
        var comps = go.ComponentList;
        // Callbacks may add components; new ones are handled by ComponentAdded.
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (go.activeInHierarchy) Activate(c);
            else RefreshLive(c);
        }
    }

    private void Activate(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || (go._scene == ActiveScene && ActiveScene.Building)) return;
        if (!c._awoken && go.activeInHierarchy)
        {
            c._awoken = true;
            c.EngineAwake();
            if (c is Behaviour b)
            {
                if (!b._startQueued)
                {
                    b._startQueued = true;
                    _pendingStart.Add(b);
                }
                if ((b._callbacks & BehaviourCallbacks.Awake) != 0) Call(b, static x => x.CallAwake());
            }
        }
        RefreshLive(c);
    }

    /// <summary>Brings a component's enabled state in line with its switch and its object's activity.</summary>
    internal void RefreshLive(Component c)
    {
        var go = c.gameObject;
        if (!c._awoken)
        {
            if (go.activeInHierarchy) Activate(c);
            return;
        }
        var desired = !c.IsDestroyed && go.activeInHierarchy && c.SelfEnabled;
        if (desired == c._live) return;
        c._live = desired;
        if (desired)
        {
            c.EngineActivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnEnable) != 0) Call(b, static x => x.CallOnEnable());
        }
        else
        {
            c.EngineDeactivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) Call(b, static x => x.CallOnDisable());
        }
    }

    internal void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportCallbackError(e, b);
        }
    }

    internal void ReportCallbackError(Exception e, Behaviour? b)
    {
        CallbackErrors++;
        LastCallbackError = e;
        Log.Exception(e, b == null ? "A callback failed" : $"{b.GetType().Name} on '{b.name}' failed");
    }

    // ---------------------------------------------------------------- destruction

    internal void RequestDestroy(Object obj)
    {
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void RequestDestroy(Object obj, float delaySeconds)
    {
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
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyNow(go);
                else if (obj is Component c) DestroyComponentNow(c);
            }
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        CollectSubtree(go, all);
        // Disable everything first, then destroy, parents before children.
        foreach (var o in all)
            foreach (var c in o.ComponentList.ToArray())
                if (c._live)
                {
                    c._live = false;
                    c.EngineDeactivate();
                    if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) Call(b, static x => x.CallOnDisable());
                }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c._awoken && c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDestroy) != 0) Call(b, static x => x.CallOnDestroy());
                c.EngineDestroy();
                c.IsDestroyed = true;
                if (c is Behaviour) _listsNeedCompaction = true;
            }
        }
        var parent = go.transform._parent;
        if (parent != null) parent._children.Remove(go.transform);
        else go._scene?.Roots.Remove(go);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            CancelInvokesOf(o);
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform._children) CollectSubtree(c.gameObject, into);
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
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) Call(b, static x => x.CallOnDisable());
        }
        if (c._awoken && c is Behaviour bd && (bd._callbacks & BehaviourCallbacks.OnDestroy) != 0) Call(bd, static x => x.CallOnDestroy());
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
        _listsNeedCompaction = true;
        if (c is Behaviour beh) CancelInvokes(beh, null);
    }

    private void CompactLists()
    {
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b.IsDestroyed);
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _listsNeedCompaction = false;
    }

    // ---------------------------------------------------------------- delayed calls

    private sealed class InvokeItem
    {
        public required Behaviour Target;
        public required Action Action;
        public required string MethodName;
        public double Due;
        public bool Cancelled;
    }

    internal void ScheduleInvoke(Behaviour target, Action action, float delay)
    {
        _invokes.Add(new InvokeItem
        {
            Target = target,
            Action = action,
            MethodName = action.Method.Name,
            Due = Time._time + Math.Max(0f, delay),
        });
    }

    internal void CancelInvokes(Behaviour target, string? methodName)
    {
        foreach (var item in _invokes)
            if (item.Target == target && (methodName == null || item.MethodName == methodName)) item.Cancelled = true;
    }

    private void CancelInvokesOf(GameObject go)
    {
        foreach (var item in _invokes)
            if (item.Target.gameObject == go) item.Cancelled = true;
    }

    internal bool HasInvokes(Behaviour target)
    {
        foreach (var item in _invokes)
            if (item.Target == target && !item.Cancelled) return true;
        return false;
    }

    private void RunDueInvokes()
    {
        if (_invokes.Count == 0) return;
        var now = Time._time + 1e-9;
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _invokes[i];
            if (item.Cancelled || item.Due > now) continue;
            item.Cancelled = true;
            if (item.Target.IsDestroyed) continue;
            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                ReportCallbackError(e, item.Target);
            }
        }
        _invokes.RemoveAll(static i => i.Cancelled);
    }

    internal static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    public void Dispose()
    {
        if (_current != this) return;
        try
        {
            // Quitting ends every object, as a scene unload would, so their destruction hooks run.
            foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
            foreach (var root in DontDestroyScene.Roots.ToArray()) DestroyNow(root);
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
