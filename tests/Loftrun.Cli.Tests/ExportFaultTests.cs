/*
 * Tests the analytics export under faults, from the event log and its cursor through the install
 * id and the header settings to the sending itself. Most tests write real events with WriteEvents,
 * set up one fault, then drive AnalyticsOutbox, InstallId, TelemetrySettings or OtlpEventSender
 * directly; a few run the whole game against an OtlpReceiver. A full disk is played by the
 * FullDisk stream, handed in where the code under test would open its file. Messages arrive
 * through Warn and are counted afterwards, since each fault should be told once.
 */
using Loftrun.Engine;
using Loftrun.Telemetry;

namespace Loftrun.Cli.Tests;

/// <summary>What the export does with broken files, a full disk, a bad key and a collector that fails: the run goes on and says why, once.</summary>
public sealed class ExportFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the list of warnings start
    /// empty every time.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loftrun-export-fault-").FullName;
    private readonly List<string> _warnings = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A fixed clock for the events, so their times do not depend on when the test runs.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    private void Warn(string message)
    {
        // Warnings may come from the exporter's thread while the test reads, so both sides take
        // the lock, and Warnings returns a copy that can be walked without it.
        lock (_warnings) _warnings.Add(message);
    }

    private List<string> Warnings()
    {
        lock (_warnings) return _warnings.ToList();
    }

    /// <summary>
    /// Reports events numbered from 1, flushes them to the log and reads them back. The returned
    /// list therefore has the ids as stored and in file order, which the tests compare with what
    /// was sent.
    /// </summary>
    private List<AnalyticsEvent> WriteEvents(int count)
    {
        var client = new AnalyticsClient(_dir, () => Noon);
        for (var i = 0; i < count; i++) client.ReportEvent("level_start", [new("level_number", i + 1)]);
        client.SendEventsBuffer();
        return AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName)).ToList();
    }

    private static bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !done()) Thread.Sleep(20);
        // Asks once more after the deadline, so a condition that came true during the last sleep
        // still counts.
        return done();
    }

    /// <summary>
    /// A stream that opens without trouble and fails on Write and Flush, as a file on a full disk
    /// does. Setting Position is quietly accepted, so the failure comes from writing and not from
    /// preparing to write.
    /// </summary>
    private sealed class FullDisk : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() => throw NoSpace();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw NoSpace();
        public static IOException NoSpace() => new("No space left on device", 28);
    }

    /// <summary>
    /// Runs an exporter over the outbox with a sender that accepts everything, and returns the ids
    /// in the order they were sent. Repeats are kept, so comparing with the written events catches
    /// a double send as well as a missing or misplaced one.
    /// </summary>
    private List<Guid> ExportAll(AnalyticsOutbox outbox, int count)
    {
        var sent = new List<Guid>();
        SendOutcome Send(IReadOnlyList<AnalyticsEvent> batch)
        {
            lock (sent) sent.AddRange(batch.Select(e => e.Id));
            return new SendOutcome(SendResult.Accepted);
        }
        using (var exporter = new TelemetryExporter(outbox, Send, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(100), Warn))
        {
            Assert.True(WaitUntil(() => exporter.Sent >= count, TimeSpan.FromSeconds(10)));
            // A few more looks at the outbox: nothing goes twice.
            Thread.Sleep(500);
        }
        // The exporter is already disposed here, so the copy is taken after its work has ended.
        lock (sent) return sent.ToList();
    }

    [Fact]
    public void A_cursor_on_a_full_disk_sends_each_event_once_and_says_so_once()
    {
        var events = WriteEvents(5);
        var cursor = Path.Combine(_dir, AnalyticsOutbox.CursorFileName);
        // The last argument opens the file for writing in place of the real disk. No cursor can be
        // stored, so the outbox has to remember its place in memory to avoid sending the events
        // again.
        var outbox = new AnalyticsOutbox(_dir, Warn, _ => new FullDisk());

        Assert.Equal(events.Select(e => e.Id), ExportAll(outbox, 5));
        var warning = Assert.Single(Warnings());
        Assert.Contains(AnalyticsOutbox.CursorFileName, warning);
        // The stream's own message starts with a capital N and this comparison minds the case, so
        // the warning must be worded by the program and not copied from the exception.
        Assert.Contains("no space left on device", warning);
        Assert.True(outbox.StoreFailed);
        Assert.False(File.Exists(cursor + ".tmp"));
    }

    /// <summary>
    /// The cursor can be blocked at its final name or at its temporary one, and both must be
    /// cleared in the same way.
    /// </summary>
    public static TheoryData<string> CursorPlaces => new() { AnalyticsOutbox.CursorFileName, AnalyticsOutbox.CursorFileName + ".tmp" };

    [Theory]
    [MemberData(nameof(CursorPlaces))]
    public void A_folder_with_files_in_the_cursors_way_is_moved_aside_and_a_later_start_sends_nothing_again(string name)
    {
        var events = WriteEvents(5);
        // The inner folder makes the obstacle non-empty. It may not simply be deleted: it has to
        // be found again under the .bad-1 name.
        Directory.CreateDirectory(Path.Combine(_dir, name, "kept"));
        var outbox = new AnalyticsOutbox(_dir, Warn);

        Assert.Equal(events.Select(e => e.Id), ExportAll(outbox, 5));
        Assert.Contains($"{name} was a folder with files in it, moved to {name}.bad-1", Assert.Single(Warnings()));
        Assert.True(Directory.Exists(Path.Combine(_dir, name + ".bad-1", "kept")));
        Assert.False(outbox.StoreFailed);
        // A new outbox knows only what is on disk, so an empty result proves that the cursor was
        // written once the folder was out of the way.
        Assert.Empty(new AnalyticsOutbox(_dir, Warn).Pending(10));
    }

    [Fact]
    public void An_empty_folder_in_the_cursors_place_is_cleared_and_the_cursor_written()
    {
        var events = WriteEvents(2);
        var cursor = Path.Combine(_dir, AnalyticsOutbox.CursorFileName);
        Directory.CreateDirectory(cursor);
        var outbox = new AnalyticsOutbox(_dir, Warn);
        // Pending pairs each event with the offset where its line ends. Accepting the last pair
        // moves the cursor past both events.
        var (last, end) = outbox.Pending(10)[^1];
        outbox.Accept(end, last.Id);
        // The cursor is one line: the offset, a space, the id of the last accepted event and a
        // newline.
        Assert.Equal($"{end} {events[^1].Id:D}\n", File.ReadAllText(cursor));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_stale_offset_with_a_known_id_is_searched_once_and_the_cursor_fixed()
    {
        var events = WriteEvents(4);
        var log = Path.Combine(_dir, AnalyticsClient.FileName);
        var lines = File.ReadAllLines(log);
        // Adds 1 for the newline of each line, so lines of 100 and 120 characters give 222. This
        // counts characters and matches the byte offset only while the events are plain ASCII.
        var afterSecond = lines.Take(2).Sum(l => l.Length + 1);
        var cursor = Path.Combine(_dir, AnalyticsOutbox.CursorFileName);
        // The place of the second event, but an offset that points into the middle of a line.
        File.WriteAllText(cursor, $"{afterSecond + 7} {events[1].Id:D}\n");

        var outbox = new AnalyticsOutbox(_dir, Warn);
        // The id decides and not the offset: the second event is found by its id, so only the
        // third and fourth are pending.
        Assert.Equal(events.Skip(2).Select(e => e.Id), outbox.Pending(10).Select(p => p.Event.Id));
        // The cursor is put right without a call to Accept, so the next start need not search.
        Assert.Equal($"{afterSecond} {events[1].Id:D}\n", File.ReadAllText(cursor));
        // A fresh start reads the fixed cursor and finds the same place by its offset.
        Assert.Equal(events.Skip(2).Select(e => e.Id), new AnalyticsOutbox(_dir, Warn).Pending(10).Select(p => p.Event.Id));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Each row holds the fault, a part of the expected warning, and whether the new id reaches the
    /// disk. The fault texts are matched by the switch in the test, so they must be changed in both
    /// places.
    /// </summary>
    public static TheoryData<string, string, bool> InstallIdFaults => new()
    {
        { "a folder with files", "was broken (it is a folder): replaced by a new one (install-id was a folder with files in it, moved to install-id.bad-1)", true },
        { "an empty folder", "was broken (it is a folder): replaced by a new one", true },
        { "no id in it", "was broken (it holds no id): replaced by a new one", true },
        { "its temporary file a folder with files", "stored afresh (install-id.tmp was a folder with files in it, moved to install-id.tmp.bad-1)", true },
        { "a full disk", "no space left on device; this run sends a new one", false },
    };

    [Theory]
    [MemberData(nameof(InstallIdFaults))]
    public void A_broken_install_id_is_replaced_and_only_a_full_disk_costs_the_next_start_its_id(string fault, string told, bool kept)
    {
        var path = Path.Combine(_dir, InstallId.FileName);
        Func<string, Stream>? create = null;
        switch (fault)
        {
            case "a folder with files": Directory.CreateDirectory(Path.Combine(path, "kept")); break;
            case "an empty folder": Directory.CreateDirectory(path); break;
            case "no id in it": File.WriteAllText(path, "not an id\n"); break;
            case "a full disk": create = _ => new FullDisk(); break;
            // Takes the row about the temporary file, and also any fault name the switch does not
            // know, so a new row needs its own case above.
            default: Directory.CreateDirectory(Path.Combine(path + ".tmp", "kept")); break;
        }
        var id = InstallId.Get(_dir, Warn, out var stored, create);
        // An id is handed out in each case, even when it cannot be stored, so the run can still
        // export.
        Assert.NotEqual(Guid.Empty, id);
        Assert.Contains(told, Assert.Single(Warnings()));
        Assert.Equal(kept, stored);
        Assert.Equal(kept, File.Exists(path));
        // A second start must find the stored id. After a full disk nothing was stored, so there
        // is nothing to compare.
        if (kept) Assert.Equal(id, InstallId.Get(_dir, Warn));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Export_on_with_the_install_id_a_folder_runs_and_logs_it()
    {
        Directory.CreateDirectory(Path.Combine(_dir, InstallId.FileName, "kept"));
        using var receiver = new OtlpReceiver();
        var env = new Dictionary<string, string?> { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = receiver.Endpoint };
        var run = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--frames", "30", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("was broken (it is a folder): replaced by a new one", File.ReadAllText(Path.Combine(_dir, "loftrun.log")));
        // The path was a folder before the run; reading an id from it shows that a file has taken
        // its place.
        Assert.True(Guid.TryParse(File.ReadAllText(Path.Combine(_dir, InstallId.FileName)), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_export_whose_files_met_a_full_disk_says_so_for_the_exit_status(bool fullDisk)
    {
        WriteEvents(3);
        using var receiver = new OtlpReceiver();
        var settings = TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri(receiver.Endpoint), Timeout = TimeSpan.FromSeconds(3) };
        // Passing null leaves the normal way of opening files in place, so the two cases differ
        // only in the disk.
        var export = AnalyticsExport.Start(settings, _dir, "1", fullDisk ? _ => new FullDisk() : null);
        // The events must arrive in both cases, as a full disk may not stop the sending. The
        // export is then disposed before KeptItsFiles is read, so that its file work is finished.
        Assert.True(receiver.WaitFor(r => r.Count >= 3, TimeSpan.FromSeconds(20)));
        export.Dispose();
        Assert.Equal(!fullDisk, export.KeptItsFiles);
    }

    /// <summary>
    /// A lone header is called "the header", while one among several is given its number, counted
    /// from 1. The %0A row needs the check for line breaks to come after decoding, since the raw
    /// text holds none.
    /// </summary>
    public static TheoryData<string, string> BadHeaders => new()
    {
        { "Authorization s3cret", "the header has no '='" },
        { "x-tenant=7,Authorization s3cret", "header 2 has no '='" },
        { "=s3cret", "the header has an empty name" },
        { "Author\rization=s3cret", "has a name with characters a header name cannot hold" },
        { "Authorization=Bearer s3cret\r\nX-Other=1", "the value of Authorization holds a line break" },
        { "Authorization=Bearer s3cret%0A", "the value of Authorization holds a line break" },
        { "Authorization=Bearer s3crét", "the value of Authorization holds characters that are not ASCII" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Bad_headers_are_refused_in_one_line_that_never_shows_the_key(string headers, string told)
    {
        var env = new Dictionary<string, string?> { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = "http://127.0.0.1:4318", ["OTEL_EXPORTER_OTLP_HEADERS"] = headers };
        // The variables are looked up through a function, so the test process's own environment
        // stays untouched and a name not in the dictionary reads as null.
        var e = Assert.Throws<AssetException>(() => TelemetrySettings.Load(_dir, k => env.GetValueOrDefault(k)));
        Assert.StartsWith("OTEL_EXPORTER_OTLP_HEADERS: ", e.Message);
        Assert.Contains(told, e.Message);
        // Looks for the shortened "s3cr" because one row spells the key with an accent, which the
        // full word would miss.
        Assert.DoesNotContain("s3cr", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Good_headers_are_decoded_and_a_bad_one_stops_the_game_with_one_line()
    {
        // Spaces around names and values are trimmed, but the decoded %20 and the inner space
        // stay. Only the first equals sign splits, so x-tenant=7=8 gives the value "7=8", and the
        // comma at the end adds no header.
        Assert.Equal(
            [new("Authorization", "Bearer a b"), new("x-tenant", "7=8")],
            TelemetrySettings.ParseHeaders(" Authorization = Bearer%20a b ,x-tenant=7=8,"));

        var env = new Dictionary<string, string?> { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = "http://127.0.0.1:4318", ["OTEL_EXPORTER_OTLP_HEADERS"] = "Bearer s3cret" };
        var run = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--frames", "1", "--data-dir", _dir);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("loftrun: OTEL_EXPORTER_OTLP_HEADERS: the header has no '=' (expected name=value, split by commas)", run.Stderr.Trim());
    }

    /// <summary>
    /// Empty entries between commas are skipped. In the last row %2C is decoded only after the
    /// split at commas, so "a%2Cb" stays one header and arrives as "a,b".
    /// </summary>
    public static TheoryData<string, string> AcceptedHeaders => new()
    {
        { "Authorization=Bearer%20k1,,x-tenant=7", "Bearer k1" },
        { " , Authorization=Bearer k2", "Bearer k2" },
        { "Authorization=a%2Cb", "a,b" },
    };

    [Theory]
    [MemberData(nameof(AcceptedHeaders))]
    public void Headers_the_game_accepts_start_the_export_and_reach_the_collector_decoded(string headers, string authorization)
    {
        using var receiver = new OtlpReceiver();
        var env = new Dictionary<string, string?> { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = receiver.Endpoint, ["OTEL_EXPORTER_OTLP_HEADERS"] = headers };
        var run = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--autoplay", "--plays", "1", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(receiver.WaitFor(r => r.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(authorization, receiver.LastAuthorization);
    }

    public static TheoryData<string, string> SendFaults => new()
    {
        { "nothing listens", "Connection refused" },
        { "refuses", "the collector answered 503" },
        { "https to a plain server", "the secure connection failed" },
    };

    [Theory]
    [MemberData(nameof(SendFaults))]
    public void Each_kind_of_send_failure_is_logged_once_with_the_endpoint_and_never_the_key(string fault, string told)
    {
        var events = WriteEvents(1);
        // 100 refusals are far more than the three sends below, so none of them gets through.
        using var receiver = new OtlpReceiver(refuseFirst: fault == "refuses" ? 100 : 0);
        // In the first case the receiver runs but is not used: the endpoint gets a free port
        // instead, where the connection is refused.
        var port = fault == "nothing listens" ? OtlpReceiver.FreePort() : receiver.Port;
        // The receiver speaks plain HTTP, so with https the connection fails in the TLS handshake
        // before a request is sent.
        var scheme = fault == "https to a plain server" ? "https" : "http";
        var settings = TelemetrySettings.Off with
        {
            Enabled = true,
            Endpoint = new Uri($"{scheme}://127.0.0.1:{port}"),
            Headers = [new("Authorization", "Bearer s3cret")],
            Timeout = TimeSpan.FromSeconds(3),
        };
        using var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn);
        // Fails three times in the same way, so that the single warning below proves repeats are
        // kept quiet.
        for (var i = 0; i < 3; i++) Assert.False(sender.Send(events[0]));

        var warning = Assert.Single(Warnings());
        // The message names the full address used, with /v1/logs added to the endpoint from the
        // settings.
        Assert.StartsWith($"Analytics export to {scheme}://127.0.0.1:{port}/v1/logs failed: ", warning);
        Assert.Contains(told, warning);
        Assert.DoesNotContain("s3cret", warning);
    }

    [Fact]
    public void A_query_in_the_endpoint_is_sent_as_given_and_not_shown()
    {
        var events = WriteEvents(1);
        using var receiver = new OtlpReceiver();
        // The query follows the path, so /v1/logs has to go in before the question mark and not at
        // the end of the text.
        var settings = TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri($"{receiver.Endpoint}/?tenant=7&key=s3cret"), Timeout = TimeSpan.FromSeconds(3) };
        using var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn);
        Assert.True(sender.Send(events[0]));
        Assert.Equal("?tenant=7&key=s3cret", receiver.LastQuery);
        // Describe shows that there is a query but replaces its content with an ellipsis, because
        // a key may be in it.
        Assert.Equal($"http://127.0.0.1:{receiver.Port}/v1/logs?…", settings.Describe());
        Assert.Empty(Warnings());
    }
}
