namespace Loftrun;

/// <summary>Which runs are recorded, and the link between a noted play and its recording.</summary>
internal static class RunRecording
{
    /// <summary>A person's runs in the window always; the automatic player's and headless runs with --record.</summary>
    public static bool Wanted(LaunchOptions options) => options.Record || (!options.Headless && !options.Autoplay);

    public static RunRecorder? Start(LaunchOptions options, EngineHost host, GameAssets assets, LevelWatcher? watcher)
    {
        if (!Wanted(options)) return null;
        // Worked out when a run is first kept, and again after the level files were read anew.
        string? known = null;
        var readings = -1;
        string version()
        {
            var now = watcher?.Reloads ?? 0;
            if (known == null || now != readings) (known, readings) = (DataVersion.Of(assets.Root), now);
            return known;
        }
        var library = new ReplayLibrary(host.DataDirectory, version);
        // Each level's best run comes back as its ghost.
        Ghosts.BestTrack = library.GhostFor;
        return new RunRecorder(host.Engine, library, Program.Version, version, options.Autoplay, WallClock.Now);
    }

    public static ReplayResult ToResult(PlayEntry p) => p.Gates is { } g
        ? new ReplayResult(ReplayResult.GateCourse, g.Tier + 1, p.Outcome == "win", 0, null, false, 0, p.GameTime, g.Balloons, g.GatesPassed, g.GatesFailed)
        : new ReplayResult(p.Daily != null ? ReplayResult.DailyCourse : ReplayResult.BalloonCourse, p.Daily != null ? DailyRun.DayNumber(p.Daily) : p.Level,
            p.Outcome == "win", p.Reward, p.Step, p.Chest, p.CoinsPicked, p.GameTime);
}
