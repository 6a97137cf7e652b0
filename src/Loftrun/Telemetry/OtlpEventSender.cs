using System.Net.Sockets;
using System.Security.Authentication;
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
/// install id and the game version, and the event's parameters as attributes. Each kind of failure (no
/// collector there, a refusal, a secure connection to a plain server) is logged once, with the endpoint.
/// </summary>
public sealed class OtlpEventSender : IDisposable
{
    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly ResultKeeper _result;
    private readonly Guid _installId;
    private readonly string _version;
    private readonly string _endpoint;
    private readonly Action<string> _warn;
    private readonly FailureWatch _watch;
    private readonly HashSet<string> _told = new();

    // warn: where each kind of failure is told, once.
    public OtlpEventSender(TelemetrySettings settings, Guid installId, string version, Action<string>? warn = null)
    {
        _installId = installId;
        _version = version;
        _endpoint = settings.Describe();
        _warn = warn ?? Log.Warning;
        _watch = new FailureWatch(settings.Timeout) { InnerHandler = new SocketsHttpHandler() };
        var options = new OtlpExporterOptions
        {
            Endpoint = settings.LogsEndpoint ?? throw new ArgumentException("no endpoint", nameof(settings)),
            Protocol = OtlpExportProtocol.HttpProtobuf,
            // The options read OTEL_EXPORTER_OTLP_HEADERS again themselves, with a parser that throws at an
            // empty pair or an encoded comma our reader passes; the headers go on through the client below.
            Headers = string.Empty,
            TimeoutMilliseconds = (int)settings.Timeout.TotalMilliseconds,
            // Our own client, so the answer or the error behind a failed export is known; headers are checked
            // and decoded already, so they go on as they are.
            HttpClientFactory = () =>
            {
                var client = new HttpClient(_watch, disposeHandler: false) { Timeout = settings.Timeout };
                foreach (var (name, value) in settings.Headers ?? []) client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
                return client;
            },
        };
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
        _watch.Reset();
        _logger.Log(LogLevel.Information, new EventId(0, e.Name), new EventState(e.Name, attributes), null, static (s, _) => s.Name);
        if (_result.Accepted) return true;
        var (kind, text) = _watch.Failure ?? ("other", "the exporter gave up");
        if (_told.Add(kind)) _warn($"Analytics export to {_endpoint} failed: {text}. The events wait in {AnalyticsClient.FileName} and go later");
        return false;
    }

    public void Dispose()
    {
        _factory.Dispose();
        _watch.Dispose();
    }

    // Keeps what went wrong with the last request: the collector's answer, or why there was none.
    private sealed class FailureWatch(TimeSpan timeout) : DelegatingHandler
    {
        private volatile Tuple<string, string>? _failure;

        public (string Kind, string Text)? Failure => _failure is { } f ? (f.Item1, f.Item2) : null;

        public void Reset() => _failure = null;

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Watch(base.Send(request, cancellationToken));
            }
            catch (Exception e)
            {
                _failure = Describe(e);
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return Watch(await base.SendAsync(request, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                _failure = Describe(e);
                throw;
            }
        }

        private HttpResponseMessage Watch(HttpResponseMessage response)
        {
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                _failure = Tuple.Create($"http {code}", $"the collector answered {code} {response.ReasonPhrase}".TrimEnd());
            }
            return response;
        }

        private Tuple<string, string> Describe(Exception e)
        {
            if (e is OperationCanceledException) return Tuple.Create("timeout", $"no answer within {timeout.TotalSeconds:0.#} s");
            var innermost = e;
            while (innermost.InnerException != null) innermost = innermost.InnerException;
            var kind = innermost switch
            {
                SocketException s => $"socket {s.SocketErrorCode}",
                AuthenticationException => "tls",
                _ => e is HttpRequestException h ? $"http {h.HttpRequestError}" : e.GetType().Name,
            };
            var text = innermost switch
            {
                SocketException s => s.Message.TrimEnd('.'),
                AuthenticationException a => $"the secure connection failed, perhaps a collector on plain http ({a.Message.TrimEnd('.')})",
                _ => e.Message.TrimEnd('.'),
            };
            return Tuple.Create(kind, text);
        }
    }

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
