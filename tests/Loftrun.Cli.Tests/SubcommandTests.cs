/*
 * Runs the program with the check and stats commands and with the matching flags, and compares the
 * results. A command line in the tables names its folders and files by placeholders such as {log};
 * Places creates them, Arguments puts in the real paths, and Unplaced turns paths in the output
 * back into placeholders. RunIn does this for one line in fresh places and returns an Outcome, so
 * two runs in different directories can be compared as equal. The remaining tests look at refused
 * command lines and at the help texts.
 */
using Loftrun.Engine;

namespace Loftrun.Cli.Tests;

/// <summary><c>loftrun check</c> and <c>loftrun stats</c>: the same work as <c>--check</c> and <c>--stats</c>, reading only their own options.</summary>
public class SubcommandTests
{
    /// <summary>
    /// The places a command line of the table may name, made afresh for each run: a copy of the assets with
    /// only level 1, one whose staircase is out of range, a data folder with a known log, an empty one, and
    /// a chart path beside a file that is not a PNG.
    /// </summary>
    private sealed class Places : IDisposable
    {
        /// <summary>
        /// The identity function leaves the level as it is; the copy is wanted for being small,
        /// which keeps a check with random plays short.
        /// </summary>
        private readonly TempDir _level1 = LevelCheckTests.FirstLevelOnly("levels/01-first-flight.json", text => text);
        /// <summary>
        /// The edit is a plain text replacement: should the level file stop containing exactly
        /// "finishesCount": 10, nothing would change and the row that expects exit code 1 would
        /// fail.
        /// </summary>
        private readonly TempDir _broken = LevelCheckTests.FirstLevelOnly("levels/01-first-flight.json", text => text.Replace("\"finishesCount\": 10", "\"finishesCount\": 99"));
        private readonly TempDir _log = new();
        private readonly TempDir _empty = new();
        private readonly TempDir _out = new();

        /// <summary>
        /// Records one won play of level 1 and one lost play of level 2. The wait at the end makes
        /// sure the log is complete before a process reads it.
        /// </summary>
        public Places()
        {
            var client = new AnalyticsClient(_log.Path, () => new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
            client.ReportEvent("level_start", [new("level_number", 1)]);
            client.ReportEvent("level_finish", [new("level_number", 1), new("result", "win"), new("time", 31)]);
            client.ReportEvent("level_start", [new("level_number", 2)]);
            client.ReportEvent("level_finish", [new("level_number", 2), new("result", "lose"), new("time", 12)]);
            client.ReportEvent("level_lost", [new("level_number", 2), new("progress", 40)]);
            client.SendEventsBuffer();
            AnalyticsLog.WaitForWriter(_log.File("analytics.jsonl"));
            File.WriteAllText(_out.File("notes.txt"), "notes");
        }

        /// <summary>
        /// Used in both directions, by Arguments and by Unplaced. {chart} is a path where no file
        /// exists yet, {notes} one that is already taken by a text file.
        /// </summary>
        private IEnumerable<(string Name, string Path)> Named =>
        [
            ("{level1}", _level1.Path), ("{broken}", _broken.Path), ("{log}", _log.Path), ("{empty}", _empty.Path),
            ("{chart}", _out.File("chart.png")), ("{notes}", _out.File("notes.txt")),
        ];

        /// <summary>
        /// Splits before putting in the paths, so a temporary path with a blank in it stays one
        /// argument. For a word that is no placeholder FirstOrDefault yields a tuple with a null
        /// Path, and the word itself is used.
        /// </summary>
        public string[] Arguments(string line) =>
            line.Split(' ').Select(word => Named.FirstOrDefault(n => n.Name == word).Path ?? word).ToArray();

        /// <summary>The text with every place written as its name again, so runs in different places compare.</summary>
        public string Unplaced(string text) =>
            Named.OrderByDescending(n => n.Path.Length).Aggregate(text, (t, n) => t.Replace(n.Path, n.Name, StringComparison.Ordinal));

        public string Notes => File.ReadAllText(_out.File("notes.txt"));

        public bool ChartWritten => File.Exists(_out.File("chart.png")) && new FileInfo(_out.File("chart.png")).Length > 1000;

        public void Dispose()
        {
            foreach (var dir in new[] { _level1, _broken, _log, _empty, _out }) dir.Dispose();
        }
    }

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers the exit code, both output streams
    /// and the effect on the files.
    /// </summary>
    private sealed record Outcome(int ExitCode, string Stdout, string Stderr, bool ChartWritten, string Notes);

    /// <summary>
    /// The files are looked at while the outcome is built, before the using statement deletes the
    /// directories.
    /// </summary>
    private static Outcome RunIn(string line)
    {
        using var places = new Places();
        var r = LoftrunProcess.Run(places.Arguments(line));
        return new Outcome(r.ExitCode, places.Unplaced(r.Stdout), places.Unplaced(r.Stderr), places.ChartWritten, places.Notes);
    }

