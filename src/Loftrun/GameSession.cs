namespace Loftrun;

/// <summary>What the session loop needs from a host, windowed or not.</summary>
public interface IGameHost : IDisposable
{
    EngineRuntime Engine { get; }

    void Boot(int buildIndex);

    /// <summary>Runs one frame; false when the host wants to stop (its window was closed).</summary>
    bool RunFrame();

    /// <summary>Work after the last frame (a screenshot of it); false when that failed.</summary>
    bool Finish();
}

/// <summary>The run shared by both hosts: boot the scene, run frames until a limit, a signal or a quit, then report.</summary>
public static class GameSession
{
    public static int Run(IGameHost host, LaunchOptions options, GameAssets assets)
    {
        if (options.Frames == null && options.Plays == null && options.Headless)
            Console.Error.WriteLine("loftrun: running headless until interrupted (Ctrl+C); --frames N or --plays N stop it.");

        if (options.Level is { } level) Prefs.SetInt("CurrentLevel", level - 1);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);

        var tracker = new PlayTracker();
        var frames = 0;
        while (!ShutdownSignal.IsRequested && !host.Engine.QuitRequested)
        {
            if (options.Frames is { } max && frames >= max) break;
            if (!host.RunFrame()) break;
            frames++;
            if (tracker.Observe() && options.Plays is { } plays && tracker.Finished >= plays) break;
        }

        var finished = host.Finish();
        // Saved here rather than only at shutdown, so the report and the exit status can say whether it worked
        // (a failure was already logged once).
        var saved = host.Engine.Store.TrySave();
        if (options.Report != null) WriteReport(options.Report, frames, host.Engine, tracker, saved);
        return finished && saved ? 0 : 1;
    }

    private static void WriteReport(string target, int frames, EngineRuntime engine, PlayTracker tracker, bool saved)
    {
        var store = engine.Store;
        var events = Analytics.Client.Reported;
        if (target == "-")
        {
            using var stdout = Console.OpenStandardOutput();
            RunReport.Write(stdout, frames, saved, store, events, tracker);
            stdout.WriteByte((byte)'\n');
            return;
        }
        using var file = File.Create(target);
        RunReport.Write(file, frames, saved, store, events, tracker);
    }
}

/// <summary>No window: fixed-length frames.</summary>
internal sealed class HeadlessGameHost(HeadlessHost host) : IGameHost
{
    public static HeadlessGameHost Start(LaunchOptions options, string dataDir) => new(new HeadlessHost(new HeadlessOptions
    {
        DataDirectory = dataDir,
        Seed = options.Seed ?? 1,
        FrameTime = options.FrameTime ?? 1f / 60f,
        Input = options.Autoplay ? new AutoPlayer() : null,
        LogToStandardError = true,
        Clock = WallClock.Now,
    }));

    public EngineRuntime Engine => host.Engine;
    public void Boot(int buildIndex) => host.Boot(buildIndex);

    public bool RunFrame()
    {
        host.RunFrame();
        return true;
    }

    public bool Finish() => true;
    public void Dispose() => host.Dispose();
}

/// <summary>The game in a window, played with the mouse (or by the automatic player).</summary>
internal sealed class WindowGameHost(WindowHost host) : IGameHost
{
    public static WindowGameHost Start(LaunchOptions options, string assetsRoot, string dataDir)
    {
        var fonts = Path.Combine(assetsRoot, "fonts");
        return new WindowGameHost(new WindowHost(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FrameTime = options.FrameTime,
            Seed = options.Seed ?? 1,
            DataDirectory = dataDir,
            Input = options.Autoplay ? new AutoPlayer() : null,
            LogToStandardError = true,
            Clock = WallClock.Now,
            AssetsDirectory = assetsRoot,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame ?? options.Frames,
        }));
    }

    public EngineRuntime Engine => host.Engine;
    public void Boot(int buildIndex) => host.Boot(buildIndex);

    public bool RunFrame()
    {
        if (host.CloseRequested) return false;
        host.RunFrame();
        return true;
    }

    public bool Finish()
    {
        host.Finish();
        if (host.ScreenshotError == null) return true;
        Console.Error.WriteLine($"loftrun: the screenshot could not be written: {host.ScreenshotError}");
        return false;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>The real clock, for timestamps in the analytics file (game time never uses it).</summary>
internal static class WallClock
{
#pragma warning disable RS0030 // Analytics timestamps are wall-clock time by definition.
    public static DateTimeOffset Now() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
