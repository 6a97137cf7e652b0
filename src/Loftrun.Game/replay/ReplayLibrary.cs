/// <summary>
/// The data folder's replays/ folder: the last <see cref="KeptRuns"/> runs, each level's best run, and the
/// runs kept for a bug report beside the log. Writes happen on the engine's file writer thread; what the
/// main thread asks (the best so far) it answers from what it wrote or read before.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int KeptRuns = 20;
    private const string RunPrefix = "run-";

    private readonly string _dataDirectory;
    private readonly Func<string> _dataVersion;
    private readonly Dictionary<string, ReplayFile?> _best = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GhostTrack?> _tracks = new(StringComparer.Ordinal);
    private int _sequence;

    public ReplayLibrary(string dataDirectory, string dataVersion)
        : this(dataDirectory, () => dataVersion)
    {
    }

    public ReplayLibrary(string dataDirectory, Func<string> dataVersion)
    {
        _dataDirectory = dataDirectory;
        _dataVersion = dataVersion;
        Folder = Path.Combine(dataDirectory, FolderName);
    }

    public string Folder { get; }

    /// <summary>The file a level's best run is kept in.</summary>
    public string BestPath(string course, int level)
        => Path.Combine(Folder, course switch
        {
            // Each tier its own best (a file of a build before the tiers: level 0).
            ReplayResult.GateCourse => level > 0 ? $"best-gates-{level}{ReplayFile.Extension}" : "best-gates" + ReplayFile.Extension,
            ReplayResult.DailyCourse => $"best-daily-{level}{ReplayFile.Extension}",
            _ => $"best-balloons-{level:D2}{ReplayFile.Extension}",
        });

    /// <summary>A new run's file name: by time, so the names sort oldest first.</summary>
    public string RunPath(ReplayFile file)
    {
        var what = file.Course switch
        {
            ReplayResult.GateCourse => file.Level > 0 ? $"gates-{file.Level}" : "gates",
            ReplayResult.DailyCourse => $"daily-{file.Level}",
            _ => $"balloons-{file.Level:D2}",
        };
        return Path.Combine(Folder, $"{RunPrefix}{file.RecordedAt.UtcDateTime:yyyyMMdd-HHmmss-fff}-{++_sequence % 1000:D3}-{what}{ReplayFile.Extension}");
    }

    /// <summary>Where a run that met an error is kept: beside the log, named by its time.</summary>
    public string ErrorPath(DateTimeOffset at)
        => Path.Combine(_dataDirectory, $"error-run-{at.UtcDateTime:yyyyMMdd-HHmmss-fff}{ReplayFile.Extension}");

    /// <summary>The best run kept for a level made with this data, or null (none, unreadable or older data).</summary>
    public ReplayFile? Best(string course, int level)
    {
        var path = BestPath(course, level);
        if (_best.TryGetValue(path, out var known)) return known;
        ReplayFile? best = null;
        try
        {
            if (File.Exists(path))
            {
                var file = ReplayFile.Read(path);
                if (file.DataVersion == _dataVersion() && file.Result != null) best = file;
            }
        }
        catch (ReplayFileException e)
        {
            Log.Warning($"The best run kept in {path} is set aside: {e.Message}");
        }
        _best[path] = best;
        return best;
    }

    /// <summary>The player's track of a level's best run, for its ghost; null when there is none or it cannot be read.</summary>
    public GhostTrack? BestTrack(string course, int level)
    {
        var path = BestPath(course, level);
        if (_tracks.TryGetValue(path, out var known)) return known;
        GhostTrack? track = null;
        if (Best(course, level) is { Ghost.Length: > 0 } best)
        {
            try
            {
                track = GhostTrack.Read(best.Ghost);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"The best run kept in {path} has a track no ghost can follow: {e.Message}");
            }
        }
        _tracks[path] = track;
        return track;
    }

    /// <summary>
    /// The best track for the scene being built: the gate course's, today's daily level's, or a designed level's.
    /// </summary>
    public GhostTrack? GhostFor(GhostCourse course, int level) => course == GhostCourse.Gates
        ? BestTrack(ReplayResult.GateCourse, level)
        : DailyRun.Date is { } day ? BestTrack(ReplayResult.DailyCourse, DailyRun.DayNumber(day)) : BestTrack(ReplayResult.BalloonCourse, level);

    /// <summary>
    /// Notes a finished run: the best of its level when it beats the one kept; returns the work that writes it
    /// (and the best), then trims the folder to the last runs.
    /// </summary>
    public Action Keep(ReplayFile file, out string runPath)
    {
        var bytes = file.ToBytes();
        var path = runPath = RunPath(file);
        string? bestPath = null;
        if (file.Result is { } result && result.Beats(Best(file.Course, file.Level)?.Result))
        {
            bestPath = BestPath(file.Course, file.Level);
            _best[bestPath] = file;
            _tracks.Remove(bestPath);
        }
        var folder = Folder;
        return () =>
        {
            EnsureFolder(folder);
            SafeFile.Replace(path, bytes);
            if (bestPath != null) SafeFile.Replace(bestPath, bytes);
            Trim(folder);
        };
    }

    /// <summary>The work that writes a run kept for a bug report.</summary>
    public static Action KeepForReport(ReplayFile file, string path)
    {
        var bytes = file.ToBytes();
        return () => SafeFile.Replace(path, bytes);
    }

    private static void EnsureFolder(string folder)
    {
        if (SafeFile.IsLink(folder)) throw new IOException($"{folder} is a link; runs are not written through it");
        if (File.Exists(folder)) throw new IOException($"{folder} is a file, not a folder");
        Directory.CreateDirectory(folder);
    }

    /// <summary>Removes the oldest runs beyond the kept number (the best runs are not counted).</summary>
    private static void Trim(string folder)
    {
        var runs = Directory.GetFiles(folder, RunPrefix + "*" + ReplayFile.Extension);
        if (runs.Length <= KeptRuns) return;
        Array.Sort(runs, StringComparer.Ordinal);
        for (var i = 0; i < runs.Length - KeptRuns; i++) File.Delete(runs[i]);
    }
}
