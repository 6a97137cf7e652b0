/*
 * Checks the "stats" command on logs from several players, running the game and the command as
 * separate processes. Three headless runs each write an analytics log into a data folder of their
 * own. The logs are then offered twice, as a folder tree in which one of them is rewritten as
 * collector output, and joined in one file, and both must give the same table. The folder's output
 * must also show how many players reached each level. A last test covers a path that does not
 * exist.
 */
using System.Text.Json;

namespace Loftrun.Cli.Tests;

public class StatsOverManyTests
{
    /// <summary>A game log's events as a collector's file exporter writes them: one ExportLogsServiceRequest a line, OTLP JSON.</summary>
    private static string AsCollectorLines(string gameLog, string installId)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadLines(gameLog))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            var attributes = new List<object>
            {
                new { key = "loftrun.event_id", value = new { stringValue = e.GetProperty("id").GetString() } },
                new { key = "install.id", value = new { stringValue = installId } },
            };
            foreach (var p in e.GetProperty("parameters").EnumerateObject())
            {
                // Declared as object because each arm builds a different anonymous type; the
                // serializer then writes the type it finds at run time. OTLP JSON carries 64-bit
                // integers as strings, so 3 becomes intValue "3" while 2.5 becomes doubleValue
                // 2.5. A null, array or object parameter would throw in GetDouble.
                object value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => new { stringValue = p.Value.GetString() },
                    JsonValueKind.True or JsonValueKind.False => new { boolValue = p.Value.GetBoolean() },
                    JsonValueKind.Number when p.Value.TryGetInt64(out var l) => new { intValue = l.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                    _ => new { doubleValue = p.Value.GetDouble() },
                };
                attributes.Add(new { key = "loftrun." + p.Name, value });
            }
            var name = e.GetProperty("name").GetString();
            var request = new
            {
                resourceLogs = new[]
                {
                    new
                    {
                        resource = new { attributes = new[] { new { key = "service.name", value = new { stringValue = "loftrun" } } } },
                        scopeLogs = new[] { new { scope = new { name = "loftrun.analytics" }, logRecords = new[] { new { timeUnixNano = "1", eventName = name, body = new { stringValue = name }, attributes } } } },
                    },
                },
            };
            lines.Add(JsonSerializer.Serialize(request));
        }
        return string.Join("\n", lines) + "\n";
    }

    [Fact]
    public void A_folder_of_game_logs_and_collector_lines_gives_the_table_of_the_same_events_in_one_file_and_how_far_players_came()
    {
        using var work = new TempDir();
        // The number of plays sets how far each player comes, and so the rows expected at the end:
        // 3, 1 and 2 plays reach levels 3, 1 and 2.
        var plays = new[] { 3, 1, 2 };
        var logs = new List<string>();
        for (var i = 0; i < plays.Length; i++)
        {
            var data = Path.Combine(work.Path, $"player-{i}");
            var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", plays[i].ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
            Assert.True(r.ExitCode == 0, r.Stderr);
            logs.Add(Path.Combine(data, "analytics.jsonl"));
        }
        // Two logs share a file name and so need folders of their own, which also makes the
        // command search below the folder it is given.
        var mixed = Path.Combine(work.Path, "mixed");
        Directory.CreateDirectory(Path.Combine(mixed, "a"));
        Directory.CreateDirectory(Path.Combine(mixed, "b"));
        Directory.CreateDirectory(Path.Combine(mixed, "collector"));
        File.Copy(logs[0], Path.Combine(mixed, "a", "analytics.jsonl"));
        File.Copy(logs[1], Path.Combine(mixed, "b", "analytics.jsonl"));
        File.WriteAllText(Path.Combine(mixed, "collector", "logs.json"), AsCollectorLines(logs[2], "0f9d3c2e-0000-4000-8000-000000000003"));
        var single = Path.Combine(work.Path, "one.jsonl");
        // Joined with nothing in between, so each log must end with a line break, or the last
        // event of one would run into the first of the next.
        File.WriteAllText(single, string.Concat(logs.Select(File.ReadAllText)));

        var over = LoftrunProcess.Run("stats", "--from", mixed, "--data-dir", work.Path);
        Assert.True(over.ExitCode == 0, over.Stderr);
        var one = LoftrunProcess.Run("stats", "--from", single, "--data-dir", work.Path);
        Assert.Equal(0, one.ExitCode);
        // Keeps the text before the players section and swaps the source path for a fixed word,
        // since the path is the one thing meant to differ between the two outputs. If the section
        // is missing, IndexOf gives -1 and the slice throws.
        static string Table(string text, string source) => text[..text.IndexOf("Players along", StringComparison.Ordinal)].Replace(source, "SOURCE", StringComparison.Ordinal);
        Assert.Contains("Balloon course", over.Stdout);
        Assert.Equal(Table(one.Stdout, single), Table(over.Stdout, mixed));

        // Three players: all started level 1, two came to level 2, one to level 3.
        Assert.Contains("Players along the balloon course (3 players)", over.Stdout);
        // Skips the section's title and the line below it, then splits on runs of spaces. Lines
        // with fewer than three columns, such as blank ones, drop out, and columns past the third
        // are ignored.
        var rows = over.Stdout[over.Stdout.IndexOf("Players along", StringComparison.Ordinal)..].Split('\n').Skip(2)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(c => c.Length >= 3).Select(c => (c[0], c[1], c[2])).ToList();
        Assert.Equal([("1", "3", "1"), ("2", "2", "1"), ("3", "1", "1")], rows);
    }

    [Fact]
    public void A_path_that_is_not_there_is_one_line()
    {
        using var work = new TempDir();
        // The temporary folder is new and nothing is written to it, so "nothing" cannot exist
        // there.
        var r = LoftrunProcess.Run("stats", "--from", Path.Combine(work.Path, "nothing"), "--data-dir", work.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("loftrun: no log or folder of logs at", Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
