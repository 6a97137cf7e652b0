using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Loftrun.Telemetry;

/// <summary>
/// Sends one analytics event at a time as an OpenTelemetry log record over OTLP/HTTP and says whether the
/// collector accepted it. Each record carries the event's name, id, sequence number, time and session, the
/// install id and the game version, and the event's parameters as attributes.
/// </summary>
public sealed class OtlpEventSender : IDisposable
{
    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly ResultKeeper _result;
    private readonly Guid _installId;
    private readonly string _version;

    public OtlpEventSender(TelemetrySettings settings, Guid installId, string version)
    {
        _installId = installId;
        _version = version;
        var options = new OtlpExporterOptions
        {
            Endpoint = settings.LogsEndpoint ?? throw new ArgumentException("no endpoint", nameof(settings)),
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = (int)settings.Timeout.TotalMilliseconds,
        };
        if (settings.Headers != null) options.Headers = settings.Headers;
        _result = new ResultKeeper(new OtlpLogExporter(options));
        var resource = ResourceBuilder.CreateEmpty().AddService("loftrun", serviceVersion: version, serviceInstanceId: installId.ToString("D"));
        _factory = LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddOpenTelemetry(o =>
            {
                o.SetResourceBuilder(resource);
                o.IncludeFormattedMessage = true;
                // One record, one request, answered before the call returns: the outbox moves on only after a yes.
                o.AddProcessor(_result);
            }));
        _logger = _factory.CreateLogger("loftrun.analytics");
    }

    /// <summary>True when the collector accepted the event.</summary>
    public bool Send(AnalyticsEvent e)
    {
        var attributes = new List<KeyValuePair<string, object?>>(e.Parameters.Count + 7)
        {
            new("event.name", e.Name),
            new("event.id", e.Id.ToString("D")),
            new("event.seq", e.Seq),
            new("session.id", e.Session.ToString("D")),
            new("install.id", _installId.ToString("D")),
            new("game.version", _version),
            new("event.time", e.Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
        };
        foreach (var p in e.Parameters) attributes.Add(new("loftrun." + p.Key, p.Value));
        _result.Reset();
        _logger.Log(LogLevel.Information, new EventId(0, e.Name), new EventState(e.Name, attributes), null, static (s, _) => s.Name);
        return _result.Accepted;
    }

    public void Dispose() => _factory.Dispose();

    // The state object the SDK turns into attributes.
    private sealed class EventState(string name, List<KeyValuePair<string, object?>> attributes) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public string Name { get; } = name;
        public KeyValuePair<string, object?> this[int index] => attributes[index];
        public int Count => attributes.Count;
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => attributes.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // Exports each record as it ends and keeps the collector's answer for the caller on the same thread.
    // Being the exporter's processor, it hands the exporter the provider's resource too.
    private sealed class ResultKeeper(OtlpLogExporter otlp) : BaseExportProcessor<LogRecord>(otlp)
    {
        public bool Accepted { get; private set; }

        public void Reset() => Accepted = false;

        protected override void OnExport(LogRecord data) =>
            Accepted = otlp.Export(new Batch<LogRecord>([data], 1)) == ExportResult.Success;
    }
}
