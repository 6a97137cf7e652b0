/*
 * Turns per-level statistics into fixed-width text, one block for each course: title, header,
 * level rows, an "all" row and a blank line.
 */
using System.Globalization;

namespace Loftrun.Stats;

/// <summary>The designers' table: one line a level, grouped by course, with a total line per course.</summary>
public static class StatsTable
{
    /// <summary>
    /// These widths (5, 6, 4, 6, 8, 8, 5, two spaces between) are repeated in Line; change both
    /// together or the columns drift.
    /// </summary>
    private const string Header = "level  starts  wins  losses  win rate  median s  p90 s  lost runs by fifth of the course";

    public static void Write(TextWriter output, IReadOnlyList<LevelStats> levels, string source)
    {
        if (levels.Count == 0)
        {
            output.WriteLine($"No level starts or finishes in {source}.");
            return;
        }
        foreach (var course in levels.GroupBy(l => l.Course))
        {
            output.WriteLine($"{CourseTitle(course.Key)} ({source})");
            output.WriteLine(Header);
            foreach (var level in course) output.WriteLine(Line(level.Level.ToString(CultureInfo.InvariantCulture), level));
            // Level 0 is only a filler, as the row is labelled "all".
            var total = new LevelStats(course.Key, 0);
            foreach (var level in course)
            {
                total.Starts += level.Starts;
                total.Wins += level.Wins;
                total.Losses += level.Losses;
                // Pooling the raw times keeps the total's median true to the runs: 10, 10, 10 on
                // one level and 40 on another give 10, where averaging the two medians would give
                // 25.
                total.Times.AddRange(level.Times);
                total.LossProgress.AddRange(level.LossProgress);
            }
            output.WriteLine(Line("all", total));
            output.WriteLine();
        }
    }

    private static string CourseTitle(string course) => course switch
    {
        PlayStatistics.BalloonCourse => "Balloon course",
        "gates" => "Gate course",
        _ => course,
    };

    private static string Line(string level, LevelStats s)
    {
        var fifths = s.LossProgress.Count == 0 ? "-" : string.Join(" ", s.LossFifths().Select(n => n.ToString(CultureInfo.InvariantCulture)));
        return string.Create(CultureInfo.InvariantCulture,
            $"{level,5}  {s.Starts,6}  {s.Wins,4}  {s.Losses,6}  {Rate(s.WinRate),8}  {Seconds(s.MedianTime),8}  {Seconds(s.Time90),5}  {fifths}");
    }

    /// <summary>
    /// A null rate becomes "-", which keeps it apart from a real 0 %; 0.667 prints as "67 %".
    /// </summary>
    private static string Rate(double? rate) => rate is { } r ? (r * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "-";
    private static string Seconds(double? s) => s is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-";
}
