namespace Loftrun;

/// <summary>Loads the game's data, starts a host and runs until the options say to stop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        GameAssets assets;
        try
        {
            assets = GameAssets.Load(Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot));
        }
        catch (AssetException e)
        {
            Console.Error.WriteLine($"loftrun: {e.Message}");
            return 1;
        }

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loftrun: cannot use the data folder: {e.Message}");
            return 1;
        }

        if (!options.Headless)
        {
            Console.Error.WriteLine("loftrun: no window host is built in yet; running headless (use --headless to say so).");
        }
        return HeadlessSession.Run(options, assets, dataDir);
    }
}

/// <summary>A run without a window: fixed-length frames until the frame or play limit (or a signal).</summary>
public static class HeadlessSession
{
    public static int Run(LaunchOptions options, GameAssets assets, string dataDir)
    {
        ShutdownSignal.Install();
        if (options.Frames == null && options.Plays == null)
            Console.Error.WriteLine("loftrun: running headless until interrupted (Ctrl+C); --frames N or --plays N stop it.");

        HeadlessHost host;
        var autoPlayer = options.Autoplay ? new AutoPlayer() : null;
        try
        {
            host = new HeadlessHost(new HeadlessOptions
            {
                DataDirectory = dataDir,
                Seed = options.Seed ?? 1,
                FrameTime = options.FrameTime ?? 1f / 60f,
                Input = autoPlayer,
                LogToStandardError = true,
                Clock = WallClock.Now,
            });
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"loftrun: {e.Message}");
            return 1;
        }

        using (host)
        {
            if (options.Level is { } level) Prefs.SetInt("CurrentLevel", level - 1);
            SceneBuilder.Register(assets);
            host.Boot(SceneBuilder.SceneIndex);

            var tracker = new PlayTracker();
            var frames = 0;
            while (!ShutdownSignal.IsRequested && !host.Engine.QuitRequested)
            {
                if (options.Frames is { } max && frames >= max) break;
                host.RunFrame();
                frames++;
                if (tracker.Observe() && options.Plays is { } plays && tracker.Plays.Count >= plays) break;
            }

            if (options.Report != null) WriteReport(options.Report, frames, host, tracker);
        }
        return 0;
    }

    private static void WriteReport(string target, int frames, HeadlessHost host, PlayTracker tracker)
    {
        var store = host.Engine.Store;
        var events = Analytics.Client.Reported;
        if (target == "-")
        {
            using var stdout = Console.OpenStandardOutput();
            RunReport.Write(stdout, frames, store, events, tracker.Plays);
            stdout.WriteByte((byte)'\n');
            return;
        }
        using var file = File.Create(target);
        RunReport.Write(file, frames, store, events, tracker.Plays);
    }
}

/// <summary>The real clock, for timestamps in the analytics file (game time never uses it).</summary>
internal static class WallClock
{
#pragma warning disable RS0030 // Analytics timestamps are wall-clock time by definition.
    public static DateTimeOffset Now() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
