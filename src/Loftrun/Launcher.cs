namespace Loftrun;

/// <summary>Loads the game's data, starts a host (a window, or none with --headless) and runs until the options say to stop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("loftrun: --screenshot needs the window; leave out --headless");
            return 2;
        }

        if (!options.Headless) JitWarmup.Start(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly, typeof(Launcher).Assembly);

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

        ShutdownSignal.Install();
        IGameHost host;
        try
        {
            host = options.Headless ? HeadlessGameHost.Start(options, dataDir) : WindowGameHost.Start(options, assets, dataDir);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"loftrun: {e.Message}");
            return 1;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"loftrun: {e.Message}");
            return 1;
        }
        using (host)
        {
            return GameSession.Run(host, options, assets);
        }
    }
}