    /// <summary>
    /// The flag forms list their options in another order, so the order must not matter either. The
    /// expected text is sought on stdout for exit code 0 and on stderr otherwise.
    /// </summary>
    [Theory]
    [InlineData("check --plays 1 --assets {level1}", "--check --plays 1 --assets {level1}", 0, "All data files and 1 levels are fine.")]
    [InlineData("check --assets {level1} --plays 2", "--plays 2 --assets {level1} --check", 0, "Random player wins (of 2)")]
    [InlineData("check --assets {broken}", "--check --assets {broken}", 1, "field 'pieces[24].finishesCount': 99 is out of range")]
    [InlineData("stats --data-dir {log}", "--stats --data-dir {log}", 0, "Balloon course ({log}/analytics.jsonl)")]
    [InlineData("stats --data-dir {log} --chart {chart}", "--chart {chart} --stats --data-dir {log}", 0, "Chart written to {chart}")]
    [InlineData("stats --chart {notes} --data-dir {log}", "--stats --data-dir {log} --chart {notes}", 1, "will not write the chart to {notes}: it is a file that is not a PNG")]
    [InlineData("stats --chart {notes} --force --data-dir {log}", "--stats --data-dir {log} --chart {notes} --force", 0, "Chart written to {notes}")]
    [InlineData("stats --data-dir {empty}", "--stats --data-dir {empty}", 1, "no analytics log at {empty}/analytics.jsonl")]
    public void The_command_and_its_old_flag_give_the_same_output_and_exit_code(string command, string flag, int exitCode, string says)
    {
        var byCommand = RunIn(command);
        var byFlag = RunIn(flag);

        // Each row does what it says, so two forms that went wrong alike do not pass.
        Assert.True(byCommand.ExitCode == exitCode, byCommand.Stderr);
        Assert.Contains(says, exitCode == 0 ? byCommand.Stdout : byCommand.Stderr);
        Assert.Equal(byFlag, byCommand);
    }

    /// <summary>
    /// Exit code 2 marks a command line that was not understood, as opposed to 1 for work that
    /// failed. Options of the wrong command, misplaced, unknown or misspelt ones and values out of
    /// range are covered. The hint names the command's own help once the command is recognised, and
    /// the main help for "chek".
    /// </summary>
    [Theory]
    [InlineData("--headless check", "--headless is not an option of the check command", "loftrun check --help")]
    [InlineData("check --seed 3", "unknown option '--seed'", "loftrun check --help")]
    [InlineData("check --plays 0", "--plays must be between 1 and 2147483647, not 0", "loftrun check --help")]
    [InlineData("check --plys 3", "unknown option '--plys' (did you mean '--plays'?)", "loftrun check --help")]
    [InlineData("check stray", "unexpected argument 'stray'", "loftrun check --help")]
    [InlineData("--chart c.png stats", "--chart comes after the stats command, not before it", "loftrun stats --help")]
    [InlineData("stats --force", "--force needs --chart", "loftrun stats --help")]
    [InlineData("stats --headless", "unknown option '--headless'", "loftrun stats --help")]
    [InlineData("chek", "unknown command 'chek' (did you mean 'check'?)", "loftrun --help")]
    [InlineData("--stats stats", "--stats is not an option of the stats command", "loftrun stats --help")]
    public void A_command_refuses_what_it_does_not_read_in_one_line_pointing_at_its_help(string line, string message, string help)
    {
        var r = LoftrunProcess.Run(line.Split(' '));

        Assert.Equal(2, r.ExitCode);
        // Comparing the whole list of lines, not a part of the text, also rules out a second line.
        Assert.Equal([$"loftrun: {message} (try '{help}' for the options)"], r.Stderr.TrimEnd().Split('\n'));
        Assert.Empty(r.Stdout);
    }

    /// <summary>
    /// Takes the options from Subcommand.All instead of a list of its own, so an option added there
    /// is checked without a change here.
    /// </summary>
    [Theory]
    [InlineData("check")]
    [InlineData("stats")]
    public void Each_command_has_help_listing_its_own_options_and_the_main_help_names_it(string name)
    {
        var subcommand = Subcommand.All.Single(s => s.Name == name);
        var help = LoftrunProcess.Run(name, "--help");

        Assert.Equal(0, help.ExitCode);
        Assert.Contains($"loftrun {name} [options]", help.Stdout, StringComparison.OrdinalIgnoreCase);
        foreach (var option in subcommand.Options)
        {
            // An option that takes a value is expected with the value's name, as in --name
            // <value>; a plain switch has no HelpName and is sought by name alone.
            Assert.Contains($"{option.Option.Name}{(option.Option.HelpName is { } value ? $" <{value}>" : "")}", help.Stdout);
            Assert.Contains(option.Option.Description!, help.Stdout);
        }
        // The game's own options are not offered where they would be refused.
        Assert.DoesNotContain("--headless", help.Stdout);
        var main = LoftrunProcess.Run("--help").Stdout;
        // Just the first 40 characters are compared, so a description broken over several lines
        // can still match. The range throws on a shorter one, so each description needs at least
        // 40 characters.
        Assert.Matches($@"\n\s+{name}\s+{System.Text.RegularExpressions.Regex.Escape(subcommand.Description[..40])}", main);
        Assert.Contains($"The same as the {name} command.", main);
    }
}
