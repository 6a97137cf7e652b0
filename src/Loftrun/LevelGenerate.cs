using System.Globalization;

namespace Loftrun;

/// <summary>
/// <c>loftrun generate</c>: writes balloon-course levels and keeps only those proven: the automatic player wins
/// at every frame rate the check plays, and the random-timing player's win rate (the check's measure) puts the
/// level in the asked band of difficulty. Prints the table of every level it tried and why it kept or threw it.
/// </summary>
public static class LevelGenerate
{
    /// <summary>Levels tried at most for each one asked for.</summary>
    public const int TriesPerLevel = 8;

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
        var (low, high) = options.Difficulty ?? (0, 100);
        var count = options.Count ?? 1;
        var seed = options.Seed ?? 1;
        var plays = options.Plays ?? LevelCheck.RandomPlays;
        var outDir = Path.GetFullPath(options.OutDir ?? ".");
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"loftrun: cannot write to {outDir}: {WritablePlace.Reason(e)}");
            return 1;
        }
        // The files belong in the assets' levels/ folder, beside the designed ones: the schema is named from there.
        const string schema = "../schema/level.schema.json";

        var tried = new List<(GeneratedLevel Level, string Verdict)>();
        var kept = 0;
        PlayProgress.Run("levels kept", count, wanted: true, done =>
        {
            for (var i = 0; kept < count && i < count * TriesPerLevel; i++)
            {
                var level = GeneratedLevel.Make(assets, seed, i, low, high, schema);
                var row = LevelSurvey.Measure(assets.With([level.Data]), 0, plays);
                var difficulty = 100f - row.RandomWinFraction * 100f;
                string verdict;
                if (!row.WonAtEveryRate)
                    verdict = "thrown away: the automatic player loses at " + string.Join(", ", row.Automatic.Where(a => !a.Result.Won).Select(a => $"{a.Item1} fps"));
                else if (difficulty < low || difficulty > high)
                    verdict = FormattableString.Invariant($"thrown away: difficulty {difficulty:0} is outside {low}-{high}");
                else
                {
                    var path = Path.Combine(outDir, level.FileName);
                    File.WriteAllText(path, level.Json);
                    kept++;
                    done(kept);
                    verdict = "kept";
                }
                tried.Add((level with { Row = row, Difficulty = difficulty }, verdict));
            }
            return kept;
        });

        var rates = string.Join(" / ", LevelSurvey.FrameRates);
        output.WriteLine($"| Try | File | Level | Hardness | Length (s) | Pieces | Hazards | Steps | Automatic player at {rates} fps | Random player wins (of {plays}) | Difficulty | |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (level, verdict) in tried)
        {
            var r = level.Row!;
            var automatic = string.Join(" / ", r.Automatic.Select(a => a.Result.Outcome));
            output.WriteLine(FormattableString.Invariant(
                $"| {level.Try + 1} | {level.FileName} | {level.Data.Name} | {level.Hardness:0.00} | {r.LengthSeconds:0} | {r.Pieces} | {r.Hazards} | {r.Steps} | {automatic} | {r.RandomWins} ({r.RandomWinFraction * 100:0} %) | {level.Difficulty:0} | {verdict} |"));
        }
        if (kept < count)
        {
            errors.WriteLine($"loftrun: only {kept} of {count} levels came out in the band {low}-{high} after {tried.Count} tries; widen the band or change the seed");
            return 1;
        }
        output.WriteLine($"{kept} level{(kept == 1 ? "" : "s")} written to {outDir}.");
        return 0;
    }
}

/// <summary>One generated level: its seed, how hard it was asked to be, its text and what the check made of it.</summary>
public sealed record GeneratedLevel(int Try, int Seed, float Hardness, string FileName, string Json, LevelData Data, LevelRow? Row = null, float Difficulty = 0f)
{
    /// <summary>
    /// The <paramref name="attempt"/>-th level of a run seeded <paramref name="seed"/>: its own seed mixed from both, its
    /// hardness drawn inside the band (difficulty 0-100 maps to hardness 0-1, as the designed levels measure).
    /// </summary>
    public static GeneratedLevel Make(GameAssets assets, int seed, int attempt, int low, int high, string? schemaPath)
    {
        var levelSeed = Mix(seed, attempt);
        var span = Math.Max(0, high - low);
        var hardness = Math.Clamp((low + span * Fraction(levelSeed)) / 100f, 0f, 1f);
        var json = LevelGenerator.Generate(levelSeed, hardness, schemaPath);
        var fileName = string.Create(CultureInfo.InvariantCulture, $"generated-{seed}-{attempt + 1:D2}.json");
        var data = LevelReader.Read(AssetFile.Parse(json, fileName), assets.Course.Palette);
        return new GeneratedLevel(attempt, levelSeed, hardness, fileName, json, data);
    }

    private static int Mix(int seed, int attempt)
    {
        var z = unchecked(((ulong)(uint)seed << 32 | (uint)attempt) + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)(z ^ (z >> 31));
    }

    private static float Fraction(int seed) => (uint)seed % 1000 / 1000f;
}
