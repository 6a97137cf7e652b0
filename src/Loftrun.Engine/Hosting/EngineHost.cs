namespace Loftrun.Engine;

/// <summary>
/// What every host shares: the data folder, the engine started from the host's options, boot, one
/// frame, finish and shutdown. A host adds where frame times come from and what happens around a
/// frame (a window's events and drawing).
/// </summary>
public abstract class EngineHost : IEngineHost, IDisposable
{
    private readonly HostOptions _options;
    private EngineRuntime? _engine;
    private bool _ownsDataDirectory;
    private bool _disposed;

    protected EngineHost(HostOptions options)
    {
        _options = options;
    }

    public EngineRuntime Engine => _engine ?? throw new InvalidOperationException("The host has not started its engine.");

    /// <summary>The data folder in use (a temporary one when the options named none).</summary>
    public string DataDirectory { get; private set; } = "";

    /// <summary>Frames run so far.</summary>
    public int Frame => Time.frameCount;

    /// <summary>The host wants to stop (a window's close button); the engine's own quit is <see cref="EngineRuntime.QuitRequested"/>.</summary>
    public virtual bool CloseRequested => false;

    /// <summary>Sets up the data folder and starts the engine; called once by the host's constructor.</summary>
    protected void StartEngine(string platform, int screenWidth, int screenHeight, IInputSource input, IAudioOutput? audio = null, IRumbleOutput? rumble = null)
    {
        if (_options.DataDirectory == null)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "engine-host", Guid.NewGuid().ToString("N"));
            _ownsDataDirectory = true;
        }
        else
        {
            DataDirectory = Path.GetFullPath(_options.DataDirectory);
        }
        try
        {
            Directory.CreateDirectory(DataDirectory);
            _engine = new EngineRuntime(new EngineOptions
            {
                ScreenWidth = screenWidth,
                ScreenHeight = screenHeight,
                Seed = _options.Seed,
                InputSource = input,
                Audio = _options.Audio ?? audio,
                Rumble = rumble,
                DataDirectory = DataDirectory,
                LogToStandardError = _options.LogToStandardError,
                Clock = _options.Clock,
                LockDataDirectory = _options.LockDataDirectory,
                FolderNames = _options.FolderNames,
            })
            {
                Host = this,
            };
        }
        catch
        {
            RemoveOwnedDataDirectory();
            throw;
        }
        Application.platform = platform;
    }

    /// <summary>Loads the scene registered at <paramref name="buildIndex"/>.</summary>
    public void Boot(int buildIndex = 0) => Engine.LoadSceneNow(buildIndex);

    /// <summary>One frame: the host's work before it, then the engine's frame with the host's frame time.</summary>
    public void RunFrame()
    {
        BeforeFrame();
        Engine.RunFrame(NextFrameTime());
    }

    /// <summary>One frame of a given length (a recorded run played again), the host's work before it as usual.</summary>
    public void RunFrame(float frameTime)
    {
        BeforeFrame();
        Engine.RunFrame(frameTime);
    }

    /// <summary>Work before each frame (a window's events).</summary>
    protected virtual void BeforeFrame()
    {
    }

    /// <summary>Length of the frame about to run, in seconds.</summary>
    protected abstract float NextFrameTime();

    /// <summary>Work after the last frame (a window's screenshot of it); returns why it failed, or null.</summary>
    public virtual string? Finish() => null;

    public abstract void RequestResolution(int width, int height, bool fullscreen);

    /// <summary>Tells the engine the drawing size changed.</summary>
    protected static void SetScreenSize(int width, int height) => Screen.Set(width, height);

    /// <summary>Plays a window gaining or losing the keyboard focus (tests; a recorded run played again).</summary>
    public void SetFocus(bool focused) => SetFocused(focused);

    /// <summary>Tells the engine the window gained or lost the keyboard focus.</summary>
    protected static void SetFocused(bool focused) => Application.isFocused = focused;

    /// <summary>Tells the engine full screen was switched on or off.</summary>
    protected static void SetFullScreen(bool fullscreen) => Screen.fullScreen = fullscreen;

    /// <summary>Frees what the host holds besides the engine (a window); runs after the engine has stopped.</summary>
    protected virtual void ReleaseHost()
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // The engine saves the stored progress and sends the analytics buffer as it stops.
            _engine?.Dispose();
        }
        finally
        {
            ReleaseHost();
            RemoveOwnedDataDirectory();
        }
        GC.SuppressFinalize(this);
    }

    private void RemoveOwnedDataDirectory()
    {
        if (!_ownsDataDirectory) return;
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
