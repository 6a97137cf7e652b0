using System.Runtime.CompilerServices;
using Loftrun.Stats;
using Loftrun.Telemetry;

namespace Loftrun;

/// <summary>Loads the game's data, starts a host (a window, or none with --headless) and runs until the options say to stop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions options)
    {
        if (options.Check) return LevelCheck.Run(options, Console.Out, Console.Error);
        if (options.Stats) return StatsCommand.Run(options, Console.Out, Console.Error);
        if (options.Generate) return LevelGenerate.Run(options, Console.Out, Console.Error);
        if (options.Daily) return Daily.Run(options, Console.Out, Console.Error);
        if (options.Date != null && options.Course != CourseChoice.Daily) return Fail("--date needs --course daily");
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("loftrun: --screenshot needs the window; leave out --headless");
            return 2;
        }

        // Checked before anything runs, so a long run never ends without its summary.
        if (options.Report is { } report && report != "-" && WritablePlace.FileProblem(report) is { } reportProblem)
            return Fail($"cannot write the report to {Path.GetFullPath(report)}: {reportProblem}");

        // A natively compiled program has no just-in-time compiler to warm up.
        if (!options.Headless && RuntimeFeature.IsDynamicCodeCompiled) GameHosts.WarmUpWindowCode();

        var root = Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot);
        if (options.Replay != null) return Replay(options, root);
        // With a window, the data files are read on a worker while the window opens (it needs only
        // the font files); headless, there is nothing to overlap with.
        var loading = options.Headless ? Task.FromResult(LoadAssets(root)) : Task.Run(() => LoadAssets(root));
        if (options.Headless && loading.GetAwaiter().GetResult().error is { } headlessError) return Fail(headlessError);

        TelemetrySettings telemetry;
        try
        {
            telemetry = TelemetrySettings.Load(Path.Combine(root, "config"), Environment.GetEnvironmentVariable);
        }
        catch (AssetException e)
        {
            return Fail(e.Message);
        }

        if (OpenDataFolder(options.DataDir, out var dataDir) is { } folderProblem) return Fail(folderProblem);

        // The daily level asked for on the command line is proven before the game's engine starts (proving runs engines of its own).
        if (options.Course == CourseChoice.Daily)
        {
            var (dailyAssets, dailyError) = loading.GetAwaiter().GetResult();
            if (dailyAssets == null) return Fail(dailyError!);
            var date = options.Date is { } day ? DailyLevel.DateText(day) : Daily.Today();
            if (Daily.Load(dailyAssets, date, dataDir) is not { } proven) return Fail($"no daily level could be proven for {date}");
            DailyRun.Begin(proven.Day);
            DailyRun.Today = () => proven.Day;
        }

        ShutdownSignal.Install();
        var leftovers = new StartLeftovers(dataDir);
        EngineHost host;
        try
        {
            host = GameHosts.Start(options, root, dataDir);
        }
        catch (Exception e) when (e is DataFolderInUseException || GameHosts.IsNoDisplay(e))
        {
            leftovers.Remove();
            return Fail(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leftovers.Remove();
            return Fail($"cannot use the data folder {dataDir}: {WritablePlace.Reason(e)}");
        }
        string refusal;
        using (host)
        {
            var (assets, error) = loading.GetAwaiter().GetResult();
            if (assets != null)
            {
                var export = AnalyticsExport.Start(telemetry, dataDir, Program.Version);
                // In the window, today's daily level is made ready beside the game for the start screen's DAILY.
                var daily = options.Headless || options.Course == CourseChoice.Daily ? null : DailyPreparer.Start(assets, dataDir);
                if (daily != null) DailyRun.Today = daily.Today;
                int status;
                try
                {
                    status = GameSession.Run(host, options, assets);
                }
                finally
                {
                    daily?.Dispose();
                    export.Dispose();
                }
                // The export's last look at exit may meet the full disk too; read after it stopped.
                return export.KeptItsFiles ? status : 1;
            }
            refusal = error!;
        }
        // The window opened beside the loading of broken data files: undo what its start created.
        leftovers.Remove();
        return Fail(refusal);
    }

    /// <summary>A recorded run played again; it never touches a data folder of the player's.</summary>
    private static int Replay(LaunchOptions options, string root)
    {
        var (assets, error) = LoadAssets(root);
        if (assets == null) return Fail(error!);
        if (ReplaySession.Open(options.Replay!, root, out var file) is { } refusal) return Fail(refusal);
        ShutdownSignal.Install();
        return options.Headless ? ReplaySession.RunHeadless(options, assets, file!) : ReplayWindow.Run(options, assets, file!);
    }

    /// <summary>Resolves and creates the data folder and makes sure it can be written; the one-line refusal otherwise.</summary>
    private static string? OpenDataFolder(string? requested, out string dataDir)
    {
        dataDir = "";
        var named = requested == null ? "the data folder" : $"the data folder {Path.GetFullPath(requested)}";
        try
        {
            dataDir = DataFolder.Resolve(GameHosts.DataFolderName, requested);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = requested == null ? null : WritablePlace.FileInTheWay(Path.GetFullPath(requested));
            return $"cannot use {named}: {why ?? WritablePlace.Reason(e)}";
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        return WritablePlace.FolderProblem(dataDir) is { } problem ? $"cannot write to the data folder {dataDir}: {problem}" : null;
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
