namespace Loftrun.Engine;

/// <summary>How a headless host runs.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Length of every frame in seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 1;

    /// <summary>Data folder; null makes a temporary one that is removed with the host.</summary>
    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Input source; null gives the host a <see cref="ScriptedInput"/>.</summary>
    public IInputSource? Input { get; init; }

    public bool LogToStandardError { get; init; }

    public Func<DateTimeOffset>? Clock { get; init; }

    public bool LockDataDirectory { get; init; } = true;
}

/// <summary>
/// Runs the engine without a window or GPU, one fixed-length frame at a time, so a run repeats
/// frame by frame with the same seed and input.
/// </summary>
public sealed class HeadlessHost : IEngineHost, IDisposable
{
    private readonly bool _ownsDataDirectory;
    private bool _disposed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        if (options.DataDirectory == null)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "loftrun-tests", Guid.NewGuid().ToString("N"));
            _ownsDataDirectory = true;
        }
        else
        {
            DataDirectory = Path.GetFullPath(options.DataDirectory);
        }
        Directory.CreateDirectory(DataDirectory);
        var scripted = options.Input as ScriptedInput;
        if (options.Input == null) scripted = new ScriptedInput();
        Input = scripted;
        Engine = new EngineRuntime(new EngineOptions
        {
            FixedDeltaTime = 0.02f,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Seed = options.Seed,
            InputSource = options.Input ?? scripted,
            DataDirectory = DataDirectory,
            LogToStandardError = options.LogToStandardError,
            Clock = options.Clock,
            LockDataDirectory = options.LockDataDirectory,
        })
        {
            Host = this,
        };
        Application.platform = "headless";
    }

    public EngineRuntime Engine { get; }

    /// <summary>The scripted input, when the host was not given another source.</summary>
    public ScriptedInput? Input { get; }

    public string DataDirectory { get; }

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame => Time.frameCount;

    /// <summary>Registers <paramref name="build"/> at build index 0 and loads it.</summary>
    public HeadlessHost Boot(Action build)
    {
        SceneManager.Register(0, build);
        Engine.LoadSceneNow(0);
        return this;
    }

    /// <summary>Loads the scene registered at <paramref name="buildIndex"/>.</summary>
    public HeadlessHost Boot(int buildIndex = 0)
    {
        Engine.LoadSceneNow(buildIndex);
        return this;
    }

    public void RunFrame() => Engine.RunFrame(FrameTime);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Engine.QuitRequested; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            Engine.RunFrame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public void RequestResolution(int width, int height, bool fullscreen) => Screen.Set(width, height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        if (_ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
