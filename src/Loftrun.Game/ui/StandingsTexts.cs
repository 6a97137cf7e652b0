/// <summary>
/// The lines of the standings bar ("rank - score name", the score as the results show it), made while the
/// scene is built for every rank and score a race can reach, so a change of score during a run makes no text.
/// </summary>
public static class StandingsTexts
{
    /// <summary>No more lines than this are kept (names that change from load to load each add theirs).</summary>
    public const int MostKept = 8192;

    private static readonly Dictionary<(int Number, int Score, string Name), string> Made = new();

    /// <summary>Makes the lines of <paramref name="names"/> at every rank they can hold, for scores 0 to <paramref name="mostScore"/>.</summary>
    public static void Warm(IReadOnlyList<string> names, int mostScore)
    {
        Made.EnsureCapacity(Math.Min(MostKept, Made.Count + names.Count * names.Count * (mostScore + 1)));
        foreach (var name in names)
            for (var number = 0; number < names.Count; number++)
                for (var score = 0; score <= mostScore; score++)
                    _ = Of(number, score, name);
    }

    /// <summary>The line of the player at <paramref name="number"/> (0 for the first).</summary>
    public static string Of(int number, int score, string name)
    {
        if (Made.TryGetValue((number, score, name), out var text)) return text;
        text = $"{number + 1} - {score} {name}";
        if (Made.Count < MostKept) Made[(number, score, name)] = text;
        return text;
    }
}
