/*
 * Checks the analytics export end to end: events go into a log in a temporary directory, an outbox
 * over that directory offers them to an exporter, and a sender posts them to a loopback receiver
 * whose records are compared with the log. Settings tests load from a dictionary in place of the
 * process environment. Tests of one answer call the sender directly, while tests of retrying,
 * setting aside and batching run a TelemetryExporter, which works in the background while the test
 * waits. Two tests start the game itself. In the exporter tests, events are written first and the
 * exporter is disposed before the final order of records is compared.
 */
using Loftrun.Engine;
using Loftrun.Telemetry;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Loftrun.Cli.Tests;

/// <summary>
/// The export as a studio's collector sees it: the standard variables and their precedence, the resource, the
/// record's times and names, what each answer does, and batching, all against the loopback receiver.
/// </summary>
public sealed class CollectorRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own event log, cursor and
    /// warnings. When this directory is also passed as the configuration directory it holds no
    /// settings file, so only the variables count.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loftrun-collector-").FullName;
    /// <summary>
    /// Guarded by locking the list itself, because the exporter can call Warn from its own thread
    /// while the test is waiting.
    /// </summary>
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Runs after the test method has returned, when its using locals are already disposed, so no
    /// exporter is still using the files that are deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The fixed clock for event times and, in the Retry-After test, for the sender. Expected dates
    /// are worked out from it, so changing it means changing those rows too.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    private void Warn(string message)
    {
        lock (_warnings) _warnings.Add(message);
    }

    /// <summary>
    /// Returns a copy, so an assertion can walk the list without holding the lock while the
    /// exporter may still add to it.
    /// </summary>
    private List<string> Warnings()
    {
        lock (_warnings) return _warnings.ToList();
    }

    /// <summary>
    /// Writes through the real client and reads the file back, so the ids, sequence numbers and
    /// times the tests compare are those on disk. Events are numbered from 1 in level_number;
    /// padding adds a note of that many characters to make each event large.
    /// </summary>
    private List<AnalyticsEvent> WriteEvents(int count, int padding = 0)
    {
        var client = new AnalyticsClient(_dir, () => Noon);
        for (var i = 0; i < count; i++)
        {
            var parameters = new List<KeyValuePair<string, object?>> { new("level_number", i + 1) };
            if (padding > 0) parameters.Add(new("note", new string('x', padding)));
            client.ReportEvent("level_start", parameters);
        }
        // Has to come before the read, which sees only what has reached the file.
        client.SendEventsBuffer();
        return AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName)).ToList();
    }

    /// <summary>
    /// Starts from the disabled settings and changes only what a plain HTTP export needs. The short
    /// timeout keeps a stuck send from holding up a test for long.
    /// </summary>
    private static TelemetrySettings Settings(OtlpReceiver receiver) =>
        TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri(receiver.Endpoint), Timeout = TimeSpan.FromSeconds(3) };

    /// <summary>
    /// Reads the outbox in the directory WriteEvents fills, so both must use the same one. SizeOf
    /// lets the exporter weigh events when it makes batches. Callers dispose the exporter before
    /// the sender, so it is not left sending through a disposed sender.
    /// </summary>
    private TelemetryExporter Exporter(OtlpEventSender sender, Action<TimeSpan>? waiting = null) =>
        new(new AnalyticsOutbox(_dir), sender.Send, TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(5), Warn, sender.SizeOf, waiting);

    /// <summary>
    /// Keeps the order and any duplicates, so comparing two lists of ids also proves that nothing
    /// was reordered or sent twice. A record without an id throws.
    /// </summary>
    private static List<string> Ids(IEnumerable<Dictionary<string, string>> records) => records.Select(r => r["loftrun.event_id"]).ToList();

    /// <summary>
    /// Polls about every 20 ms and returns false on timeout instead of throwing, which leaves the
    /// failure to the caller's assertion.
    /// </summary>
    private static bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !done()) Thread.Sleep(20);
        // Asks once more, so a condition met just at the deadline still counts. It also means the
        // condition must stay true once met, as a counter that only grows does.
        return done();
    }

    /// <summary>
    /// A name missing from the dictionary gives null, as an unset variable would, so variables set
    /// on the machine running the tests do not reach the lookup.
    /// </summary>
    private static TelemetrySettings Load(string configDir, Dictionary<string, string?> env) => TelemetrySettings.Load(configDir, k => env.GetValueOrDefault(k));

    /// <summary>
    /// Checks the receivers themselves against the OpenTelemetry exporter. The other tests judge
    /// the game's sender by what these receivers decode, so a decoding mistake should show here
    /// first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_receivers_read_what_the_official_exporter_writes(bool grpc)
    {
        using var receiver = new OtlpReceiver();
        using var grpcReceiver = new GrpcReceiver();
        var before = DateTimeOffset.UtcNow;
        // Disposing the factory shuts the logging pipeline down before the wait below, and before
        // the later time bound is taken.
        using (var factory = LoggerFactory.Create(builder => builder.AddOpenTelemetry(o =>
               {
                   o.SetResourceBuilder(ResourceBuilder.CreateEmpty().AddService("checked-service", serviceVersion: "9.8"));
                   o.AddOtlpExporter((exporter, processor) =>
                   {
                       // An endpoint set in code is used as given by the HTTP exporter, so the
                       // logs path must be added here. Over gRPC the server address is enough.
                       exporter.Endpoint = new Uri(grpc ? grpcReceiver.Endpoint : receiver.Endpoint + "/v1/logs");
                       exporter.Protocol = grpc ? OtlpExportProtocol.Grpc : OtlpExportProtocol.HttpProtobuf;
                       // Exports each record as it is logged instead of collecting a batch, so one
                       // log call makes one request.
                       processor.ExportProcessorType = OpenTelemetry.ExportProcessorType.Simple;
                   });
               })))
        {
            // The event id's name becomes the record's event name, and the formatter's result its
            // body. The four values cover text, integer, floating point and boolean, which the
            // receiver shows as text, so 42L is expected as "42".
            factory.CreateLogger("checked.scope").Log(Microsoft.Extensions.Logging.LogLevel.Information, new EventId(3, "checked_event"),
                new List<KeyValuePair<string, object?>> { new("text", "a b"), new("count", 42L), new("ratio", 0.5), new("flag", true) }, null, (_, _) => "the body");
        }
        var after = DateTimeOffset.UtcNow;

        var arrived = grpc ? grpcReceiver.WaitFor(c => c.Count == 1, TimeSpan.FromSeconds(20)) : receiver.WaitFor(r => r.Count == 1, TimeSpan.FromSeconds(20));
        Assert.True(arrived);
        var record = Assert.Single(grpc ? grpcReceiver.Records : receiver.Records);
        Assert.Equal("checked-service", record["resource.service.name"]);
        Assert.Equal("9.8", record["resource.service.version"]);
        Assert.Equal("checked.scope", record["scope.name"]);
        Assert.Equal("a b", record["text"]);
        Assert.Equal("42", record["count"]);
        Assert.Equal("0.5", record["ratio"]);
        Assert.Equal("true", record["flag"]);
        // The Information level maps to 9, the first of OpenTelemetry's INFO severity numbers.
        Assert.Equal("9", record["record.severity_number"]);
        Assert.Equal("checked_event", record["record.event_name"]);
        var time = OtlpReceiver.Time(record["record.time_unix_nano"]);
        // The millisecond on each side leaves room for differences in precision between the clock
        // readings and the stored time.
        Assert.InRange(time, before.AddMilliseconds(-1), after.AddMilliseconds(1));
        Assert.InRange(OtlpReceiver.Time(record["record.observed_time_unix_nano"]), before.AddMilliseconds(-1), after.AddMilliseconds(1));
    }

    /// <summary>
    /// The general address keeps its own path and gains v1/logs without a doubled slash, so /base/
    /// becomes /base/v1/logs. The logs address gets no such path; a bare host gains only the slash
    /// that Uri adds. The shown form replaces the query's content with an ellipsis, since a key may
    /// be in it.
    /// </summary>
    public static TheoryData<string, string, string> Endpoints => new()
    {
        // Variables as "NAME=value;NAME=value", then the address used and how it shows in the log.
        { "OTEL_EXPORTER_OTLP_ENDPOINT=http://general:4318", "http://general:4318/v1/logs", "http://general:4318/v1/logs" },
        { "OTEL_EXPORTER_OTLP_ENDPOINT=http://general:4318/base/", "http://general:4318/base/v1/logs", "http://general:4318/base/v1/logs" },
        { "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT=http://logs:4318/custom/ingest", "http://logs:4318/custom/ingest", "http://logs:4318/custom/ingest" },
        { "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT=http://logs:4318", "http://logs:4318/", "http://logs:4318/" },
        { "OTEL_EXPORTER_OTLP_ENDPOINT=http://general:4318;OTEL_EXPORTER_OTLP_LOGS_ENDPOINT=https://logs:4319/in?k=s3cret", "https://logs:4319/in?k=s3cret", "https://logs:4319/in?…" },
        // Over gRPC the address is the server's, whichever variable gives it.
        { "OTEL_EXPORTER_OTLP_ENDPOINT=http://general:4317;OTEL_EXPORTER_OTLP_PROTOCOL=grpc", "http://general:4317/", "http://general:4317/ (gRPC)" },
        { "OTEL_EXPORTER_OTLP_ENDPOINT=http://general:4317;OTEL_EXPORTER_OTLP_PROTOCOL=http/protobuf;OTEL_EXPORTER_OTLP_LOGS_PROTOCOL=grpc", "http://general:4317/", "http://general:4317/ (gRPC)" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void The_logs_endpoint_wins_and_is_used_as_given_the_general_one_gets_the_logs_path(string variables, string used, string shown)
    {
        var settings = Load(_dir, Env(variables));
        // There is no settings file here, so an endpoint variable alone is enough to turn the
        // export on.
        Assert.True(settings.Enabled);
        Assert.Equal(used, settings.LogsEndpoint!.ToString());
        Assert.Equal(shown, settings.Describe());
    }

    /// <summary>
    /// Splits each pair at its first '=' only, so "OTEL_EXPORTER_OTLP_HEADERS=Authorization=logs"
    /// keeps "Authorization=logs" as its value. An empty string gives an empty dictionary. A value
    /// cannot contain ';', a pair needs an '=', and a repeated name throws.
    /// </summary>
    private static Dictionary<string, string?> Env(string variables) =>
        variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);

    /// <summary>
    /// The timeout variables are in milliseconds and the file's value in seconds, so 2500 is
    /// expected as 2.5. In the row that sets everything twice, a logs compression of none must
    /// switch off the general gzip, not count as unset.
    /// </summary>
    public static TheoryData<string, string?, bool, double> PerSetting => new()
    {
        // Variables, then the Authorization header sent, gzip, and the timeout in seconds (the file says 10).
        { "", null, false, 10 },
        { "OTEL_EXPORTER_OTLP_HEADERS=Authorization=general;OTEL_EXPORTER_OTLP_COMPRESSION=gzip;OTEL_EXPORTER_OTLP_TIMEOUT=2500", "general", true, 2.5 },
        { "OTEL_EXPORTER_OTLP_LOGS_HEADERS=Authorization=logs;OTEL_EXPORTER_OTLP_LOGS_COMPRESSION=gzip;OTEL_EXPORTER_OTLP_LOGS_TIMEOUT=700", "logs", true, 0.7 },
        {
            "OTEL_EXPORTER_OTLP_HEADERS=Authorization=general;OTEL_EXPORTER_OTLP_LOGS_HEADERS=Authorization=logs;" +
            "OTEL_EXPORTER_OTLP_COMPRESSION=gzip;OTEL_EXPORTER_OTLP_LOGS_COMPRESSION=none;OTEL_EXPORTER_OTLP_TIMEOUT=2500;OTEL_EXPORTER_OTLP_LOGS_TIMEOUT=700",
            "logs", false, 0.7
        },
        { "OTEL_EXPORTER_OTLP_PROTOCOL=http/protobuf;OTEL_EXPORTER_OTLP_LOGS_PROTOCOL=http/protobuf", null, false, 10 },
    };

    [Theory]
    [MemberData(nameof(PerSetting))]
    public void Each_logs_variable_wins_over_the_general_one_which_wins_over_the_file(string variables, string? authorization, bool gzip, double timeoutSeconds)
    {
        using var receiver = new OtlpReceiver();
        // A directory of its own keeps the settings file apart from the event log that WriteEvents
        // puts in the parent.
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        // With two dollar signs, single braces are plain JSON and only doubled braces are filled
        // in.
        File.WriteAllText(Path.Combine(config, TelemetrySettings.FileName), $$"""{ "enabled": true, "endpoint": "{{receiver.Endpoint}}", "timeoutSeconds": 10 }""");
        var settings = Load(config, Env(variables));
        // The timeout is checked on the settings because the request does not show it; the header
        // and compression are checked on what arrived.
        Assert.Equal(TimeSpan.FromSeconds(timeoutSeconds), settings.Timeout);

        var events = WriteEvents(1);
        // No exporter is involved, so exactly one request is expected and nothing can be retried.
        using var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn);
        Assert.Equal(SendResult.Accepted, sender.Send(events).Result);
        var request = Assert.Single(receiver.Log);
        Assert.Equal(authorization, request.Authorization);
        Assert.Equal(gzip ? "gzip" : null, request.ContentEncoding);
        Assert.Equal(Ids(request.Records), events.Select(e => e.Id.ToString("D")));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// The message must name the variable at fault, so a bad logs variable is reported under its
    /// own name even when the general one is valid. The headers row holds a secret, and the
    /// expected text quotes none of it.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "OTEL_EXPORTER_OTLP_PROTOCOL=http/json", "OTEL_EXPORTER_OTLP_PROTOCOL: 'http/json' is not supported: the game sends http/protobuf or grpc" },
        { "OTEL_EXPORTER_OTLP_PROTOCOL=grpc;OTEL_EXPORTER_OTLP_LOGS_PROTOCOL=http/json", "OTEL_EXPORTER_OTLP_LOGS_PROTOCOL: 'http/json' is not supported: the game sends http/protobuf or grpc" },
        { "OTEL_EXPORTER_OTLP_LOGS_COMPRESSION=zstd", "OTEL_EXPORTER_OTLP_LOGS_COMPRESSION: 'zstd' is not a compression the game has (gzip or none)" },
        { "OTEL_EXPORTER_OTLP_TIMEOUT=10s", "OTEL_EXPORTER_OTLP_TIMEOUT: needs a whole number of milliseconds, at least 1" },
        { "OTEL_EXPORTER_OTLP_LOGS_TIMEOUT=0", "OTEL_EXPORTER_OTLP_LOGS_TIMEOUT: needs a whole number of milliseconds, at least 1" },
        { "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT=collector:4318", "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT: needs an http:// or https:// address" },
        { "OTEL_EXPORTER_OTLP_LOGS_HEADERS=Bearer s3cret", "OTEL_EXPORTER_OTLP_LOGS_HEADERS: the header has no '=' (expected name=value, split by commas)" },
        { "OTEL_RESOURCE_ATTRIBUTES=deployment.environment.name", "OTEL_RESOURCE_ATTRIBUTES: attribute 1 has no '=' (expected key=value, split by commas)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_game_cannot_do_is_refused_in_one_line(string variables, string told)
    {
        // A valid general endpoint comes first, so the export is on and the only thing left to
        // refuse is the variable under test.
        var env = Env("OTEL_EXPORTER_OTLP_ENDPOINT=http://127.0.0.1:4318;" + variables);
        // Refusal happens while loading, before a sender exists or anything is sent. Comparing the
        // whole message also pins it to one line.
        var e = Assert.Throws<AssetException>(() => Load(_dir, env));
        Assert.Equal(told, e.Message);
    }

    [Fact]
    public void The_game_started_with_only_the_logs_variables_exports_to_them()
    {
        using var receiver = new OtlpReceiver();
        // The general endpoint points here while the logs endpoint points to the other receiver,
        // so a single request arriving here would show the wrong precedence.
        using var wrong = new OtlpReceiver();
        var env = new Dictionary<string, string?>
        {
            ["OTEL_EXPORTER_OTLP_ENDPOINT"] = wrong.Endpoint,
            ["OTEL_EXPORTER_OTLP_LOGS_ENDPOINT"] = receiver.Endpoint + "/v1/logs",
            ["OTEL_EXPORTER_OTLP_LOGS_HEADERS"] = "Authorization=Bearer s3cret-key",
            ["OTEL_EXPORTER_OTLP_LOGS_COMPRESSION"] = "gzip",
            ["OTEL_SERVICE_NAME"] = "loftrun-staging",
            ["OTEL_RESOURCE_ATTRIBUTES"] = "deployment.environment.name=staging",
        };
        var run = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--autoplay", "--plays", "1", "--seed", "3", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);

        // The expected events are read from the log the game wrote, so the test does not depend on
        // how many events a play makes.
        var events = AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName)).ToList();
        Assert.True(receiver.WaitFor(r => r.Count >= events.Count, TimeSpan.FromSeconds(20)));
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
        Assert.All(receiver.Log, r => Assert.Equal(("gzip", "Bearer s3cret-key"), (r.ContentEncoding, r.Authorization)));
        Assert.All(receiver.Records, r => Assert.Equal(("loftrun-staging", "staging"), (r["resource.service.name"], r["resource.deployment.environment.name"])));
        Assert.Equal(0, wrong.Requests);
        var log = File.ReadAllText(Path.Combine(_dir, "loftrun.log"));
        Assert.Contains($"Analytics export to http://127.0.0.1:{receiver.Port}/v1/logs", log);
        // The key was sent, as the header check above shows, so its absence here proves that the
        // log leaves it out.
        Assert.DoesNotContain("s3cret", log);
    }

    /// <summary>
    /// The service name is taken from OTEL_SERVICE_NAME, then from service.name in the attribute
    /// list, then from the game's own "loftrun". List values are percent-decoded, so staging%20eu
    /// arrives as "staging eu".
    /// </summary>
    public static TheoryData<string, string, string?> Services => new()
    {
        // Variables, then service.name and deployment.environment.name on the resource.
        { "", "loftrun", null },
        { "OTEL_SERVICE_NAME=loftrun-prod", "loftrun-prod", null },
        { "OTEL_RESOURCE_ATTRIBUTES=service.name=from-list,deployment.environment.name=staging%20eu", "from-list", "staging eu" },
        { "OTEL_SERVICE_NAME=loftrun-prod;OTEL_RESOURCE_ATTRIBUTES=service.name=from-list,deployment.environment.name=production", "loftrun-prod", "production" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void The_service_and_resource_come_from_the_environment_over_the_games_own(string variables, string service, string? environment)
    {
        using var receiver = new OtlpReceiver();
        // With no extra variables this string ends in ';', and Env drops the empty part.
        var settings = Load(_dir, Env($"OTEL_EXPORTER_OTLP_ENDPOINT={receiver.Endpoint};{variables}"));
        var install = Guid.NewGuid();
        using var sender = new OtlpEventSender(settings, install, "2.3.4", Warn);
        Assert.Equal(SendResult.Accepted, sender.Send(WriteEvents(1)).Result);

        var record = Assert.Single(receiver.Records);
        Assert.Equal(service, record["resource.service.name"]);
        // A missing attribute reads as null, which is what the rows without an environment expect;
        // indexing would throw instead.
        Assert.Equal(environment, record.GetValueOrDefault("resource.deployment.environment.name"));
        Assert.Equal("2.3.4", record["resource.service.version"]);
        Assert.Equal(install.ToString("D"), record["resource.service.instance.id"]);
        Assert.Equal(("loftrun", "dotnet", "2.3.4"), (record["resource.telemetry.sdk.name"], record["resource.telemetry.sdk.language"], record["resource.telemetry.sdk.version"]));
        Assert.Equal(("loftrun.analytics", "2.3.4"), (record["scope.name"], record["scope.version"]));
    }

    [Fact]
    public void A_record_carries_when_the_event_happened_and_when_it_was_sent_and_keeps_out_of_event_names()
    {
        var events = WriteEvents(2);
        using var receiver = new OtlpReceiver();
        // Thirty hours on, the sending time cannot be mistaken for the event's own. The odd
        // 1,234,567 ticks, 0.1234567 s, would expose a conversion to nanoseconds that rounds to
        // milliseconds or microseconds.
        var sentAt = Noon.AddHours(30).AddTicks(1234567);
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn, () => sentAt);
        Assert.Equal(SendResult.Accepted, sender.Send(events).Result);

        var records = receiver.Records;
        Assert.Equal(events.Select(e => e.Time), records.Select(r => OtlpReceiver.Time(r["record.time_unix_nano"])));
        Assert.All(records, r => Assert.Equal(sentAt, OtlpReceiver.Time(r["record.observed_time_unix_nano"])));
        Assert.All(records, r =>
        {
            Assert.Equal("level_start", r["record.event_name"]);
            Assert.Equal("level_start", r["record.body"]);
            Assert.Equal("9", r["record.severity_number"]);
            // The name belongs in the record's own field, so no attribute may repeat it under an
            // "event." prefix.
            Assert.DoesNotContain(r.Keys, k => k.StartsWith("event.", StringComparison.Ordinal));
        });
        Assert.Equal(["1", "2"], records.Select(r => r["loftrun.level_number"]));
        Assert.Equal(events.Select(e => e.Seq.ToString()), records.Select(r => r["loftrun.event_seq"]));
    }

    /// <summary>
    /// These answers are taken as a verdict on the content, so the batch is narrowed down to the
    /// event at fault. Note that 500 belongs here, while 502, 503 and 504 are retried.
    /// </summary>
    public static TheoryData<int> NotRetried => new() { 400, 413, 422, 500 };

    [Theory]
    [MemberData(nameof(NotRetried))]
    public void An_event_refused_for_what_it_holds_is_set_aside_once_and_the_rest_go_on(int status)
    {
        var events = WriteEvents(12);
        var bad = events[2].Id.ToString("D");
        using var receiver = new OtlpReceiver();
        // Answers by content, not by request number: whatever batch holds the bad event is
        // refused, and a request without it is accepted.
        receiver.Answer = (_, records) => new OtlpReceiver.Reply(Ids(records).Contains(bad) ? status : 200);
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn);
        using (var exporter = Exporter(sender))
        {
            Assert.True(receiver.WaitFor(r => r.Count >= 11, TimeSpan.FromSeconds(20)));
            Assert.True(WaitUntil(() => exporter.Rejected == 1, TimeSpan.FromSeconds(10)));
            // More looks at the outbox send nothing again.
            Thread.Sleep(300);
            Assert.Equal(11, exporter.Sent);
            // A refusal over content counts under Rejected; Failures stays at zero because no
            // pause and retry followed.
            Assert.Equal(0, exporter.Failures);
        }
        // Records holds only what was accepted, whereas Log, used for the count below, also holds
        // the refused requests.
        Assert.Equal(events.Where(e => e.Id.ToString("D") != bad).Select(e => e.Id.ToString("D")), Ids(receiver.Records));
        // The batch it was in, then itself alone: never again after that.
        Assert.Equal(2, receiver.Log.Count(r => Ids(r.Records).Contains(bad)));
        var warning = Assert.Single(Warnings());
        Assert.Contains($"the collector answered {status}", warning);
        Assert.Contains("set aside", warning);
        // The event stays in the log for the designers.
        Assert.Contains(bad, File.ReadAllText(Path.Combine(_dir, AnalyticsClient.FileName)));
    }

    /// <summary>
    /// These answers concern the sender's access or the address, not an event, so narrowing down a
    /// batch would not help and the first one ends the run.
    /// </summary>
    public static TheoryData<int> NotLetIn => new() { 401, 403, 404, 405, 415 };

    [Theory]
    [MemberData(nameof(NotLetIn))]
    public void A_collector_that_will_take_nothing_from_us_ends_the_export_for_the_run_and_the_next_start_tries_again(int status)
    {
        var events = WriteEvents(5);
        using var receiver = new OtlpReceiver();
        receiver.Answer = (_, _) => new OtlpReceiver.Reply(status);
        // The secret header is there so the warning can be checked for leaking it.
        var settings = Settings(receiver) with { Headers = [new("Authorization", "Bearer s3cret")] };
        using (var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn))
        using (var exporter = Exporter(sender))
        {
            Assert.True(WaitUntil(() => exporter.Refused, TimeSpan.FromSeconds(10)));
            // Long enough for a further attempt to show up, so the single request counted next
            // means that the export really stopped.
            Thread.Sleep(300);
            Assert.Equal(1, receiver.Requests);
            Assert.Equal(0, exporter.Sent);
        }
        var warning = Assert.Single(Warnings());
        Assert.Contains($"the collector answered {status}", warning);
        Assert.Contains("stopped for this run", warning);
        Assert.DoesNotContain("s3cret", warning);

        receiver.Answer = (_, _) => new OtlpReceiver.Reply(200);
        // A new sender and exporter over the same directory act as the next start. All five events
        // must still be waiting, so the refusal must not have moved the outbox's place past them.
        using (var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn))
        using (var exporter = Exporter(sender))
            Assert.True(receiver.WaitFor(r => r.Count >= 5, TimeSpan.FromSeconds(20)));
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
    }

    /// <summary>
    /// The batch is kept and sent again after a pause. The redirect 307 is handled the same way as
    /// a busy answer.
    /// </summary>
    public static TheoryData<int> Retried => new() { 429, 502, 503, 504, 307 };

    [Theory]
    [MemberData(nameof(Retried))]
    public void A_busy_collector_gets_every_event_once_after_retries(int status)
    {
        var events = WriteEvents(3);
        using var receiver = new OtlpReceiver();
        // Requests are numbered from 1, so the first two fail and the third is accepted, which
        // gives the two failures expected below.
        receiver.Answer = (n, _) => new OtlpReceiver.Reply(n <= 2 ? status : 200);
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn);
        using (var exporter = Exporter(sender))
        {
            Assert.True(receiver.WaitFor(r => r.Count >= 3, TimeSpan.FromSeconds(20)));
            Assert.Equal(2, exporter.Failures);
            Assert.Equal(0, exporter.Rejected);
        }
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
        // Two failures in a row give only one warning, so a long outage does not fill the log.
        Assert.Contains($"the collector answered {status}", Assert.Single(Warnings()));
    }

    [Fact]
    public void A_partial_success_is_logged_once_and_not_sent_again()
    {
        var events = WriteEvents(3);
        using var receiver = new OtlpReceiver();
        // The line break in the collector's message must come out as a space, keeping the warning
        // on one line.
        receiver.Answer = (_, _) => new OtlpReceiver.Reply(200, Body: OtlpReceiver.PartialSuccess(1, "attribute too long\nfor us"));
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn);
        using (var exporter = Exporter(sender))
        {
            // All three count as sent, including the one the collector dropped: the request was
            // accepted, so the whole batch is finished.
            Assert.True(WaitUntil(() => exporter.Sent == 3, TimeSpan.FromSeconds(20)));
            Thread.Sleep(300);
        }
        Assert.Equal(1, receiver.Requests);
        Assert.Equal("Analytics export to " + Settings(receiver).Describe() + ": the collector dropped 1 of the records it took (attribute too long for us); they are not sent again",
            Assert.Single(Warnings()));
    }

    /// <summary>
    /// A date is measured from Noon, so 12:00:20 gives 20 seconds. Zero and a date already past
    /// give null, which leaves the wait to the exporter's own backoff.
    /// </summary>
    public static TheoryData<string, double?> RetryAfters => new()
    {
        { "7", 7 },
        { "0", null },
        { "Tue, 01 Dec 2026 12:00:20 GMT", 20 },
        { "Tue, 01 Dec 2026 11:59:00 GMT", null },
    };

    [Theory]
    [MemberData(nameof(RetryAfters))]
    public void A_retry_after_in_seconds_or_as_a_date_is_read_from_the_answer(string header, double? seconds)
    {
        using var receiver = new OtlpReceiver();
        receiver.Answer = (_, _) => new OtlpReceiver.Reply(429, header);
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn, () => Noon);
        var outcome = sender.Send(WriteEvents(1));
        Assert.Equal(new SendOutcome(SendResult.Retry, seconds is { } s ? TimeSpan.FromSeconds(s) : null), outcome);
    }

    /// <summary>
    /// Without a Retry-After the wait is backoff × (1 − unit / 2): 4 s with 0.5 gives 3 s, and with
    /// 0.999 gives 2.002 s. A longer Retry-After is used without jitter, so 7 s stays 7 s, but a
    /// shorter one does not cut a 16 s backoff. The maximum comes last and holds even against a
    /// Retry-After of 7200 s.
    /// </summary>
    public static TheoryData<double, double?, double, double, double> Delays => new()
    {
        // Backoff, Retry-After, most, random unit, then the wait (all in seconds).
        { 4, null, 60, 0, 4 },
        { 4, null, 60, 0.5, 3 },
        { 4, null, 60, 0.999, 2.002 },
        { 1, 7, 60, 0.3, 7 },
        { 16, 7, 60, 0, 16 },
        { 1, 7200, 60, 0.3, 60 },
        { 120, null, 60, 0, 60 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_pause_has_jitter_below_its_backoff_keeps_a_retry_after_and_stays_in_bound(double backoff, double? retryAfter, double max, double unit, double wait)
    {
        var got = TelemetryExporter.RetryDelay(TimeSpan.FromSeconds(backoff), retryAfter is { } r ? TimeSpan.FromSeconds(r) : null, TimeSpan.FromSeconds(max), unit);
        Assert.Equal(wait, got.TotalSeconds, 3);
    }

    [Fact]
    public void The_exporter_waits_as_long_as_a_retry_after_asks_and_spreads_its_other_pauses()
    {
        WriteEvents(1);
        using var receiver = new OtlpReceiver();
        // Request 1 asks for one second, requests 2 to 6 get a plain 503 and request 7 is
        // accepted, which makes six waits.
        receiver.Answer = (n, _) => n == 1 ? new OtlpReceiver.Reply(429, "1") : new OtlpReceiver.Reply(n <= 6 ? 503 : 200);
        var waits = new List<TimeSpan>();
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn);
        // The seeded random makes the jitter the same on each run, and the callback collects each
        // pause under a lock because it runs while the test is waiting.
        using (var exporter = new TelemetryExporter(new AnalyticsOutbox(_dir), sender.Send, TimeSpan.FromMilliseconds(40), TimeSpan.FromSeconds(5), Warn, sender.SizeOf,
                   w => { lock (waits) waits.Add(w); }, new System.Random(5)))
            Assert.True(receiver.WaitFor(r => r.Count == 1, TimeSpan.FromSeconds(30)));
        lock (waits)
        {
            Assert.Equal(6, waits.Count);
            // The first backoff of 40 ms is shorter than the second asked for, so the wait is
            // exactly that second. The backoff still doubles behind it, which is why the next one
            // starts from 80 ms.
            Assert.Equal(TimeSpan.FromSeconds(1), waits[0]);
            // 80, 160, 320, 640, 1280 ms, each less up to half of it, and not all by the same share.
            var backoffs = new[] { 80, 160, 320, 640, 1280 };
            for (var i = 0; i < backoffs.Length; i++) Assert.InRange(waits[i + 1].TotalMilliseconds, backoffs[i] / 2.0, backoffs[i]);
            // The index restarts at 0 after Skip, so each wait is divided by its own backoff.
            // Rounding makes equal shares compare as equal, so more than one distinct value proves
            // the jitter varies.
            Assert.True(waits.Skip(1).Select((w, i) => Math.Round(w.TotalMilliseconds / backoffs[i], 3)).Distinct().Count() > 1);
        }
    }

    [Fact]
    public void The_timeout_variable_wins_over_the_file_and_ends_a_slow_send()
    {
        // The answer takes 2 s, between the variable's 0.3 s and the file's 30 s. If the file's
        // value won, the send would be accepted.
        using var receiver = new OtlpReceiver(delay: TimeSpan.FromSeconds(2));
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, TelemetrySettings.FileName), $$"""{ "enabled": true, "endpoint": "{{receiver.Endpoint}}", "timeoutSeconds": 30 }""");
        var settings = Load(config, Env("OTEL_EXPORTER_OTLP_TIMEOUT=300"));
        using var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn);
        Assert.Equal(SendResult.Retry, sender.Send(WriteEvents(1)).Result);
        Assert.Contains("failed: no answer within 0.3 s", Assert.Single(Warnings()));
    }

    /// <summary>
    /// The second row meets the limit of 100 events. The third meets the size limit: eight events
    /// of 30,000 characters fit, about 240,000 in all, and a ninth does not, so 30 events go as 8,
    /// 8, 8 and 6.
    /// </summary>
    public static TheoryData<int, int, int[]> Batches => new()
    {
        // Events, characters of padding in each, then the events of each request.
        { 1, 0, [1] },
        { 250, 0, [100, 100, 50] },
        { 30, 30_000, [8, 8, 8, 6] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void What_is_waiting_goes_in_batches_within_the_count_and_size(int count, int padding, int[] sizes)
    {
        var events = WriteEvents(count, padding);
        using var receiver = new OtlpReceiver();
        using var sender = new OtlpEventSender(Settings(receiver), Guid.NewGuid(), "1", Warn);
        using (var exporter = Exporter(sender))
            Assert.True(receiver.WaitFor(r => r.Count >= count, TimeSpan.FromSeconds(30)));
        // Waits for the receiver to settle, so that an extra request would still be seen by the
        // exact comparison of batch sizes.
        Assert.True(receiver.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
        Assert.Equal(sizes, receiver.Log.Select(r => r.Records.Count));
        // The place moves once a batch: the cursor names the last event of the last one.
        Assert.EndsWith($" {events[^1].Id:D}\n", File.ReadAllText(Path.Combine(_dir, AnalyticsOutbox.CursorFileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_exports_over_grpc_when_asked(bool gzip)
    {
        using var receiver = new GrpcReceiver();
        var env = new Dictionary<string, string?>
        {
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = "grpc",
            ["OTEL_EXPORTER_OTLP_ENDPOINT"] = receiver.Endpoint,
            ["OTEL_EXPORTER_OTLP_HEADERS"] = "Authorization=Bearer s3cret-key",
            ["OTEL_EXPORTER_OTLP_COMPRESSION"] = gzip ? "gzip" : "none",
        };
        var run = LoftrunProcess.Run(TimeSpan.FromMinutes(2), env, "--headless", "--autoplay", "--plays", "1", "--seed", "3", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var events = AnalyticsLog.Read(Path.Combine(_dir, AnalyticsClient.FileName)).ToList();
        // Adds up the records over the calls, because the events of a play may be spread over more
        // than one batch.
        Assert.True(receiver.WaitFor(c => c.Sum(x => x.Records.Count) >= events.Count, TimeSpan.FromSeconds(20)));
        Assert.Equal(events.Select(e => e.Id.ToString("D")), Ids(receiver.Records));
        Assert.Equal(events.Select(e => e.Time), receiver.Records.Select(r => OtlpReceiver.Time(r["record.time_unix_nano"])));
        Assert.All(receiver.Calls, c => Assert.Equal((gzip, "Bearer s3cret-key"), (c.Compressed, c.Authorization)));
        var log = File.ReadAllText(Path.Combine(_dir, "loftrun.log"));
        Assert.Contains($"Analytics export to http://127.0.0.1:{receiver.Port}/ (gRPC)", log);
        Assert.DoesNotContain("s3cret", log);
    }

    /// <summary>
    /// By gRPC's standard codes, 14, 4 and 8 are unavailable, deadline exceeded and resource
    /// exhausted; 3 and 13 are invalid argument and internal; 16, 7 and 12 are unauthenticated,
    /// permission denied and unimplemented. They fall into the same three groups as the HTTP
    /// answers above.
    /// </summary>
    public static TheoryData<int, string> GrpcStatuses => new()
    {
        // The status of the first call, then what comes of it.
        { 14, "retried" },
        { 4, "retried" },
        { 8, "retried" },
        { 3, "set aside" },
        { 13, "set aside" },
        { 16, "stopped" },
        { 7, "stopped" },
        { 12, "stopped" },
    };

    [Theory]
    [MemberData(nameof(GrpcStatuses))]
    public void Each_grpc_status_is_retried_set_aside_or_stops_as_its_http_kin(int status, string outcome)
    {
        var events = WriteEvents(1);
        using var receiver = new GrpcReceiver();
        // Only the first call gets the status. Later ones get 0, gRPC's OK, so a retry succeeds
        // and a needless extra call would be counted.
        receiver.Answer = n => n == 1 ? (status, "said\nby the collector") : (0, null);
        var settings = TelemetrySettings.Off with { Enabled = true, Endpoint = new Uri(receiver.Endpoint), Grpc = true, Timeout = TimeSpan.FromSeconds(3) };
        using var sender = new OtlpEventSender(settings, Guid.NewGuid(), "1", Warn);
        using (var exporter = Exporter(sender))
        {
            // Any of the three outcomes ends the wait, so a wrong one fails at the comparison
            // below without using up the timeout.
            Assert.True(WaitUntil(() => exporter.Sent + exporter.Rejected == 1 || exporter.Refused, TimeSpan.FromSeconds(20)), string.Join(" | ", Warnings()) + " calls " + receiver.Calls.Count);
            Thread.Sleep(300);
            // Compares the three together, so exactly one outcome may have happened.
            Assert.Equal((outcome == "retried" ? 1 : 0, outcome == "set aside" ? 1 : 0, outcome == "stopped"), (exporter.Sent, exporter.Rejected, exporter.Refused));
        }
        // A lone event is already its own batch, so setting it aside takes one call, not the two
        // needed when it first goes out among others.
        Assert.Equal(outcome == "retried" ? 2 : 1, receiver.Calls.Count);
        Assert.Equal(outcome == "retried" ? events.Select(e => e.Id.ToString("D")) : [], Ids(receiver.Records));
        var warning = Assert.Single(Warnings());
        Assert.Contains($"the collector answered gRPC status {status} ", warning);
        Assert.Contains("(said by the collector)", warning);
    }
}
