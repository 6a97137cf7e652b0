/*
 * Checks the path of an analytics event from ReportEvent through the memory buffer to a JSON-lines
 * file, and how that file is read back and repaired. Events wait in the buffer until something
 * sends them: a direct call, the 30 second timer, a scene load or the host's shutdown. Each Host()
 * on the test's folder stands for one run of the program, so tests about crashes and restarts open
 * several in turn. AnalyticsLog.Read then shows what a reader would get from the file.
 */
using System.Text.Json;

namespace Loftrun.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TestFolder _folder = new();
    /// <summary>
    /// The two hour offset makes the change to UTC visible: 06:07:08.009 here must be written as
    /// 04:07:08.009Z.
    /// </summary>
    private DateTimeOffset _now = new(2031, 4, 5, 6, 7, 8, 9, TimeSpan.FromHours(2));

    public void Dispose() => _folder.Dispose();

    private string FilePath => _folder.File("analytics.jsonl");

    /// <summary>
    /// The clock reads the field on each call, so a test can move time on while the host is
    /// running.
    /// </summary>
    private HeadlessHost Host() => new(new HeadlessOptions { DataDirectory = _folder.Path, Clock = () => _now });

    /// <summary>
    /// An array of pairs keeps the order given and lets a key appear twice, which a dictionary
    /// would not allow.
    /// </summary>
    private static KeyValuePair<string, object?>[] P(params (string Key, object? Value)[] items)
        => items.Select(i => new KeyValuePair<string, object?>(i.Key, i.Value)).ToArray();

    [Fact]
    public void Sent_events_are_lines_with_fields_and_parameters_in_order_numbered_from_one()
    {
        Guid session;
        using (Host())
        {
            // Taken while the host is alive, to compare with the file after shutdown.
            session = Analytics.Client.Session;
            Analytics.ReportEvent("level_start", P(("level", 3), ("mode", "endless")));
            _now = _now.AddSeconds(90);
            // The keys are deliberately not in alphabetical order, and 5,000,000,000 is too large
            // for an int.
            Analytics.ReportEvent("level_end", P(("zeta", 1.5f), ("alpha", true), ("coins", 120), ("big", 5_000_000_000L)));
            Analytics.ReportEvent("quit", P());
            // Reporting alone does not touch the disk.
            Assert.False(File.Exists(FilePath));
            Analytics.SendEventsBuffer();

            var lines = File.ReadAllLines(FilePath);
            Assert.Equal(3, lines.Length);
            using var doc = JsonDocument.Parse(lines[1]);
            var root = doc.RootElement;
            Assert.Equal(new[] { "id", "seq", "time", "session", "name", "parameters" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "zeta", "alpha", "coins", "big" }, root.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
            // 04:07:08.009 UTC plus the 90 seconds added before this event.
            Assert.Equal("2031-04-05T04:08:38.009Z", root.GetProperty("time").GetString());
            Assert.Equal(session.ToString(), root.GetProperty("session").GetString());
            Assert.Equal("""{"zeta":1.5,"alpha":true,"coins":120,"big":5000000000}""", root.GetProperty("parameters").GetRawText());
        }

        var events = AnalyticsLog.Read(FilePath);
        Assert.Equal(new[] { "level_start", "level_end", "quit" }, events.Select(e => e.Name));
        Assert.Equal(new long[] { 1, 2, 3 }, events.Select(e => e.Seq));
        Assert.All(events, e => Assert.Equal(session, e.Session));
        Assert.Equal(3, events.Select(e => e.Id).Distinct().Count());
        Assert.Equal(new DateTimeOffset(2031, 4, 5, 4, 7, 8, 9, TimeSpan.Zero), events[0].Time);
        Assert.Equal(new object?[] { 3, "endless" }, events[0].Parameters.Select(p => p.Value));
        Assert.Equal(new object?[] { 1.5, true, 120, 5_000_000_000L }, events[1].Parameters.Select(p => p.Value));
    }

    [Fact]
    public void The_buffer_is_sent_every_30_seconds_of_unscaled_time_and_at_shutdown()
    {
        using (var host = Host())
        {
            host.Boot(() => { });
            // Scaled time stands still at 0, so just a timer on unscaled time can reach the 30
            // seconds.
            Time.timeScale = 0f; // paused: analytics still goes out
            Analytics.ReportEvent("early", P());
            host.RunSeconds(29f);
            Assert.False(File.Exists(FilePath));
            // This brings the total to 30.5 seconds, just past the first send.
            host.RunSeconds(1.5f);
            Assert.Equal(new[] { "early" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));

            Analytics.ReportEvent("late", P());
            host.RunSeconds(1f);
            // The next send is far off, so "late" is still waiting. Reported lists both, since it
            // also keeps events that were already sent.
            Assert.Equal(1, Analytics.Client.BufferedCount);
            Assert.Equal(new[] { "early", "late" }, Analytics.Client.Reported.Select(e => e.Name));
        }
        Assert.Equal(new[] { "early", "late" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));
    }

    [Fact]
    public void Runs_append_to_the_same_file_each_with_its_own_session_counting_from_one()
    {
        // Nothing is sent by hand here. The end of each using block writes that run's events, and
        // the second run must add to the file rather than replace it.
        for (var run = 0; run < 2; run++)
            using (Host())
            {
                Analytics.ReportEvent("a", P(("run", run)));
                Analytics.ReportEvent("b", P(("run", run)));
            }

        var events = AnalyticsLog.Read(FilePath);
        Assert.Equal(new long[] { 1, 2, 1, 2 }, events.Select(e => e.Seq));
        Assert.Equal(new object?[] { 0, 0, 1, 1 }, events.Select(e => e["run"]));
        Assert.Equal(events[0].Session, events[1].Session);
        Assert.NotEqual(events[0].Session, events[2].Session);
    }

    [Fact]
    public void Readers_skip_a_torn_last_line_and_bad_lines_and_the_next_run_starts_on_a_fresh_line()
    {
        using (Host())
        {
            Analytics.ReportEvent("before_crash", P(("n", 1)));
            Analytics.SendEventsBuffer();
        }
        var whole = File.ReadAllText(FilePath);
        // Adds three kinds of damage: text that is not JSON, valid JSON that lacks most of the
        // fields, and half of a real event with no line end.
        File.AppendAllText(FilePath, "not json at all\n{\"id\": \"x\"}\n" + whole[..(whole.Length / 2)]);

        Assert.Equal(new[] { "before_crash" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));

        // Unless the torn half is dealt with at the start, this event would be joined to it on one
        // line and be lost to readers.
        using (Host()) Analytics.ReportEvent("after_crash", P(("n", 2)));
        Assert.Equal(new[] { "before_crash", "after_crash" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));
        // A file that does not exist reads as no events.
        Assert.Empty(AnalyticsLog.Read(_folder.File("missing.jsonl")));
    }

    [Fact]
    public void A_failed_send_is_logged_and_the_events_wait_for_the_next_one()
    {
        using var host = Host();
        // A directory with the file's name makes the write fail.
        Directory.CreateDirectory(FilePath); // in the way of the file
        Analytics.ReportEvent("kept", P());
        Analytics.SendEventsBuffer();
        // The event has to stay in the buffer after the failure, or the second send would have
        // nothing to write.
        Assert.Equal(1, Analytics.Client.BufferedCount);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(FilePath));

        Directory.Delete(FilePath);
        Analytics.SendEventsBuffer();
        Assert.Equal(0, Analytics.Client.BufferedCount);
        Assert.Equal(new[] { "kept" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));
    }

    /// <summary>
    /// NaN and infinity are here although they are floating-point values, because JSON has no
    /// number for them.
    /// </summary>
    public static TheoryData<object?> BadValues => new() { new object(), float.NaN, double.PositiveInfinity, 'c', 1.5m, new[] { 1 } };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Parameters_other_than_numbers_strings_and_bools_are_refused(object? value)
    {
        using var host = Host();
        Assert.Throws<ArgumentException>(() => Analytics.ReportEvent("bad", P(("value", value))));
        Assert.Throws<ArgumentException>(() => Analytics.ReportEvent("twice", P(("a", 1), ("a", 2))));
        // The refusal comes before anything is stored, so neither the buffer nor the list in
        // memory holds a trace of the events.
        Assert.Equal(0, Analytics.Client.BufferedCount);
        Assert.Empty(Analytics.Client.Reported);
    }

    [Fact]
    public void Memory_holds_the_latest_thousand_events_and_counts_of_all_while_the_file_gets_every_one()
    {
        using (Host())
        {
            for (var i = 1; i <= 5000; i++)
            {
                Analytics.ReportEvent(i % 2 == 1 ? "level_start" : "level_finish", P(("n", i)));
                // Sends every 100 events, so the file is built from 50 separate writes.
                if (i % 100 == 0) Analytics.SendEventsBuffer();
            }
            var kept = Analytics.Client.Reported;
            Assert.Equal(1000, kept.Count);
            // Of 5000 events the last 1000 stay in memory, numbers 4001 to 5000. The total and the
            // counts by name still cover the dropped ones: odd numbers are starts and even ones
            // finishes, 2500 each.
            Assert.Equal(Enumerable.Range(4001, 1000), kept.Select(e => (int)e["n"]!));
            Assert.Equal(new long[] { 4001, 5000 }, new[] { kept[0].Seq, kept[^1].Seq });
            Assert.Equal(5000, Analytics.Client.Reported.Total);
            Assert.Equal(new Dictionary<string, long> { ["level_start"] = 2500, ["level_finish"] = 2500 }, Analytics.Client.Reported.CountsByName);
        }
        Assert.Equal(5000, AnalyticsLog.Read(FilePath).Count);
    }

    /// <summary>
    /// Gets a real line by letting a host write one, then removes the file so that the caller can
    /// lay out its own. The line end is cut off for the caller to add where it wants one.
    /// </summary>
    private string OneEventLine()
    {
        using (Host())
        {
            Analytics.ReportEvent("before_crash", P(("n", 1)));
            Analytics.SendEventsBuffer();
        }
        var line = File.ReadAllText(FilePath);
        File.Delete(FilePath);
        return line.TrimEnd('\n');
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void A_torn_last_line_is_cut_at_the_next_start_and_kept_aside(bool wholeLineBefore, bool torn, bool earlierBadFile)
    {
        var line = OneEventLine();
        var before = wholeLineBefore ? line + "\n" : "";
        // Torn: half a line. Not torn: a whole event that only lost its line end.
        var last = torn ? line[..(line.Length / 2)] : line;
        File.WriteAllText(FilePath, before + last);
        // With this name taken, the cut piece must go to .bad-2. The end of the test checks that
        // the older file is unchanged.
        if (earlierBadFile) File.WriteAllText(FilePath + ".bad-1", "older");

        // The repair is done while the host starts, so its result can be checked before any new
        // event is reported.
        using (Host())
        {
            if (torn)
            {
                Assert.Equal(before, File.ReadAllText(FilePath));
                var bad = FilePath + (earlierBadFile ? ".bad-2" : ".bad-1");
                Assert.Equal(last, File.ReadAllText(bad));
                var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
                Assert.Contains(bad, warning.Message);
            }
            else
            {
                // A last line that is whole is kept and just gets its line end back, with no side
                // file and nothing logged above Info.
                Assert.Equal(before + last + "\n", File.ReadAllText(FilePath));
                Assert.False(File.Exists(FilePath + ".bad-1"));
                Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
            }
            Analytics.ReportEvent("after_crash", P(("n", 2)));
        }
        // Every line of the file is a whole event again.
        var lines = File.ReadAllLines(FilePath);
        Assert.All(lines, l => Assert.StartsWith("{\"id\"", l));
        // Counts the line before, the last line if it was whole, and the new event. A torn line
        // after a whole one gives 1 + 0 + 1 = 2, and an untorn one gives 3.
        var expected = (wholeLineBefore ? 1 : 0) + (torn ? 0 : 1) + 1;
        Assert.Equal(expected, AnalyticsLog.Read(FilePath).Count);
        Assert.Equal(expected, lines.Length);
        if (earlierBadFile) Assert.Equal("older", File.ReadAllText(FilePath + ".bad-1"));
    }

    [Fact]
    public void Every_scene_load_writes_the_events_so_far()
    {
        using var host = Host();
        SceneManager.Register(1, () => { });
        host.Boot(() => { });
        Analytics.ReportEvent("in_scene_0", P());
        host.RunFrames(3);
        // Three frames are far less than 30 seconds, so the write seen below must come from the
        // scene load.
        Assert.False(File.Exists(FilePath));

        SceneManager.LoadScene(1);
        host.RunFrame();
        Assert.Equal(new[] { "in_scene_0" }, AnalyticsLog.Read(FilePath).Select(e => e.Name));
        Assert.Equal(0, Analytics.Client.BufferedCount);
    }

    [Fact]
    public void Events_reach_the_file_only_after_the_stored_progress_they_follow()
    {
        using var host = Host();
        host.Boot(() => { });
        Prefs.SetInt("LevelCount", 5);
        Analytics.ReportEvent("level_start", P(("level_count", 5)));
        // The test does not save the preferences itself. This one call has to leave both the
        // stored level count and the event on disk.
        Analytics.SendEventsBuffer();

        // What a kill right now would leave: both files agree.
        using var onDisk = new PrefsStore(_folder.Path, lockDirectory: false);
        // A second store reads the folder while the host still has it open, hence no directory
        // lock. It sees what is on disk, not the values the running host has in memory.
        Assert.Equal(5, onDisk.GetInt("LevelCount", 0));
        Assert.Equal(5, Assert.Single(AnalyticsLog.Read(FilePath))["level_count"]);
    }
}
