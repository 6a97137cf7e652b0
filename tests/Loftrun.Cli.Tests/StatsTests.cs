/*
 * Checks the play statistics from end to end: the figures computed from a small hand-made event
 * log, the text table printed from them, and the --stats command run as a process. Event and Run
 * build single events and whole plays, and KnownLog joins them into a list whose results can be
 * worked out by hand. In-process tests pass such events straight to PlayStatistics.Compute and,
 * for the table, on to StatsTable.Write. Tests that need a log on disk replay KnownLog through an
 * AnalyticsClient, flush it with SendEventsBuffer, then read the file with PlayStatistics.ReadLog
 * or start the program on its folder.
 */
using Loftrun.Engine;
using Loftrun.Stats;

namespace Loftrun.Cli.Tests;

/// <summary>The designers' report, from a log whose figures are known.</summary>
public class StatsTests
{
    /// <summary>
    /// Shared by the tests of this class and not reset, so a second KnownLog() carries on from
    /// higher numbers; no test may rely on a particular Seq. xUnit runs the tests of one class one
    /// after another, so a plain increment is enough.
    /// </summary>
    private static long _seq;

    /// <summary>
    /// Takes the parameters as tuples to keep the logs below readable. Where a test replays events
    /// through an AnalyticsClient, just Name and Parameters are handed on, so Id, Seq, Time and
    /// Session set here matter to in-process use alone.
    /// </summary>
    private static AnalyticsEvent Event(string name, params (string key, object? value)[] parameters) =>
        new(name, parameters.Select(p => new KeyValuePair<string, object?>(p.key, p.value)).ToList())
        {
            Id = Guid.NewGuid(),
            Seq = ++_seq,
            Time = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero),
            Session = Guid.Empty,
        };

    /// <summary>
    /// One play as the log records it: a start, a finish and, if lostAt is given, a level_lost with
    /// the progress in percent. It is lostAt and not the result that adds the third event, so a
    /// loss needs both. The iterator is lazy: events get their Seq when the sequence is enumerated.
    /// </summary>
    private static IEnumerable<AnalyticsEvent> Run(int level, string result, int seconds, int? lostAt = null, string? course = null)
    {
        // Without a course the parameter is left out, not sent as null; the figures then file the
        // play under "balloons".
        var extra = course == null ? Array.Empty<(string, object?)>() : [("course", course)];
        yield return Event("level_start", [("level_number", level), .. extra]);
        yield return Event("level_finish", [("level_number", level), ("result", result), ("time", seconds), .. extra]);
        if (lostAt is { } p) yield return Event("level_lost", [("level_number", level), ("progress", p), .. extra]);
    }

    // Level 1: 3 wins (10, 20, 30 s) and a loss at 40 s, 90 % along; level 2: a loss 10 % along and a start never finished.
    private static List<AnalyticsEvent> KnownLog() =>
    [
        .. Run(1, "win", 10), .. Run(1, "win", 20), .. Run(1, "win", 30), .. Run(1, "lose", 40, lostAt: 90),
        .. Run(2, "lose", 5, lostAt: 10),
        Event("level_start", ("level_number", 2)),
        .. Run(1, "win", 50, course: "gates"),
        Event("gate_start", ("level_number", 1), ("course", "gates")),
        Event("gate_finish", ("level_number", 1), ("course", "gates"), ("result", "lose"), ("time", 30), ("progress", 45)),
        Event("something_else", ("level_number", 1)),
    ];

    /// <summary>
    /// Level 1 has times 10, 20, 30 and 40: the median lies at rank 0.5 * 3 = 1.5, halfway from 20
    /// to 30, hence 25; the 90th percentile at rank 2.7, hence 30 + 0.7 * 10 = 37. The loss at 90 %
    /// falls in the last fifth of the level, the one at 10 % in the first.
    /// </summary>
    [Fact]
    public void Figures_per_level_and_course()
    {
        var levels = PlayStatistics.Compute(KnownLog()).Levels;

        // Balloons come before gates and levels ascend within a course; the indexes 0 to 2 used
        // below rest on this order.
        Assert.Equal([("balloons", 1), ("balloons", 2), ("gates", 1)], levels.Select(l => (l.Course, l.Level)));
        var first = levels[0];
        Assert.Equal((4, 3, 1), (first.Starts, first.Wins, first.Losses));
        Assert.Equal(0.75, first.WinRate);
        Assert.Equal(25, first.MedianTime);
        Assert.Equal(37, first.Time90!.Value, 6);
        Assert.Equal([0, 0, 0, 0, 1], first.LossFifths());
        var second = levels[1];
        // The unfinished start counts as a start but as neither win nor loss, so starts may exceed
        // wins plus losses.
        Assert.Equal((2, 0, 1), (second.Starts, second.Wins, second.Losses));
        Assert.Equal(0, second.WinRate);
        Assert.Equal([1, 0, 0, 0, 0], second.LossFifths());
        // Both spellings of a gate play land in the same row: level_start and level_finish with a
        // course parameter, and gate_start and gate_finish. The gate loss carries its progress in
        // gate_finish itself, with no level_lost; 45 % lies in the third fifth.
        Assert.Equal((2, 1, 1), (levels[2].Starts, levels[2].Wins, levels[2].Losses));
        Assert.Equal([0, 0, 1, 0, 0], levels[2].LossFifths());
    }

    /// <summary>
    /// The rank is p * (count - 1), counted from zero in sorted order: for ten values and 0.9 it is
    /// 8.1, a tenth of the way from 9 to 10, hence 9.1. The row 30, 10, 20 shows that the input
    /// need not be sorted, and the single 7 that one value is its own percentile.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { 10, 20 }, 0.5, 15)]
    [InlineData(new double[] { 30, 10, 20 }, 0.5, 20)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9.1)]
    public void Percentiles_interpolate_between_ranks(double[] values, double p, double expected) =>
        Assert.Equal(expected, Percentile.Of(values, p)!.Value, 6);

    /// <summary>
    /// The rows are compared by their exact spacing, so a change of column width breaks this test.
    /// The balloon total pools the times 5, 10, 20, 30 and 40 instead of averaging the rows: median
    /// 20, and rank 3.6 gives 36. Its 60 % is 3 wins out of 5 finished plays, not out of 6 starts.
    /// </summary>
    [Fact]
    public void The_table_lists_each_level_and_a_total_per_course()
    {
        var text = new StringWriter();
        StatsTable.Write(text, PlayStatistics.Compute(KnownLog()), "log");
        var lines = text.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();

        Assert.Contains("Balloon course (log)", lines);
        Assert.Contains("Gate course (log)", lines);
        Assert.Contains(lines, l => l.StartsWith("    1       4     3       1      75 %      25.0   37.0  0 0 0 0 1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("    2       2     0       1       0 %       5.0    5.0  1 0 0 0 0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  all       6     3       2      60 %      20.0   36.0  1 0 0 0 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the whole way from recorded events to the printed table and the image file. The first
    /// four bytes are the start of the PNG signature, and the size limit rules out a file holding
    /// little more than a header.
    /// </summary>
    [Fact]
    public void The_command_prints_the_table_and_writes_the_chart()
    {
        var dir = Directory.CreateTempSubdirectory("loftrun-stats-").FullName;
        try
        {
            var client = new AnalyticsClient(dir, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
            foreach (var e in KnownLog()) client.ReportEvent(e.Name, e.Parameters);
            client.SendEventsBuffer();
            var chart = Path.Combine(dir, "chart.png");

            var r = LoftrunProcess.Run("--stats", "--data-dir", dir, "--chart", chart);

            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains("Balloon course", r.Stdout);
            var png = File.ReadAllBytes(chart);
            Assert.True(png.Length > 1000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Comparing the whole filtered list demands exactly one start and one finish, in that order; a
    /// repeated event would fail as well. The other events of the run are ignored.
    /// </summary>
    [Fact]
    public void A_gate_run_reports_its_start_and_finish_for_the_course()
    {
        var r = LoftrunProcess.Run("--headless", "--course", "gates", "--autoplay", "--plays", "1", "--seed", "7", "--report", "-");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var events = r.Report.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(["gate_start", "gate_finish"], events.Where(n => n!.StartsWith("gate_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second row puts a directory where the log file belongs, so the path exists but cannot be
    /// read as a log. Both rows must end with exit code 1 and a single line on stderr, which rules
    /// out a stack trace.
    /// </summary>
    [Theory]
    [InlineData(false, "no analytics log")]
    [InlineData(true, "analytics.jsonl is a folder, not a file")]
    public void Without_a_log_the_command_says_so(bool folder, string message)
    {
        var dir = Directory.CreateTempSubdirectory("loftrun-stats-").FullName;
        try
        {
            if (folder) Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl"));
            var r = LoftrunProcess.Run("--stats", "--data-dir", dir);
            Assert.Equal(1, r.ExitCode);
            var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The lines of the table of <paramref name="events"/>, trailing blanks cut.</summary>
    private static List<string> Table(IEnumerable<AnalyticsEvent> events)
    {
        var text = new StringWriter();
        StatsTable.Write(text, PlayStatistics.Compute(events), "log");
        return text.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
    }

    /// <summary>
    /// Adds 12345 won plays of level 3, so that five-digit counts stand beside the one-digit counts
    /// of KnownLog in the same columns.
    /// </summary>
    [Fact]
    public void Columns_stay_under_their_headings_at_any_count()
    {
        var many = Enumerable.Range(0, 12345).SelectMany(_ => Run(3, "win", 12));
        var lines = Table([.. KnownLog(), .. many]);
        var header = lines.First(l => l.StartsWith("level", StringComparison.Ordinal));
        // Picks the level rows and the "all" rows of both courses; titles and headings start with
        // a letter and drop out. The first header serves for all of them, so the courses must
        // share one layout.
        var rows = lines.Where(l => l.Length > 0 && (char.IsDigit(l.TrimStart()[0]) || l.TrimStart().StartsWith("all", StringComparison.Ordinal))).ToList();
        Assert.Contains(rows, r => r.StartsWith("    3   12345  12345", StringComparison.Ordinal));
        // Every figure ends where its heading ends (the figures stand right-aligned).
        foreach (var heading in new[] { "starts", "wins", "losses", "win rate", "median s", "p90 s" })
        {
            // The index just past the heading's last letter. In a right-aligned row the character
            // before it is the figure's last one and the character at it is a blank, so a figure
            // that ran over its column would be caught.
            var end = header.IndexOf(heading, StringComparison.Ordinal) + heading.Length;
            foreach (var row in rows)
            {
                Assert.True(row.Length > end && row[end] == ' ' && row[end - 1] != ' ', $"'{heading}' ends at {end} in:\n{header}\n{row}");
            }
        }
    }

    [Fact]
    public void Absurd_times_and_control_characters_are_printed_tamed()
    {
        var course = "x\u001b[2J\u001b]0;pwned\u0007\u202e";
        var lines = Table([.. Run(1, "win", 10), Event("level_finish", ("level_number", 1), ("result", "win"), ("time", 1e308)),
            Event("level_finish", ("level_number", 1), ("result", "win"), ("time", 1e308)), .. Run(2, "lose", 5, course: course)]);
        var text = string.Join("\n", lines);

        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        Assert.DoesNotContain('\u202e', text);
        Assert.Contains("x\\u001b[2J\\u001b]0;pwned\\u0007\\u202e (log)", lines);
        var first = lines.First(l => l.StartsWith("    1", StringComparison.Ordinal));
        // One start but three wins: the rate is still 100 %, because it is taken from finished
        // plays and not from starts.
        Assert.StartsWith("    1       1     3       0     100 %    >99999  >99999", first);
    }

    /// <summary>
    /// The times run evenly over 0 to 99, so the true median is about 49.5 and the 90th percentile
    /// about 89. The ranges leave room for sampling error, since two thirds of the times are not
    /// kept. Wins and Seen must stay exact, as they count every finish and not just the sampled
    /// ones.
    /// </summary>
    [Fact]
    public void A_long_log_is_summed_in_fixed_memory()
    {
        // Three times the sample's room: the figures still come out, from a sample of fixed size.
        var finishes = Enumerable.Range(0, 3 * TimeSample.Capacity).Select(i =>
            Event("level_finish", ("level_number", 1), ("result", "win"), ("time", i % 100)));
        var level = Assert.Single(PlayStatistics.Compute(finishes).Levels);

        Assert.Equal(3 * TimeSample.Capacity, level.Wins);
        Assert.Equal(TimeSample.Capacity, level.Times.Values.Count);
        Assert.Equal(3 * TimeSample.Capacity, level.Times.Seen);
        Assert.InRange(level.MedianTime!.Value, 45, 54);
        Assert.InRange(level.Time90!.Value, 86, 93);
    }

    /// <summary>
    /// Holds the enumerator open across an append to show that lines are read on demand. KnownLog
    /// has 18 events, so 19 are expected; a reader that took in the file up front would stop at 18.
    /// </summary>
    [Fact]
    public void The_log_is_read_as_the_figures_ask_for_it()
    {
        using var dir = new TempDir();
        var log = dir.File("analytics.jsonl");
        var client = new AnalyticsClient(dir.Path, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        foreach (var e in KnownLog()) client.ReportEvent(e.Name, e.Parameters);
        client.SendEventsBuffer();
        // Waits for the log's writer before the file is touched; otherwise the first read, or the
        // last line copied below, could come from a half-written log.
        AnalyticsLog.WaitForWriter(log);

        using var events = PlayStatistics.ReadLog(log).GetEnumerator();
        Assert.True(events.MoveNext());
        // A line added after the first event was read is still read: nothing was loaded ahead of it.
        var last = File.ReadLines(log).Last();
        // KnownLog ends with something_else, so the copied line is valid and differs from its
        // model by its event name alone.
        File.AppendAllText(log, last.Replace("something_else", "level_start", StringComparison.Ordinal) + "\n");
        // The first event was already taken by the MoveNext above, so the list starts with it and
        // the loop adds the rest.
        var names = new List<string> { events.Current.Name };
        while (events.MoveNext()) names.Add(events.Current.Name);
        Assert.Equal(KnownLog().Count + 1, names.Count);
    }

    /// <summary>
    /// Inserts the bad line second, so reading has to resume after it: the count must equal the
    /// number of good lines. Held as a string, the line would take 40 MB at two bytes a character,
    /// far above the 8 MB allowed.
    /// </summary>
    [Fact]
    public void A_damaged_line_of_any_length_is_passed_over_without_holding_it()
    {
        using var dir = new TempDir();
        var log = dir.File("analytics.jsonl");
        var client = new AnalyticsClient(dir.Path, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        foreach (var e in KnownLog()) client.ReportEvent(e.Name, e.Parameters);
        client.SendEventsBuffer();
        AnalyticsLog.WaitForWriter(log);
        var lines = File.ReadAllLines(log);
        // 20 million characters without a line end, between the first event and the rest.
        File.WriteAllLines(log, [lines[0], new string('x', 20_000_000), .. lines[1..]]);

        // The counter covers everything this thread has allocated, including memory already
        // collected, so a garbage collection cannot hide a large buffer. It is read after the
        // test's own 20-million-character string was made.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var events = PlayStatistics.ReadLog(log).Count();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(lines.Length, events);
        Assert.True(allocated < 8_000_000, $"{allocated} bytes taken to read past a 20 MB line");
    }

    /// <summary>
    /// Each row gives the chart's path relative to the data folder, the extra arguments, and
    /// whether the file is expected to be overwritten.
    /// </summary>
    public static TheoryData<string, string[], bool> ChartTargets => new()
    {
        // The log itself, or any other file of the data folder: refused, the file untouched.
        { "analytics.jsonl", [], false },
        { "prefs.json", [], false },
        { "old-chart.png", [], false },
        // A file elsewhere that is not a PNG: refused; an old chart: replaced.
        { "../notes.txt", [], false },
        { "../old-chart.png", [], true },
        // A link elsewhere that leads into the data folder is judged by where it leads.
        { "../link.png", [], false },
        // --force overwrites what it is told to.
        { "../notes.txt", ["--force"], true },
        { "analytics.jsonl", ["--force"], true },
    };

    [Theory]
    [MemberData(nameof(ChartTargets))]
    public void The_chart_overwrites_only_an_old_chart_outside_the_data_folder_unless_forced(string target, string[] extra, bool written)
    {
        using var outer = new TempDir();
        // The data folder is one level down, so that "../" in a target leaves it but stays inside
        // the temporary directory.
        var data = Path.Combine(outer.Path, "data");
        Directory.CreateDirectory(data);
        var client = new AnalyticsClient(data, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        foreach (var e in KnownLog()) client.ReportEvent(e.Name, e.Parameters);
        client.SendEventsBuffer();
        // A line that reached the log after the bytes were compared below would look like an
        // overwrite by the command.
        AnalyticsLog.WaitForWriter(Path.Combine(data, "analytics.jsonl"));
        // The eight bytes of the PNG signature and three arbitrary ones: enough to be taken for an
        // old chart, and far shorter than a real one.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        File.WriteAllBytes(Path.Combine(data, "old-chart.png"), png);
        File.WriteAllText(Path.Combine(outer.Path, "notes.txt"), "notes");
        File.WriteAllBytes(Path.Combine(outer.Path, "old-chart.png"), png);
        File.CreateSymbolicLink(Path.Combine(outer.Path, "link.png"), Path.Combine(data, "old-chart.png"));
        var path = Path.GetFullPath(Path.Combine(data, target));
        // Follows the link to its final target, or keeps the path if it is no link, so the
        // comparison looks at the file in the data folder. The command itself is given the link's
        // path, and its message must name that one.
        var resolved = new FileInfo(path).ResolveLinkTarget(true)?.FullName ?? path;
        var before = File.ReadAllBytes(resolved);

        var r = LoftrunProcess.Run(["--stats", "--data-dir", data, "--chart", path, .. extra]);

        var after = File.ReadAllBytes(resolved);
        if (written)
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.NotEqual(before, after);
            Assert.True(after.Length > 1000);
        }
        else
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Equal(before, after);
            var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"loftrun: will not write the chart to {path}: ", line);
            Assert.Contains("--force", line);
            // A refusal comes before any output: not even the table is printed.
            Assert.Equal("", r.Stdout);
        }
    }

    /// <summary>
    /// SkippableFact lets Skip.IfNot mark the test as skipped where the device does not exist,
    /// instead of failing it.
    /// </summary>
    [SkippableFact]
    public void A_chart_that_meets_a_full_disk_is_one_line_and_exit_1()
    {
        // /dev/full takes no byte: every write fails as on a disk with no room left.
        Skip.IfNot(File.Exists("/dev/full"), "Needs /dev/full.");
        using var data = new TempDir();
        var client = new AnalyticsClient(data.Path, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        foreach (var e in KnownLog()) client.ReportEvent(e.Name, e.Parameters);
        client.SendEventsBuffer();
        AnalyticsLog.WaitForWriter(Path.Combine(data.Path, "analytics.jsonl"));

        // --force takes the run past the overwrite check, so that what fails is the write itself:
        // "cannot write", not "will not write".
        var r = LoftrunProcess.Run(["--stats", "--data-dir", data.Path, "--chart", "/dev/full", "--force"]);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("loftrun: cannot write the chart to /dev/full: ", line);
    }
}
