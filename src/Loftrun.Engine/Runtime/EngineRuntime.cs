namespace Loftrun.Engine;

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

    // Room for a scene's behaviours, so one that starts mid-run grows no list.
    private const int BehaviourCapacity = 1024;
    private readonly List<Behaviour> _pendingStart = new(BehaviourCapacity);
    private readonly List<Behaviour> _fixedUpdates = new(BehaviourCapacity);
    private readonly List<Behaviour> _updates = new(BehaviourCapacity);
    private readonly List<Behaviour> _lateUpdates = new(BehaviourCapacity);
    private readonly List<Object> _destroyQueue = new(64);
    private readonly List<InvokeItem> _invokes = new();
    private readonly List<GameObject> _walkBuffer = new();
    private readonly List<GameObject> _lookupBuffer = new();
    private readonly Dictionary<int, Action> _builders = new();
    private bool _listsNeedCompaction;
    // Set when a behaviour waiting for its Start may start (queued, or switched on): until then the
    // waiting list, which holds the switched-off ones too, is not walked.
    private bool _startsReady;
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
        // A new engine starts windowed until its host says otherwise.
        Screen.fullScreen = false;
        Random.InitState(options.Seed);
        ActiveScene = new SceneState("(none)", -1);
        DontDestroyScene = new SceneState("DontDestroyOnLoad", -1);
        SceneScheduler = new FrameClockScheduler("scene", 0);
        UnscaledScheduler = new FrameClockScheduler("unscaled", 0);
        Streams = new FrameStreamHub();
        Input = new InputState();
        InputSource = options.InputSource ?? new NullInputSource();
        Audio = new AudioMixer(options.Audio ?? new SilentAudio());
        Physics = new PhysicsWorld();
        MakeDestroyBuffers();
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
    internal SceneState ActiveScene { get; private set; }
    internal SceneState DontDestroyScene { get; }
    internal FrameClockScheduler SceneScheduler { get; private set; }
    internal FrameClockScheduler UnscaledScheduler { get; private set; }
    internal FrameStreamHub Streams { get; private set; }
    internal InputState Input { get; }
    public IInputSource InputSource { get; set; }
    internal PhysicsWorld Physics { get; }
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
