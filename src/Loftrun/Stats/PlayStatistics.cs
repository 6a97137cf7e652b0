using System.Text;

namespace Loftrun.Stats;

/// <summary>The figures of a log: one row a level, a total a course, and how many events fell beyond the rows kept.</summary>
public sealed record PlayReport(IReadOnlyList<LevelStats> Levels, IReadOnlyDictionary<string, LevelStats> Totals, long PassedOver);

/// <summary>
/// Adds up the analytics log per course and level: starts, wins and losses with their times, and where
/// lost runs ended. Events it does not know are passed over, so an older or newer log still reads.
/// The log is read one event at a time and nothing grows with its length.
/// </summary>
public static class PlayStatistics
{
    public const string BalloonCourse = "balloons";

    /// <summary>Rows (level and course) kept at most; a log naming more is damaged or not the game's.</summary>
    public const int MaxRows = 1000;

    public static PlayReport Compute(IEnumerable<AnalyticsEvent> events)
    {
        var levels = new Dictionary<(string, int), LevelStats>();
        var totals = new Dictionary<string, LevelStats>();
        long passedOver = 0;
        foreach (var e in events)
        {
            if (Number(e["level_number"]) is not { } number || number is < int.MinValue or > int.MaxValue) continue;
            var course = e["course"] as string ?? BalloonCourse;
            var key = (course, (int)number);
            if (!levels.TryGetValue(key, out var stats))
            {
                if (levels.Count >= MaxRows)
                {
                    passedOver++;
                    continue;
                }
                levels[key] = stats = new LevelStats(course, (int)number);
            }
            if (!totals.TryGetValue(course, out var total)) totals[course] = total = new LevelStats(course, 0);
            Count(e, stats);
            Count(e, total);
        }
        var rows = levels.Values.OrderBy(l => l.Course == BalloonCourse ? 0 : 1).ThenBy(l => l.Course, StringComparer.Ordinal).ThenBy(l => l.Level).ToList();
        return new PlayReport(rows, totals, passedOver);
    }

    /// <summary>Characters of a line at most: an event takes a few hundred, so a longer line is damage, passed over unread.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>The events of the log at <paramref name="path"/>, read as they are asked for; lines that are not whole events are skipped.</summary>
    public static IEnumerable<AnalyticsEvent> ReadLog(string path)
    {
        foreach (var line in ReadLines(path))
            if (AnalyticsLog.TryParseLine(line, out var e) && e != null) yield return e;
    }

    /// <summary>The lines of a file, read as they are asked for, a line longer than <see cref="MaxLineLength"/> passed over unread.</summary>
    public static IEnumerable<string> ReadLines(string path)
    {
        AnalyticsLog.WaitForWriter(path);
        // The game may be appending while this reads.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        var line = new StringBuilder();
        var tooLong = false;
        var buffer = new char[8192];
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            var start = 0;
            for (var i = 0; i < read; i++)
            {
                if (buffer[i] != '\n') continue;
                if (!tooLong && line.Length + (i - start) <= MaxLineLength)
                {
                    line.Append(buffer, start, i - start);
                    if (Text(line) is { } text) yield return text;
                }
                line.Clear();
                tooLong = false;
                start = i + 1;
            }
            if (tooLong) continue;
            if (line.Length + (read - start) > MaxLineLength)
            {
                line.Clear();
                tooLong = true;
            }
            else line.Append(buffer, start, read - start);
        }
        if (!tooLong && Text(line) is { } last) yield return last;
    }

    private static string? Text(StringBuilder line)
    {
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.Length > 0 ? line.ToString() : null;
    }

    private static void Count(AnalyticsEvent e, LevelStats stats)
    {
        switch (e.Name)
        {
            case "level_start" or "gate_start":
                stats.Starts++;
                break;
            case "level_finish" or "gate_finish":
                if (e["result"] as string == "win") stats.Wins++;
                else if (e["result"] as string == "lose") stats.Losses++;
                else break;
                // A run takes no time below zero; such a figure is not a time.
                if (Number(e["time"]) is { } time && time >= 0) stats.Times.Add(time);
                // A gate run says in its finish how far it came.
                if (e["result"] as string == "lose" && Number(e["progress"]) is { } reached) stats.AddLoss(reached);
                break;
            case "level_lost":
                if (Number(e["progress"]) is { } progress) stats.AddLoss(progress);
                break;
        }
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
