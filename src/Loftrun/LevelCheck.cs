namespace Loftrun;

/// <summary>
/// <c>--check</c>: reads every data file and level, plays every level headless with the automatic
/// player at several frame rates and with a random player, and prints the level table; then plays
/// every gate tier the same way and prints the tier table. Any data error, or a level or tier the
/// automatic player loses, is a problem: the exit code is then 1.
/// </summary>
public static class LevelCheck
{
    public const int RandomPlays = 200;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        var root = Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot);
        GameAssets assets;
        try
        {
            assets = GameAssets.Load(root);
            // The game reads this one beside the others (with the environment's overrides) and refuses to start on it.
            Telemetry.TelemetrySettings.Load(Path.Combine(root, "config"), Environment.GetEnvironmentVariable);
        }
        catch (AssetException e)
        {
            errors.WriteLine($"loftrun: {e.Message}");
            return 1;
        }

        // A bar on a terminal: the check plays every level a few hundred times.
        var rows = PlayProgress.Run("levels checked", assets.Levels.Count, wanted: true, done =>
        {
            var measured = new List<LevelRow>();
            for (var i = 0; i < assets.Levels.Count; i++)
            {
                measured.Add(LevelSurvey.Measure(assets, i, options.Plays ?? RandomPlays));
                done(i + 1);
            }
            return measured;
        });
        LevelTable.Write(output, rows);

        var tierCount = assets.Gates.Tiers.Count;
        var tiers = PlayProgress.Run("gate tiers checked", tierCount, wanted: true, done =>
        {
            var measured = new List<GateTierRow>();
            for (var i = 0; i < tierCount; i++)
            {
                measured.Add(GateTierSurvey.Measure(assets, i, options.Plays ?? GateTierSurvey.RandomPlays));
                done(i + 1);
            }
            return measured;
        });
        output.WriteLine();
        GateTierTable.Write(output, tiers);

        var problems = 0;
        foreach (var row in rows)
        foreach (var (fps, result) in row.Automatic)
        {
            if (result.Won) continue;
            errors.WriteLine($"loftrun: {row.File}: the automatic player loses the level at {fps} frames per second (after {result.GameTime:0.0} s, {result.Hits} hits)");
            problems++;
        }
        foreach (var tier in tiers)
        foreach (var (fps, result) in tier.Automatic)
        {
            if (result.Won) continue;
            errors.WriteLine($"loftrun: {GateTiers.FileName}: the automatic player loses gate tier {tier.Number} at {fps} frames per second (after {result.GameTime:0.0} s, {result.GatesPassed} gates passed)");
            problems++;
        }
        output.WriteLine(problems == 0
            ? $"All data files and {rows.Count} levels are fine."
            : $"{problems} problem{(problems == 1 ? "" : "s")} found.");
        return problems == 0 ? 0 : 1;
    }
}

/// <summary>The level table as Markdown, as docs/levels.md shows it.</summary>
public static class LevelTable
{
    public static void Write(TextWriter output, IReadOnlyList<LevelRow> rows)
    {
        var rates = string.Join(" / ", LevelSurvey.FrameRates);
        var plays = rows.Count > 0 ? rows[0].RandomPlays : 0;
        output.WriteLine($"| # | Level | Length (s) | Pieces | Hazards | Steps | Staircase height | Automatic player at {rates} fps | Random player wins (of {plays}) |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var automatic = string.Join(" / ", r.Automatic.Select(a => a.Result.Outcome));
            output.WriteLine(FormattableString.Invariant(
                $"| {r.Number} | {r.Name} | {r.LengthSeconds:0} | {r.Pieces} | {r.Hazards} | {r.Steps} | {r.StaircaseHeight:0.#} | {automatic} | {r.RandomWins} ({r.RandomWinFraction * 100:0} %) |"));
        }
    }
}

/// <summary>The gate tier table as Markdown, as docs/levels.md shows it.</summary>
public static class GateTierTable
{
    public static void Write(TextWriter output, IReadOnlyList<GateTierRow> rows)
    {
        var rates = string.Join(" / ", LevelSurvey.FrameRates);
        var plays = rows.Count > 0 ? rows[0].RandomPlays : 0;
        output.WriteLine($"| Gate tier | Length | Row spacing | Speed | Rows between pickups | Rivals' skill | Lane / outline mix | Automatic player at {rates} fps | Random gate player wins (of {plays}) |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var automatic = string.Join(" / ", r.Automatic.Select(a => a.Result.Outcome));
            output.WriteLine(FormattableString.Invariant(
                $"| {r.Number} | {r.Length:0.#} | {r.RowSpacing:0.#} | {r.Speed:0.#} | {r.PickupRowsMin}–{r.PickupRowsMax - 1} | ×{r.RivalSkill:0.##} | {r.SideLaneChance:0.##} / {r.OtherShapeChance:0.##} | {automatic} | {r.RandomWins} ({r.RandomWinFraction * 100:0} %) |"));
        }
    }
}
