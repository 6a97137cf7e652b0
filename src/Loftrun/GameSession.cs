namespace Loftrun;

/// <summary>The run shared by both hosts: boot the scene, run frames until a limit, a signal or a quit, then report.</summary>
public static class GameSession
{
    public static int Run(EngineHost host, LaunchOptions options, GameAssets assets)
    {
        if (options.Frames == null && options.Plays == null && options.Headless)
            Console.Error.WriteLine("loftrun: running headless until interrupted (Ctrl+C); --frames N or --plays N stop it.");

        if (options.Level is { } level) Prefs.SetInt("CurrentLevel", level - 1);
        if (options.Course is { } course) CourseChoice.Store(course);
        GamePause.followsFocus = !options.Autoplay;
        // In a window a designer sees a saved level file at the next start of a level (F5: at once).
        using var watcher = options.Headless ? null : new LevelWatcher(assets);
        SceneBuilder.Register(assets, watcher);
        // Hooked before the first scene builds: that scene starts the first run.
        using var recorder = RunRecording.Start(options, host, assets, watcher);
        host.Boot(SceneBuilder.SceneIndex);

        var tracker = new PlayTracker();
        var states = StateLines.FromEnvironment(watcher);
        var frames = PlayProgress.Run("plays", options.Plays ?? 0, options.Headless, done =>
        {
            var count = 0;
            while (!ShutdownSignal.IsRequested && !host.Engine.QuitRequested)
            {
                if (options.Frames is { } max && count >= max) break;
                if (host.CloseRequested) break;
                host.RunFrame();
                states?.Observe();
                count++;
                if (!tracker.Observe()) continue;
                recorder?.RunFinished(RunRecording.ToResult(tracker.Plays[^1]));
                done(tracker.Finished);
                if (options.Plays is { } plays && tracker.Finished >= plays) break;
            }
            return count;
        });

        return Finish(host, options, tracker, frames);
    }

    /// <summary>After the last frame: the window's work, the save, the records and the report; the exit status.</summary>
    public static int Finish(EngineHost host, LaunchOptions options, PlayTracker tracker, int frames)
    {
        var failure = host.Finish();
        if (failure != null) Console.Error.WriteLine($"loftrun: {failure}");
        // Saved here rather than only at shutdown, so the report and the exit status can say whether it worked
        // (a failure was already logged once).
        var saved = host.Engine.Store.TrySave();
        // Events and log lines a full disk refused were said once already; the status tells a script.
        var recorded = host.Engine.TryWriteRecords();
        var reported = options.Report == null || WriteReport(options.Report, frames, host.Engine, tracker, saved);
        return failure == null && saved && recorded && reported ? 0 : 1;
    }

    private static bool WriteReport(string target, int frames, EngineRuntime engine, PlayTracker tracker, bool saved)
    {
        var store = engine.Store;
        var events = Analytics.Client.Reported;
        try
        {
            if (target == "-")
            {
                using var stdout = Console.OpenStandardOutput();
                RunReport.Write(stdout, frames, saved, store, events, tracker);
                stdout.WriteByte((byte)'\n');
                return true;
            }
            using var file = File.Create(target);
            RunReport.Write(file, frames, saved, store, events, tracker);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Checked writable at the start; a disk that filled since is said in one line, not a stack.
            var where = target == "-" ? "standard output" : Path.GetFullPath(target);
            Console.Error.WriteLine($"loftrun: cannot write the report to {where}: {WritablePlace.Reason(e)}");
            return false;
        }
    }
}
