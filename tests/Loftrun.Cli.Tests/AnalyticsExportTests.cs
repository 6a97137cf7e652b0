/*
 * Checks the analytics export end to end: events are written to a log in a temporary folder, sent
 * to a local receiver, and the ids that arrive are compared with the ids in the log. Some tests
 * join client, outbox, exporter and sender in this process; the last two start the real program
 * and steer it through the OTLP variables. The folder is the state the steps share: the log and
 * the outbox's cursor live there, so a second exporter or program run on it carries on from the
 * first. Exporters are disposed before their sender and before the final comparison.
 */
using System.Diagnostics;
using Loftrun.Engine;
using Loftrun.Telemetry;

namespace Loftrun.Cli.Tests;

/// <summary>Analytics leave the machine through OTLP/HTTP to a receiver on the loopback address, and nothing is lost on the way.</summary>
public sealed class AnalyticsExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no log, cursor or install id passes from one
    /// test to another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loftrun-export-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A fixed UTC time, so the events do not depend on the machine's clock or time zone.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Starts and finishes alternate, two events to a level: i = 0 and 1 give level 1, i = 2 and 3
    /// give level 2. The result is the whole log, not just the new events, so a second call in one
    /// test also returns the earlier ones.
    /// </summary>
    private List<AnalyticsEvent> WriteEvents(int count)
    {
        var client = new AnalyticsClient(_dir, () => Noon);
        for (var i = 0; i < count; i++)
            client.ReportEvent(i % 2 == 0 ? "level_start" : "level_finish", [new("level_number", i / 2 + 1)]);
        // Must come before the read, which takes the events from the file and not from the client.
        client.SendEventsBuffer();
        return AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName)).ToList();
    }

    /// <summary>
    /// The address goes in as a general endpoint, so LogsEndpoint adds /v1/logs to it. What is not
    /// set here stays as in Off: HTTP with protobuf, no gzip, no headers, and the service name
    /// "loftrun" that the first test expects.
    /// </summary>
    private static TelemetrySettings Settings(OtlpReceiver receiver) =>
        TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri(receiver.Endpoint), Timeout = TimeSpan.FromSeconds(2) };

    /// <summary>
    /// Each call opens a new outbox on the same folder, so a second exporter knows only what the
    /// first left on disk, as after a restart.
    /// </summary>
    private TelemetryExporter Exporter(OtlpEventSender sender) =>
        new(new AnalyticsOutbox(_dir), sender.Send, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400), sizeOf: sender.SizeOf);

    /// <summary>
    /// Keeps arrival order and repeats, so comparing this list with the log's ids shows a lost,
    /// doubled or misplaced event.
    /// </summary>
    private static List<string> Ids(List<Dictionary<string, string>> records) => records.Select(r => r["loftrun.event_id"]).ToList();

    [Fact]
    public void Events_arrive_once_in_order_with_version_session_and_install_id()
    {
        var events = WriteEvents(6);
        using var receiver = new OtlpReceiver();
        using var sender = new OtlpEventSender(Settings(receiver), InstallId.Get(_dir), "1.2.3");
        // The wait is for at least six records. A surplus one passes here and fails the exact
        // comparison of ids below.
        using (var exporter = Exporter(sender))
            Assert.True(receiver.WaitFor(r => r.Count >= 6, TimeSpan.FromSeconds(20)));

        var records = receiver.Records;
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(records));
        Assert.All(records, r =>
        {
            Assert.Equal("1.2.3", r["game.version"]);
            Assert.Equal(InstallId.Get(_dir).ToString("D"), r["install.id"]);
            Assert.Equal(events[0].Session.ToString("D"), r["session.id"]);
            Assert.Equal("loftrun", r["resource.service.name"]);
        });
        // Record 1 is the second event written (i = 1): a finish with level number 1 / 2 + 1 = 1.
        // The number arrives as text.
        Assert.Equal("level_finish", records[1]["record.event_name"]);
        Assert.Equal("1", records[1]["loftrun.level_number"]);
    }

    [Fact]
    public void A_receiver_that_refuses_the_first_tries_gets_everything_once()
    {
        // The first three requests are refused, so the events can only arrive through retries.
        var events = WriteEvents(4);
        using var receiver = new OtlpReceiver(refuseFirst: 3);
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1");
        using (var exporter = Exporter(sender))
        {
            Assert.True(receiver.WaitFor(r => r.Count >= 4, TimeSpan.FromSeconds(20)));
            // Read while the exporter is alive and after the records came, so all three refusals
            // lie behind it by then.
            Assert.True(exporter.Failures >= 3);
        }
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
    }

    [Fact]
    public void Events_kept_while_offline_go_out_at_a_later_start()
    {
        var events = WriteEvents(3);
        // Nothing listens on this port yet. The receiver opened further down takes the same one,
        // as a collector that comes back would.
        var port = OtlpReceiver.FreePort();
        var offline = TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(1) };
        using (var sender = new OtlpEventSender(offline, Guid.NewGuid(), "1"))
        using (var exporter = Exporter(sender))
        {
            // Without this wait the stop could come before any send was tried, and the test would
            // show nothing about failed sends.
            Assert.True(SpinWait.SpinUntil(() => exporter.Failures > 0, TimeSpan.FromSeconds(20)), "no send was tried");
            Assert.True(exporter.Stop(TimeSpan.FromSeconds(5)));
            Assert.Equal(0, exporter.Sent);
            Assert.True(exporter.Failures > 0);
        }
        // Nothing was accepted, so no place may be recorded; a cursor here could make the next
        // exporter skip events that never arrived.
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsOutbox.CursorFileName)));

        using var receiver = new OtlpReceiver(port: port);
        using var later = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1");
        using (var exporter = Exporter(later))
            Assert.True(receiver.WaitFor(r => r.Count >= 3, TimeSpan.FromSeconds(20)));
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
    }

    [Fact]
    public void A_log_cut_after_sending_resumes_after_the_last_accepted_event()
    {
        var events = WriteEvents(2);
        using var receiver = new OtlpReceiver();
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1");
        // This exporter is gone before the log is rewritten below, so the change falls between two
        // runs and not under a reader.
        using (var exporter = Exporter(sender))
            Assert.True(receiver.WaitFor(r => r.Count >= 2, TimeSpan.FromSeconds(20)));
        // A torn line repaired away, then more events: the place is found again by the accepted event's id.
        var log = Path.Combine(_dir, AnalyticsClient.FileName);
        // The extra line is 7 characters long, so each event now starts 7 bytes later and a
        // remembered position in the file no longer fits.
        File.WriteAllText(log, "{\"torn\n" + File.ReadAllText(log));
        // WriteEvents returns the two old events and the two new ones; Skip(2) leaves the new.
        // This counts on the torn line not being read as an event.
        var more = WriteEvents(2).Skip(2).ToList();
        using (var exporter = Exporter(sender))
            Assert.True(receiver.WaitFor(r => r.Count >= 4, TimeSpan.FromSeconds(20)));
        // A request still in flight lands before the records are looked at.
        Assert.True(receiver.WaitUntilIdle(TimeSpan.FromSeconds(20)));
        // Exactly four ids: the first two must not be sent again, and the new ones must follow
        // them.
        Assert.Equal(events.Concat(more).Select(e => e.Id.ToString("D")), Ids(receiver.Records));
    }

    [Fact]
    public void A_slow_receiver_leaves_the_run_as_it_is_and_the_key_in_no_file()
    {
        // Each answer is held back for 4 seconds, long enough to show up in the run if the game
        // waited for it.
        using var receiver = new OtlpReceiver(delay: TimeSpan.FromSeconds(4));
        var env = new Dictionary<string, string?>
        {
            ["OTEL_EXPORTER_OTLP_ENDPOINT"] = receiver.Endpoint,
            ["OTEL_EXPORTER_OTLP_HEADERS"] = "Authorization=Bearer s3cret-key",
        };
        var exported = LoftrunProcess.Run(TimeSpan.FromMinutes(3), env, "--headless", "--autoplay", "--plays", "2", "--seed", "7", "--data-dir", _dir, "--report", "-");
        // The same arguments and seed without the export variables, in a folder of its own so that
        // it starts from the same empty state.
        var plain = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "2", "--seed", "7", "--data-dir", Directory.CreateTempSubdirectory("loftrun-export-").FullName, "--report", "-");

        Assert.True(exported.ExitCode == 0, exported.Stderr);
        Assert.Equal(plain.Report.GetProperty("frames").GetInt32(), exported.Report.GetProperty("frames").GetInt32());
        Assert.Equal(plain.Report.GetProperty("plays").ToString(), exported.Report.GetProperty("plays").ToString());
        Assert.True(receiver.WaitFor(_ => receiver.Requests > 0, TimeSpan.FromSeconds(10)));
        // Proves that the key was really in use; otherwise the search through the files below
        // would pass for nothing.
        Assert.Equal("Bearer s3cret-key", receiver.LastAuthorization);
        foreach (var file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("s3cret", File.ReadAllText(file));
        // The log may name the address, with the path added to the general endpoint, but not the
        // headers.
        Assert.Contains($"Analytics export to http://127.0.0.1:{receiver.Port}/v1/logs", File.ReadAllText(Path.Combine(_dir, "loftrun.log")));
    }

    [Fact]
    public void A_kill_while_sending_repeats_at_most_the_batch_in_flight()
    {
        var env = new Dictionary<string, string?>();
        // The delay of 1.5 seconds keeps requests open long enough for the kill to land while one
        // is unanswered.
        using (var slow = new OtlpReceiver(delay: TimeSpan.FromSeconds(1.5)))
        {
            env["OTEL_EXPORTER_OTLP_ENDPOINT"] = slow.Endpoint;
            // Started directly because the test needs the running process to kill it.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(LoftrunProcess.ProgramPath);
            foreach (var a in new[] { "--headless", "--autoplay", "--plays", "40", "--data-dir", _dir }) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var game = Process.Start(psi)!;
            // Waits until records have arrived and a third request has been made, so the kill hits
            // a run with sends behind it.
            Assert.True(slow.WaitFor(r => r.Count >= 2 && slow.Requests >= 3, TimeSpan.FromSeconds(60)), "no sends seen");
            game.Kill();
            game.WaitForExit();
            // The request in flight at the kill still lands at the receiver: its batch is the one repeat allowed.
            Assert.True(slow.WaitUntilIdle(TimeSpan.FromSeconds(30)), "the request in flight was never answered");
            var before = slow.Records;
            // The last request logged once the receiver is idle is the one the kill interrupted.
            // Its ids are the only ones that may come twice.
            var inFlight = Ids(slow.Log[^1].Records).ToHashSet();

            using var receiver = new OtlpReceiver();
            env["OTEL_EXPORTER_OTLP_ENDPOINT"] = receiver.Endpoint;
            // Read after the kill and before the next run, which may add events of its own; only
            // what the killed run left is required to arrive.
            var events = AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName));
            // One frame is enough: this run is there to start the export again on the same folder
            // and send what remains.
            var later = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--frames", "1", "--data-dir", _dir);
            Assert.True(later.ExitCode == 0, later.Stderr);
            var all = Ids(before).Concat(Ids(receiver.Records)).ToList();
            var expected = events.Select(e => e.Id.ToString("D")).ToHashSet();
            // The first argument is the required set: each logged id must have reached one of the
            // two receivers, and further ids are allowed.
            Assert.Superset(expected, all.ToHashSet());
            // If the first receiver got a, b, c and the second c, d, then c is listed here, which
            // is accepted only when c was in the interrupted request.
            var twice = all.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.All(twice, id => Assert.Contains(id, inFlight));
            Assert.True(twice.Count <= OtlpEventSender.MaxBatchEvents, $"{twice.Count} events arrived twice");
            Assert.All(all.GroupBy(id => id), g => Assert.True(g.Count() <= 2, $"{g.Key} arrived {g.Count()} times"));
        }
    }
}
