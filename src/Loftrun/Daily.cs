using System.Globalization;

namespace Loftrun;

/// <summary>
/// Proves the daily level of a day: its candidates in turn until the check's rules hold for one (the automatic
/// player wins it at 30, 60 and 144 fps, the random player's win rate puts it in the daily band). A proven level is
/// kept in the data folder's daily/ folder, named by the day and the data version, so a day is proven once.
/// </summary>
public static class Daily
{
    /// <summary>Plays of the random player per candidate: enough to place a level in the wide daily band.</summary>
    public const int RandomPlays = 40;

    public sealed record Proven(string Date, int Candidate, string Json, LevelData Level, float Difficulty)
    {
        public DailyLevelOfDay Day => new(Date, Level, Json);
    }

    public static string Today() => DailyLevel.DateText(DateOnly.FromDateTime(WallClock.Now().UtcDateTime));

    /// <summary>Where a proven day is kept: the daily command writes it there for a game that starts it beside itself.</summary>
    public static string KeptFolder(string dataDir, string dataVersion) => Path.Combine(dataDir, "daily", dataVersion);

    public static string KeptPath(string dataDir, string date, string dataVersion) => Path.Combine(KeptFolder(dataDir, dataVersion), $"daily-{date}.json");

    /// <summary>The kept level of a day, or null when it is not there (yet) or cannot be read.</summary>
    public static Proven? ReadKept(GameAssets assets, string dataDir, string date, string dataVersion) => Read(assets, KeptPath(dataDir, date, dataVersion), date);

    /// <summary>The day's level: read from where it was kept, else proven now and kept; null when no candidate held.</summary>
    public static Proven? Load(GameAssets assets, string date, string? dataDir, TextWriter? log = null)
    {
        var version = DataVersion.Of(assets.Root);
        if (dataDir != null && Read(assets, KeptPath(dataDir, date, version), date) is { } kept) return kept;
        var proven = Prove(assets, date, log);
        if (proven != null && dataDir != null) Keep(KeptPath(dataDir, date, version), proven.Json);
        return proven;
    }

    public static Proven? Prove(GameAssets assets, string date, TextWriter? log = null)
    {
        for (var i = 0; i < DailyLevel.MaxCandidates; i++)
        {
            var json = DailyLevel.Candidate(date, Program.Version, i);
            var level = LevelReader.Read(AssetFile.Parse(json, $"daily {date}"), assets.Course.Palette);
            var row = LevelSurvey.Measure(assets.With([level]), 0, RandomPlays);
            var difficulty = 100f - row.RandomWinFraction * 100f;
            var inBand = difficulty >= DailyLevel.LowDifficulty && difficulty <= DailyLevel.HighDifficulty;
            log?.WriteLine(FormattableString.Invariant(
                $"daily {date}: candidate {i + 1}: automatic player {string.Join(" / ", row.Automatic.Select(a => a.Result.Outcome))}, difficulty {difficulty:0}{(row.WonAtEveryRate && inBand ? ": proven" : ": thrown away")}"));
            if (row.WonAtEveryRate && inBand) return new Proven(date, i, json, level, difficulty);
        }
        return null;
    }

    private static Proven? Read(GameAssets assets, string path, string date)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var json = File.ReadAllText(path);
            return new Proven(date, -1, json, LevelReader.Read(AssetFile.Parse(json, path), assets.Course.Palette), float.NaN);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetException)
        {
            // A kept day that cannot be read is proven again.
            return null;
        }
    }

    private static void Keep(string path, string json)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: the next start proves the day again.
        }
    }

    /// <summary>
    /// The daily command: proves the level of --date (default today) and writes it to --out (default the current
    /// folder) as daily-DATE.json; prints each candidate tried.
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        var root = Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot);
        GameAssets assets;
        try
        {
            assets = GameAssets.Load(root);
        }
        catch (AssetException e)
        {
            errors.WriteLine($"loftrun: {e.Message}");
            return 1;
        }
        var date = options.Date is { } day ? DailyLevel.DateText(day) : Today();
        var proven = Prove(assets, date, output);
        if (proven == null)
        {
            errors.WriteLine($"loftrun: no daily level could be proven for {date} in {DailyLevel.MaxCandidates} candidates");
            return 1;
        }
        var outDir = Path.GetFullPath(options.OutDir ?? ".");
        var path = Path.Combine(outDir, $"daily-{date}.json");
        try
        {
            Directory.CreateDirectory(outDir);
            SafeFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(proven.Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"loftrun: cannot write {path}: {WritablePlace.Reason(e)}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The daily level of {date} is candidate {proven.Candidate + 1} (difficulty {proven.Difficulty:0}), written to {path}."));
        return 0;
    }
}
