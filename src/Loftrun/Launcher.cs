namespace Loftrun;

/// <summary>Loads the game's data, starts a host (a window, or none with --headless) and runs until the options say to stop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        if (options.Check) return LevelCheck.Run(options, Console.Out, Console.Error);
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("loftrun: --screenshot needs the window; leave out --headless");
            return 2;
        }

        if (!options.Headless) JitWarmup.Start(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly, typeof(WindowHost).Assembly, typeof(Launcher).Assembly);

        var root = Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot);
        // With a window, the data files are read on a worker while the window opens (it needs only
        // the font files); headless, there is nothing to overlap with.
        var loading = options.Headless ? Task.FromResult(LoadAssets(root)) : Task.Run(() => LoadAssets(root));
        if (options.Headless && loading.GetAwaiter().GetResult().error is { } headlessError) return Fail(headlessError);

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(GameHosts.DataFolderName, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loftrun: cannot use the data folder: {e.Message}");
            return 1;
        }

        ShutdownSignal.Install();
        EngineHost host;
        try
        {
            host = GameHosts.Start(options, root, dataDir);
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
            var (assets, error) = loading.GetAwaiter().GetResult();
            if (assets == null) return Fail(error!);
            return GameSession.Run(host, options, assets);
        }
    }

    private static (GameAssets? assets, string? error) LoadAssets(string root)
    {
        try
        {
            return (GameAssets.Load(root), null);
        }
        catch (AssetException e)
        {
            return (null, e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"loftrun: {message}");
        return 1;
    }
}
