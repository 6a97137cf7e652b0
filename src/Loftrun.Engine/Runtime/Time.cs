namespace Loftrun.Engine;

/// <summary>Game time of the running frame loop.</summary>
public static class Time
{
    internal static double _time;
    internal static double _unscaledTime;
    internal static double _fixedTime;
    internal static float _deltaTime;
    internal static float _unscaledDeltaTime;
    internal static bool _inFixedStep;
    internal static int _frameCount;
    private static float _timeScale = 1f;

    /// <summary>Scaled frame time; the fixed step inside <c>FixedUpdate</c>.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Game time at the start of this frame, in seconds.</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float fixedTime => (float)_fixedTime;
    public static int frameCount => _frameCount;
    public static bool inFixedTimeStep => _inFixedStep;

    internal static void Reset()
    {
        _time = _unscaledTime = _fixedTime = 0;
        _deltaTime = _unscaledDeltaTime = 0f;
        _inFixedStep = false;
        _frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}

/// <summary>Settings that pace the window loop.</summary>
public static class Application
{
    /// <summary>Frames per second the window loop aims at; -1 for as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True while the game runs (not merely being built by tools).</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>"headless" or "window".</summary>
    public static string platform { get; internal set; } = "headless";

    /// <summary>Asks the host to end after this frame.</summary>
    public static void Quit() => EngineRuntime.Current?.RequestQuit();

    internal static void Reset()
    {
        targetFrameRate = -1;
        isPlaying = false;
        platform = "headless";
    }
}

public static class QualitySettings
{
    /// <summary>0: no vertical sync; 1: wait for every blank.</summary>
    public static int vSyncCount { get; set; } = 1;
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static bool fullScreen { get; internal set; }

    /// <summary>Asks the host for a new rendering resolution.</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        EngineRuntime.Current?.Host?.RequestResolution(w, h, fullscreen);
    }

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
