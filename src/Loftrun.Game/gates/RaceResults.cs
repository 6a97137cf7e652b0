/// <summary>
/// The final standings of the last race, kept across the reload that follows a gate run so the next
/// scene's results screen can show them, ranked as the score table ranks them.
/// </summary>
public static class RaceResults
{
    /// <summary>The standings not yet shown, or null.</summary>
    public static List<PlayerUI>? Pending { get; private set; }

    /// <summary>The standings of the last race that ended, shown or not.</summary>
    public static IReadOnlyList<PlayerUI>? Last { get; private set; }

    public static void Record(List<PlayerUI> ranked)
    {
        var copy = ranked.Select(p => new PlayerUI(p.name, p.score, p.color, p.mainPlayer)).ToList();
        Pending = copy;
        Last = copy;
    }

    /// <summary>Takes the pending standings (a results screen shows them once).</summary>
    public static List<PlayerUI>? TakePending()
    {
        var r = Pending;
        Pending = null;
        return r;
    }

    /// <summary>Puts back standings waiting to be shown and the last race's (a recorded run replayed from its start).</summary>
    public static void Restore(List<PlayerUI>? pending, IReadOnlyList<PlayerUI>? last)
    {
        Pending = pending;
        Last = last;
    }

    public static void Clear()
    {
        Pending = null;
        Last = null;
    }
}
