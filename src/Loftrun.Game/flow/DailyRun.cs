using System.Globalization;

/// <summary>
/// The daily level: one generated level a day (UTC), the same for every player of a version, played on the
/// balloon course in place of the designed levels. It keeps its own best of each day and a streak of days
/// played in the stored progress, and leaves the course's own progress (the next level, the level count) alone.
/// </summary>
public static class DailyRun
{
    /// <summary>The best reward of a day packed as a level number for the replays folder: 20270102 for 2 January 2027.</summary>
    public static int DayNumber(string date) => int.Parse(date.Replace("-", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);

    public const string StreakKey = "Daily.Streak";
    public const string LastDateKey = "Daily.LastDate";
    public const string BestPrefix = "Daily.Best.";

    /// <summary>Where today's proven level comes from; null, or a null answer, while it is not ready (the start screen waits).</summary>
    public static Func<DailyLevelOfDay?>? Today { get; set; }

    /// <summary>The day of the daily run being played, or null when the designed levels are.</summary>
    public static string? Date { get; private set; }

    public static LevelData? Level { get; private set; }

    /// <summary>The level's file as it was proven (a recorded daily run carries it, to be played again).</summary>
    public static string? Json { get; private set; }

    public static bool Active => Date != null;

    /// <summary>Plays <paramref name="day"/>'s level from the next scene on.</summary>
    public static void Begin(DailyLevelOfDay day)
    {
        Date = day.Date;
        Level = day.Level;
        Json = day.Json;
    }

    /// <summary>Back to the designed levels from the next scene on.</summary>
    public static void End()
    {
        Date = null;
        Level = null;
        Json = null;
    }

    /// <summary>The best reward of a day so far (0: none yet, or only losses).</summary>
    public static int Best(string date) => Prefs.GetInt(BestPrefix + date, 0);

    public static int Streak => Prefs.GetInt(StreakKey, 0);

    /// <summary>A landing on the daily level's staircase paid <paramref name="reward"/>: the day's best when it is more.</summary>
    public static void Landed(int reward)
    {
        if (Date is { } date && reward > Best(date)) Prefs.SetInt(BestPrefix + date, reward);
    }

    /// <summary>
    /// Notes a finished daily run, won or lost, for the streak of days played: one more when the day before was
    /// played, the same when this day was already, else it starts again at 1.
    /// </summary>
    public static void Finished()
    {
        if (Date is not { } date) return;
        var last = Prefs.GetString(LastDateKey, "");
        if (last == date) return;
        var yesterday = DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Prefs.SetInt(StreakKey, last == yesterday ? Math.Max(0, Streak) + 1 : 1);
        Prefs.SetString(LastDateKey, date);
    }
}

/// <summary>A day's proven daily level: the day, the level and its file.</summary>
public sealed record DailyLevelOfDay(string Date, LevelData Level, string Json);
