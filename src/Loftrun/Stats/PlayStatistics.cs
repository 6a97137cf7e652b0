namespace Loftrun.Stats;

/// <summary>
/// Adds up the analytics log per course and level: starts, wins and losses with their times, and where
/// lost runs ended. Events it does not know are passed over, so an older or newer log still reads.
/// </summary>
public static class PlayStatistics
{
    public const string BalloonCourse = "balloons";

    public static IReadOnlyList<LevelStats> Compute(IEnumerable<AnalyticsEvent> events)
    {
        var levels = new Dictionary<(string, int), LevelStats>();
        foreach (var e in events)
        {
            if (Number(e["level_number"]) is not { } number) continue;
            var course = e["course"] as string ?? BalloonCourse;
            if (!levels.TryGetValue((course, (int)number), out var stats))
                levels[(course, (int)number)] = stats = new LevelStats(course, (int)number);
            switch (e.Name)
            {
                case "level_start" or "gate_start":
                    stats.Starts++;
                    break;
                case "level_finish" or "gate_finish":
                    if (e["result"] as string == "win") stats.Wins++;
                    else if (e["result"] as string == "lose") stats.Losses++;
                    else break;
                    if (Number(e["time"]) is { } time) stats.Times.Add(time);
                    // A gate run says in its finish how far it came.
                    if (e["result"] as string == "lose" && Number(e["progress"]) is { } reached) stats.LossProgress.Add(reached);
                    break;
                case "level_lost":
                    if (Number(e["progress"]) is { } progress) stats.LossProgress.Add(progress);
                    break;
            }
        }
        return levels.Values.OrderBy(l => l.Course == BalloonCourse ? 0 : 1).ThenBy(l => l.Course, StringComparer.Ordinal).ThenBy(l => l.Level).ToList();
    }

    private static double? Number(object? value) => value switch
    {
        int i => i,
        long l => l,
        float f when float.IsFinite(f) => f,
        double d when double.IsFinite(d) => d,
        _ => null,
    };
}
