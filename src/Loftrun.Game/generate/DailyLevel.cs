using System.Globalization;

/// <summary>
/// The daily level's candidates: generated from the day (UTC) and the game's version, so every player of a version
/// gets the same one. The first candidate the check proves is the day's level; should one fail, the next is tried.
/// </summary>
public static class DailyLevel
{
    /// <summary>The band of difficulty (100 minus the random player's win rate in per cent) a daily level is kept in.</summary>
    public const int LowDifficulty = 20, HighDifficulty = 80;

    /// <summary>How hard the generator is asked to make it: a middle level of the designed ones.</summary>
    public const float Hardness = 0.45f;

    /// <summary>Candidates tried at most before a day is given up (none has been in practice).</summary>
    public const int MaxCandidates = 20;

    public static string DateText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The <paramref name="candidate"/>-th level for <paramref name="date"/>, as JSON text.</summary>
    public static string Candidate(string date, string version, int candidate)
    {
        // FNV-1a over the day, the version and the candidate: the same on every machine.
        var hash = 2166136261u;
        foreach (var c in $"{date}|{version}|{candidate}")
        {
            hash ^= c;
            hash *= 16777619u;
        }
        var json = LevelGenerator.Generate(unchecked((int)hash), Hardness, "../schema/level.schema.json");
        // The day names it, so a player sees which day's level this is.
        var name = LevelName(json);
        return json.Replace($"\"name\": \"{name}\"", $"\"name\": \"{name} ({date})\"", StringComparison.Ordinal);
    }

    private static string LevelName(string json)
    {
        const string key = "\"name\": \"";
        var at = json.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return json[at..json.IndexOf('"', at)];
    }
}
