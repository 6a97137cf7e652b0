using System.Globalization;
using System.Text;

namespace Loftrun.Stats;

/// <summary>The designers' table: one line a level, grouped by course, with a total line per course.</summary>
public static class StatsTable
{
    private static readonly string[] Columns = ["level", "starts", "wins", "losses", "win rate", "median s", "p90 s"];
    private const string FifthsColumn = "lost runs by fifth of the course";

    /// <summary>Longest time shown as it is; a longer one is not a real run and would push the columns apart.</summary>
    public const double MaxShownSeconds = 99999;

    public static void Write(TextWriter output, PlayReport report, string source)
    {
        var shownSource = Printable.Escape(source);
        if (report.Levels.Count == 0)
        {
            output.WriteLine($"No level starts or finishes in {shownSource}.");
            return;
        }
        // Each column as wide as its widest entry over the whole table, so every course's lines stand under each other.
        var lines = new List<(string Course, string[] Cells, string Fifths)>();
        foreach (var course in report.Levels.GroupBy(l => l.Course))
        {
            foreach (var level in course) lines.Add((course.Key, Cells(level.Level.ToString(CultureInfo.InvariantCulture), level), Fifths(level)));
            var total = report.Totals[course.Key];
            lines.Add((course.Key, Cells("all", total), Fifths(total)));
        }
        var widths = Columns.Select((c, i) => Math.Max(c.Length, lines.Max(l => l.Cells[i].Length))).ToArray();
        var header = string.Join("  ", Columns.Select((c, i) => c.PadLeft(widths[i]))) + "  " + FifthsColumn;

        string? current = null;
        foreach (var (course, cells, fifths) in lines)
        {
            if (course != current)
            {
                if (current != null) output.WriteLine();
                output.WriteLine($"{Printable.Escape(CourseTitle(course))} ({shownSource})");
                output.WriteLine(header);
                current = course;
            }
            output.WriteLine(string.Join("  ", cells.Select((c, i) => c.PadLeft(widths[i]))) + "  " + fifths);
        }
        output.WriteLine();
        if (report.PassedOver > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{report.PassedOver} events of levels beyond the first {PlayStatistics.MaxRows} were passed over."));
    }

    private static string CourseTitle(string course) => course switch
    {
        PlayStatistics.BalloonCourse => "Balloon course",
        "gates" => "Gate course",
        _ => course,
    };

    private static string[] Cells(string level, LevelStats s) =>
    [
        level,
        s.Starts.ToString(CultureInfo.InvariantCulture),
        s.Wins.ToString(CultureInfo.InvariantCulture),
        s.Losses.ToString(CultureInfo.InvariantCulture),
        Rate(s.WinRate),
        Seconds(s.MedianTime),
        Seconds(s.Time90),
    ];

    private static string Fifths(LevelStats s) =>
        s.LossesPlaced == 0 ? "-" : string.Join(" ", s.LossFifths().Select(n => n.ToString(CultureInfo.InvariantCulture)));

    private static string Rate(double? rate) => rate is { } r ? (r * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "-";

    private static string Seconds(double? s) => s switch
    {
        null => "-",
        > MaxShownSeconds => ">" + MaxShownSeconds.ToString("0", CultureInfo.InvariantCulture),
        { } v => v.ToString("0.0", CultureInfo.InvariantCulture),
    };
}

/// <summary>Text from a file made safe for a terminal: control characters (escape sequences among them) written as \u codes.</summary>
public static class Printable
{
    public static string Escape(string text)
    {
        var needs = false;
        foreach (var c in text)
            if (IsControl(c)) { needs = true; break; }
        if (!needs) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (var c in text)
            if (IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        return b.ToString();
    }

    // C0, DEL and C1 controls, and the marks that turn text direction round (they can disguise what is printed).
    private static bool IsControl(char c) => char.IsControl(c) || c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';
}
