using Loftrun.Desktop.Drawing;
using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>
/// Runs the engine in a Raylib window: real frame time (or a fixed one), the mouse as the primary
/// pointer, pacing from <see cref="Application.targetFrameRate"/> and <see cref="QualitySettings.vSyncCount"/>,
/// the canvas scaled to the window, F11 for full screen, screenshots of drawn frames. Without a
/// display it refuses to start before the window library is touched.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly WindowOptions _options;
    private readonly RaylibAudio _audio;
    private readonly WindowPlacement _placement = new();
    private readonly FontSet _fonts = null!;
    private readonly SceneRenderer _scene = null!;
    private readonly UiRenderer _ui = null!;
    private double _lastFrameTime = -1;
    private int _pacedFps = int.MinValue;
    private int _pacedVsync = int.MinValue;
    private bool _screenshotTaken;
    private bool _firstFrameShown;
    private bool _windowOpen;
    private bool _rendererRemembered;
    private bool _reopened;

    public WindowHost(WindowOptions options) : base(options)
    {
        DisplayUnavailableException.ThrowIfNoDisplay();
        _options = options;
        // The audio device opens on a worker while the window comes up.
        _audio = new RaylibAudio(options.OpenAudioDevice);
        try
        {
            // The engine first: the stored progress remembers where the window was.
            IInputSource input = options.Input == null ? new WindowInput() : options.Playback ? options.Input : new OverrideInput(options.Input);
            StartEngine("window", options.Width, options.Height, input, _audio, new GamepadRumble());
            var (width, height, fullscreen) = options.RestorePlacement
                ? WindowPlacement.Remembered(options.Width, options.Height, options.Fullscreen)
                : (options.Width, options.Height, options.Fullscreen);

            Rl.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("LOFTRUN_GL_LOG") == "1" ? Rl.TraceLogLevel.Info : Rl.TraceLogLevel.Error);
            // The font's glyphs are rasterized on a worker while the window opens.
            var baking = FontSet.StartBaking(options.BoldFontPath, options.RegularFontPath);
            // A remembered shape opens hidden at the usual size and is fitted to its monitor before it shows:
            // a stored size larger than the screen would otherwise cost its frame buffer, even for a moment.
            var restoring = options.RestorePlacement;
            OpenWindow(restoring ? Math.Max(100, options.Width) : Math.Max(100, width), restoring ? Math.Max(100, options.Height) : Math.Max(100, height),
                options.Title, options.Multisampling, hidden: restoring);
            Rl.Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
            WindowIcon.Apply();
            if (restoring)
            {
                WindowPlacement.Restore(width, height);
                Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
            }
            // Escape belongs to the game; the window closes from its close button.
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            if (fullscreen) Rl.Raylib.ToggleBorderlessWindowed();

            _fonts = new FontSet(baking, options.BoldFontPath, options.RegularFontPath);
            _scene = new SceneRenderer(_fonts, options.ShadowLayerName);
            _ui = new UiRenderer(_fonts, options.AssetsDirectory);
            SetScreenSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            SetFullScreen(fullscreen);
        }
        catch
        {
            // Stops the engine (freeing the data folder) and closes what was opened.
            Dispose();
            throw;
        }
        Engine.AfterFrame += Draw;
    }

    /// <summary>The OpenGL renderer drawing the window, as it names itself (null when it could not be read).</summary>
    public string? RendererName { get; private set; }

    /// <summary>Whether the window's edges are multisampled.</summary>
    public bool Multisampled { get; private set; }

    private void OpenWindow(int width, int height, string title, Multisampling choice, bool hidden)
    {
        var softwareLastTime = Prefs.HasKey(MultisamplePolicy.SoftwareRendererKey) ? Prefs.GetInt(MultisamplePolicy.SoftwareRendererKey) != 0 : (bool?)null;
        var multisampled = MultisamplePolicy.AskWhenOpening(choice, softwareLastTime);
        // The display probe's connection stays open while the window may open a second time.
        try
        {
            OpenChosen(width, height, title, choice, multisampled, hidden);
        }
        finally
        {
            DisplayProbe.Release();
        }
    }

    private void OpenChosen(int width, int height, string title, Multisampling choice, bool multisampled, bool hidden)
    {
        Open(width, height, title, multisampled, hidden);
        RendererName = GlRenderer.Name();
        var wanted = MultisamplePolicy.Wanted(choice, RendererName);
        if (wanted != multisampled)
        {
            // Multisampling is fixed when the context is made: open again, before anything is on the card.
            _reopened = true;
            Rl.Raylib.CloseWindow();
            _windowOpen = false;
            multisampled = wanted;
            Open(width, height, title, multisampled, hidden);
        }
        Multisampled = multisampled;
    }

    private void Open(int width, int height, string title, bool multisampled, bool hidden)
    {
        var flags = _options.Playback ? 0 : Rl.ConfigFlags.ResizableWindow;
        if (multisampled) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(width, height, title);
        if (!Rl.Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the window could not be opened (no usable OpenGL 3.3 display); run with --headless");
        _windowOpen = true;
    }

    /// <summary>The window's close button was used.</summary>
    public override bool CloseRequested => Rl.Raylib.WindowShouldClose();

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>Mesh corners the last frame sent to the graphics driver (every instance counted).</summary>
    public long Vertices => _scene.Vertices;

    /// <summary>Seconds the last frame's drawing took (3D views and interface, without waiting).</summary>
    public double LastDrawSeconds { get; private set; }

    internal IRenderProbe? Probe
    {
        get => _scene.Probe;
        set
        {
            _scene.Probe = value;
            Draw2D.Probe = value;
        }
    }

    /// <summary>
    /// Frames before this one (counted from 1) run without being drawn, the window's events taken as a drawn frame
    /// takes them: a picture of a late moment without paying for every frame before it (the window tests; null,
    /// as for players, draws every frame). Labels' pictures are made a couple a frame as they come within reach,
    /// so a picture wants a second or so drawn before it; a screenshot of the last frame draws it again anyway.
    /// </summary>
    public int? DrawFromFrame { get; set; }

    /// <summary>Called after each drawn frame (benchmarks measure with it).</summary>
    public event Action? FramePresented;

    /// <summary>Window events before a frame: pacing, F11, the window's size and focus. The frame draws as it ends.</summary>
    protected override void BeforeFrame()
    {
        ApplyPacing();
        RememberRenderer();
        if (!_options.Playback && Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.F11)) ToggleFullscreen();
        SyncScreenSize();
        if (!_options.Playback) SetFocused(Rl.Raylib.IsWindowFocused());
        _placement.Track(Screen.fullScreen);
    }

    protected override float NextFrameTime()
    {
        // The window library's clock is the host's real time.
        var now = Rl.Raylib.GetTime();
        var dt = _options.FrameTime ?? (_lastFrameTime < 0 ? 1f / 60f : (float)(now - _lastFrameTime));
        _lastFrameTime = now;
        return dt;
    }

    // Stored and logged once the game runs: a start refused before its first frame leaves the data folder as it was.
    private void RememberRenderer()
    {
        if (_rendererRemembered) return;
        _rendererRemembered = true;
        Log.Info($"Renderer {RendererName ?? "(unknown)"}, multisampling {(Multisampled ? "on" : "off")}{(_reopened ? " (the window was opened again for it)" : "")}");
        if (RendererName == null) return;
        var software = MultisamplePolicy.IsSoftware(RendererName) ? 1 : 0;
        if (!Prefs.HasKey(MultisamplePolicy.SoftwareRendererKey) || Prefs.GetInt(MultisamplePolicy.SoftwareRendererKey) != software)
            Prefs.SetInt(MultisamplePolicy.SoftwareRendererKey, software);
    }

    /// <summary>The cap last handed to the window library, in frames per second (0: none).</summary>
    public int PacedFrameRate => _pacedFps;

    /// <summary>Whether the window library was last told to wait for the monitor's blank.</summary>
    public bool PacedVsync => _pacedVsync > 0;

    /// <summary>
    /// The cap that stands in for vertical sync where presenting a frame does not wait for the monitor
    /// (a virtual screen, a driver that ignores it): the monitor's refresh rate, 60 when it names none.
    /// 0 until such a display is seen.
    /// </summary>
    public int VsyncStandInFps { get; private set; }

    private void ApplyPacing()
    {
        var vsync = _options.Unpaced ? 0 : Math.Min(1, Math.Max(0, QualitySettings.vSyncCount));
        var fps = _options.Unpaced ? 0 : vsync > 0 ? VsyncStandInFps : Math.Max(0, Application.targetFrameRate);
        if (vsync > 0 && VsyncStandInFps == 0) WatchVsync();
        if (fps == _pacedFps && vsync == _pacedVsync) return;
        if (vsync != _pacedVsync)
        {
            if (vsync > 0) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
            else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
            _vsyncWatch.Restart();
        }
        if (fps != _pacedFps) Rl.Raylib.SetTargetFPS(fps);
        _pacedFps = fps;
        _pacedVsync = vsync;
        var synced = Rl.Raylib.IsWindowState(Rl.ConfigFlags.VSyncHint);
        Log.Info($"Pacing: vsync {(synced ? "on" : "off")}, {(fps > 0 ? $"capped at {fps} fps" : "no cap")}{(_options.Unpaced ? " (unpaced)" : "")}");
    }

    private readonly VsyncWatch _vsyncWatch = new();

    private void WatchVsync()
    {
        if (!_vsyncWatch.Frame(Rl.Raylib.GetTime(), MonitorRefreshRate())) return;
        VsyncStandInFps = MonitorRefreshRate();
        Log.Info(_refreshRateNamed
            ? $"Vertical sync does not wait on this display; following the monitor caps at its {VsyncStandInFps} Hz instead."
            : $"Vertical sync does not wait on this display, whose monitor names no refresh rate; following it caps at {VsyncStandInFps} fps instead.");
    }

    private int _refreshRate;
    private bool _refreshRateNamed;

    private int MonitorRefreshRate()
    {
        if (_refreshRate > 0) return _refreshRate;
        var rate = Rl.Raylib.GetMonitorRefreshRate(Rl.Raylib.GetCurrentMonitor());
        // Nothing plausible (a virtual screen may name 0): the usual 60.
        _refreshRateNamed = rate is >= 24 and <= 1000;
        _refreshRate = _refreshRateNamed ? rate : 60;
        return _refreshRate;
    }

    private void ToggleFullscreen()
    {
        Rl.Raylib.ToggleBorderlessWindowed();
        SetFullScreen(!Screen.fullScreen);
    }

    private static void SyncScreenSize()
    {
        var w = Rl.Raylib.GetScreenWidth();
        var h = Rl.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.width || h != Screen.height)) SetScreenSize(w, h);
    }

    /// <summary>Bytes allocated on this thread while drawing, over the host's life (should stay flat).</summary>
    internal long DrawAllocatedBytes { get; private set; }

    /// <summary>Seconds on the window library's clock (the host's real time).</summary>
    public double RealTime => Rl.Raylib.GetTime();

    /// <summary>A line shown over everything at the top of the window (a recorded run's marker); null: none.</summary>
    public string? Banner { get; set; }

    /// <summary>The next frame runs without being drawn (a recorded run played faster than the screen shows).</summary>
    public bool SkipDraw { get; set; }

    /// <summary>Whether <paramref name="key"/> went down since the last frame's events, for the host's own controls.</summary>
    public bool KeyPressed(Key key) => WindowInput.RaylibKey(key) is { } k && Rl.Raylib.IsKeyPressed(k);

    /// <summary>Draws the scene as it stands without running a frame (a recorded run on pause), taking the window's events.</summary>
    public void Redraw()
    {
        ApplyPacing();
        Rl.Raylib.BeginDrawing();
        DrawScene();
        Rl.Raylib.EndDrawing();
    }

    private void Draw()
    {
        if (SkipDraw || Time.frameCount < DrawFromFrame)
        {
            Rl.Raylib.PollInputEvents();
            return;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Rl.Raylib.GetTime();
        Rl.Raylib.BeginDrawing();
        DrawScene();
        if (_options.ScreenshotPath != null && !_screenshotTaken && _options.ScreenshotFrame == Time.frameCount)
            TrySaveScreenshot(_options.ScreenshotPath);
        LastDrawSeconds = Rl.Raylib.GetTime() - start;
        DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        Rl.Raylib.EndDrawing();
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            // Start benches time a start to this line, as a player sees it.
            Log.Info("First frame shown");
        }
        FramePresented?.Invoke();
    }

    private void DrawScene()
    {
        var width = Rl.Raylib.GetScreenWidth();
        var height = Rl.Raylib.GetScreenHeight();
        _scene.BeginFrame(Engine);
        _ui.CollectShownTargets(Engine);
        _scene.DrawTargets(Engine, _ui.ShownTargets);
        if (!_scene.DrawScreen(Engine, width, height))
        {
            var background = new Rl.Color(24, 28, 40, 255);
            Probe?.Clear(background);
            Rl.Raylib.ClearBackground(background);
        }
        _ui.Draw(Engine, _scene, height);
        if (Banner != null) DrawBanner(Banner, width);
    }

    // A thin strip along the top edge, above where the game's own top bar begins at every window size.
    private void DrawBanner(string text, int width)
    {
        // The game's interface scales with the window's fit to a 1080 x 1920 design; so does the strip.
        var size = MathF.Round(Math.Clamp(Math.Min(width / 1080f, Rl.Raylib.GetScreenHeight() / 1920f) * 30f, 15f, 40f));
        var font = _fonts.Bold;
        var measured = Rl.Raylib.MeasureTextEx(font, text, size, 1f);
        var height = MathF.Round(size * 1.6f);
        Rl.Raylib.DrawRectangle(0, 0, width, (int)height, new Rl.Color(16, 18, 26, 235));
        Rl.Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(MathF.Round((width - measured.X) / 2f), MathF.Round((height - measured.Y) / 2f)), size, 1f, new Rl.Color(255, 214, 64, 255));
    }

    /// <summary>Writes the screenshot asked for at the last frame, if it has not been taken at its frame; returns why a screenshot failed, or null.</summary>
    public override string? Finish()
    {
        if (_options.ScreenshotPath != null && !_screenshotTaken) SaveLastFrame(_options.ScreenshotPath);
        return ScreenshotError == null ? null : $"the screenshot could not be written: {ScreenshotError}";
    }

    private void SaveLastFrame(string path)
    {
        if (_options.ScreenshotFrame is { } frame && frame > Time.frameCount)
            Log.Warning($"Frame {frame} was never reached; the screenshot shows frame {Time.frameCount}.");
        // The last frame was already shown; draw it again into the back buffer and read that.
        Rl.Raylib.BeginDrawing();
        DrawScene();
        TrySaveScreenshot(path);
        Rl.Raylib.EndDrawing();
    }

    /// <summary>Why the screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    private void TrySaveScreenshot(string path)
    {
        try
        {
            SaveScreenshotNow(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = e.Message;
            Log.Error($"Screenshot failed: {e.Message}");
        }
    }

    private void SaveScreenshotNow(string path)
    {
        _screenshotTaken = true;
        Rl.Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            if (!Rl.Raylib.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to '{full}'.");
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
        Log.Info($"Screenshot of frame {Time.frameCount} written to {full}");
    }

    public override void RequestResolution(int width, int height, bool fullscreen)
    {
        if (fullscreen != Screen.fullScreen) ToggleFullscreen();
        if (!Screen.fullScreen && width > 0 && height > 0) Rl.Raylib.SetWindowSize(width, height);
        SyncScreenSize();
    }

    /// <summary>True once the audio device is open and the game can be heard.</summary>
    public bool AudioReady => _audio.IsReady;

    protected override void ReleaseHost()
    {
        _audio.Dispose();
        if (!_windowOpen) return;
        Engine.AfterFrame -= Draw;
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        Rl.Raylib.CloseWindow();
        _windowOpen = false;
    }
}
