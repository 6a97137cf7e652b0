using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Loftrun.Telemetry;

/// <summary>What became of one request.</summary>
public enum SendResult
{
    /// <summary>The collector took the events (some may be dropped by it: partial success is not retried).</summary>
    Accepted,

    /// <summary>Worth another try later: no answer, 429, 502, 503, 504, or a redirect (not followed).</summary>
    Retry,

    /// <summary>Refused for what it holds (400, 413, 500, any other status): sending it again would not help.</summary>
    Rejected,

    /// <summary>The collector does not let us in (401, 403) or is not there (404, 405, 415): no more sends this run.</summary>
    Stop,
}

/// <param name="Result">What the collector made of it.</param>
/// <param name="RetryAfter">How long the collector asked us to wait, when it said so.</param>
public readonly record struct SendOutcome(SendResult Result, TimeSpan? RetryAfter = null);

/// <summary>
/// Sends analytics events as OpenTelemetry log records over OTLP/HTTP (protobuf) or OTLP/gRPC, a batch a
/// request, and says what the collector made of them. Each kind of failure (no collector there, a refusal, a
/// secure connection to a plain server) is logged once, with the endpoint, never a header.
/// </summary>
public sealed class OtlpEventSender : IDisposable
{
    /// <summary>The most events one request carries.</summary>
    public const int MaxBatchEvents = 100;

    /// <summary>The most bytes of records one request carries (before compression).</summary>
    public const int MaxBatchBytes = 256 * 1024;

    private readonly HttpClient _client;
    private readonly Uri _uri;
    private readonly TelemetrySettings _settings;
    private readonly List<KeyValuePair<string, string>> _resource;
    private readonly Guid _installId;
    private readonly string _version;
    private readonly string _endpoint;
    private readonly Action<string> _warn;
    private readonly Func<DateTimeOffset> _now;
    private readonly HashSet<string> _told = new();

    // warn: where each kind of failure is told, once; now: the clock that stamps a record's observed time.
    public OtlpEventSender(TelemetrySettings settings, Guid installId, string version, Action<string>? warn = null, Func<DateTimeOffset>? now = null)
    {
        _settings = settings;
        _uri = settings.LogsEndpoint ?? throw new ArgumentException("no endpoint", nameof(settings));
        _installId = installId;
        _version = version;
        _endpoint = settings.Describe();
        _warn = warn ?? Log.Warning;
        _now = now ?? WallClock.Now;
        _resource = OtlpLogRequest.Resource(settings, installId, version);
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = settings.Timeout };
        // A version a header cannot carry leaves the product name alone, never the export.
        if (!_client.DefaultRequestHeaders.UserAgent.TryParseAdd($"Loftrun/{version}")) _client.DefaultRequestHeaders.UserAgent.TryParseAdd("Loftrun");
        // Checked and decoded already, so they go on as they are.
        foreach (var (name, value) in settings.Headers ?? []) _client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
    }

    /// <summary>The bytes <paramref name="e"/> adds to a request, for keeping a batch under <see cref="MaxBatchBytes"/>.</summary>
    public int SizeOf(AnalyticsEvent e) => OtlpLogRequest.RecordSize(e, _installId, _version);

    /// <summary>Sends one event; true when the collector took it.</summary>
    public bool Send(AnalyticsEvent e) => Send([e]).Result == SendResult.Accepted;

    public SendOutcome Send(IReadOnlyList<AnalyticsEvent> events)
    {
        var body = OtlpLogRequest.Encode(_resource, _version, _installId, _version, events, _now());
        using var request = _settings.Grpc ? GrpcRequest(body) : HttpRequest(body);

        HttpResponseMessage response;
        try
        {
            // HTTP/2 has no synchronous send; this runs on the export's own thread either way.
            response = _settings.Grpc ? _client.SendAsync(request).GetAwaiter().GetResult() : _client.Send(request);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            var (kind, text) = Describe(e);
            Tell(kind, $"Analytics export to {_endpoint} failed: {text}. The events wait in {AnalyticsClient.FileName} and go later");
            return new SendOutcome(SendResult.Retry);
        }
        using (response)
        {
            var code = (int)response.StatusCode;
            var answered = $"the collector answered {code} {response.ReasonPhrase}".TrimEnd();
            if (response.IsSuccessStatusCode && _settings.Grpc) return GrpcOutcome(response);
            if (response.IsSuccessStatusCode)
            {
                TellPartialSuccess(ReadBody(response));
                return new SendOutcome(SendResult.Accepted);
            }
            switch (code)
            {
                // A redirect is not followed (the headers may hold a key): the events wait, as for a busy collector.
                case >= 300 and < 400 or 429 or 502 or 503 or 504:
                    return Retry($"http {code}", answered, RetryAfter(response.Headers.RetryAfter, _now()));
                case 401 or 403:
                    return Stop($"http {code}", answered, "check the headers' key");
                // No such address, or not one that takes OTLP: no event could go there, so none is set aside.
                case 404 or 405 or 415:
                    return Stop($"http {code}", answered, "check the address and the protocol");
                default:
                    return Reject($"http {code}", answered);
            }
        }
    }

    private SendOutcome Retry(string kind, string answered, TimeSpan? retryAfter = null)
    {
        Tell(kind, $"Analytics export to {_endpoint} failed: {answered}. The events wait in {AnalyticsClient.FileName} and go later");
        return new SendOutcome(SendResult.Retry, retryAfter);
    }

    private SendOutcome Stop(string kind, string answered, string check)
    {
        Tell(kind, $"Analytics export to {_endpoint} stopped for this run: {answered} ({check}). The events wait in {AnalyticsClient.FileName}; the next start tries again");
        return new SendOutcome(SendResult.Stop);
    }

    private SendOutcome Reject(string kind, string answered)
    {
        Tell(kind, $"Analytics export to {_endpoint} refused events: {answered}. They are set aside (kept in {AnalyticsClient.FileName}, not sent again) and the export goes on");
        return new SendOutcome(SendResult.Rejected);
    }

    private HttpRequestMessage HttpRequest(byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _uri);
        request.Content = new ByteArrayContent(_settings.Gzip ? Gzip(body) : body);
        if (_settings.Gzip) request.Content.Headers.ContentEncoding.Add("gzip");
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        return request;
    }

    // One gRPC message: a flag for compression, its length (big-endian), then the message, over HTTP/2
    // (without TLS for http:// addresses).
    private HttpRequestMessage GrpcRequest(byte[] body)
    {
        var message = _settings.Gzip ? Gzip(body) : body;
        var framed = new byte[5 + message.Length];
        framed[0] = _settings.Gzip ? (byte)1 : (byte)0;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(framed.AsSpan(1), (uint)message.Length);
        message.CopyTo(framed, 5);
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_uri, GrpcPath))
        {
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(framed),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/grpc");
        request.Headers.TryAddWithoutValidation("te", "trailers");
        if (_settings.Gzip) request.Headers.TryAddWithoutValidation("grpc-encoding", "gzip");
        return request;
    }

    private const string GrpcPath = "opentelemetry.proto.collector.logs.v1.LogsService/Export";

    // The gRPC status comes in the trailers, or in the headers of an answer that has no message.
    private SendOutcome GrpcOutcome(HttpResponseMessage response)
    {
        var body = ReadBody(response);
        var status = Header(response.TrailingHeaders, "grpc-status") ?? Header(response.Headers, "grpc-status");
        if (!int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            return Retry("grpc none", "the collector's answer has no gRPC status");
        var said = Header(response.TrailingHeaders, "grpc-message") ?? Header(response.Headers, "grpc-message");
        var answered = $"the collector answered gRPC status {code} {GrpcName(code)}{(said is { Length: > 0 } m ? $" ({Printable(Uri.UnescapeDataString(m))})" : "")}";
        switch (code)
        {
            case 0:
                if (body is { Length: >= 5 } && body[0] == 0) TellPartialSuccess(body[5..]);
                return new SendOutcome(SendResult.Accepted);
            // The ones the OTLP rules call retryable; RESOURCE_EXHAUSTED too, as a 429 is.
            case 1 or 4 or 8 or 10 or 11 or 14 or 15:
                return Retry($"grpc {code}", answered);
            case 7 or 16:
                return Stop($"grpc {code}", answered, "check the headers' key");
            case 12:
                return Stop($"grpc {code}", answered, "check the address and the protocol");
            default:
                return Reject($"grpc {code}", answered);
        }
    }

    private static string? Header(HttpHeaders headers, string name) => headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;

    private static string GrpcName(int code) => code switch
    {
        1 => "CANCELLED", 2 => "UNKNOWN", 3 => "INVALID_ARGUMENT", 4 => "DEADLINE_EXCEEDED", 5 => "NOT_FOUND",
        6 => "ALREADY_EXISTS", 7 => "PERMISSION_DENIED", 8 => "RESOURCE_EXHAUSTED", 9 => "FAILED_PRECONDITION",
        10 => "ABORTED", 11 => "OUT_OF_RANGE", 12 => "UNIMPLEMENTED", 13 => "INTERNAL", 14 => "UNAVAILABLE",
        15 => "DATA_LOSS", 16 => "UNAUTHENTICATED", _ => "",
    };

    private static byte[] Gzip(byte[] body)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(body);
        return packed.ToArray();
    }

    private static byte[] ReadBody(HttpResponseMessage response)
    {
        try
        {
            return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return [];
        }
    }

    /// <summary>The wait a <c>Retry-After</c> asks for, in seconds or as a date; none when it is missing or past.</summary>
    public static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, DateTimeOffset now)
    {
        var wait = header?.Delta ?? (header?.Date is { } date ? date - now : null);
        return wait > TimeSpan.Zero ? wait : null;
    }

    public void Dispose() => _client.Dispose();

    private void Tell(string kind, string message)
    {
        if (_told.Add(kind)) _warn(message);
    }

    // A yes may still say that the collector dropped some records: that is logged, never retried.
    private void TellPartialSuccess(byte[] body)
    {
        if (OtlpPartialSuccess.Read(body) is not var (rejected, message) || (rejected == 0 && message.Length == 0)) return;
        var said = message.Length == 0 ? "" : $" ({Printable(message)})";
        Tell("partial", $"Analytics export to {_endpoint}: the collector dropped {rejected} of the records it took{said}; they are not sent again");
    }

    // What a collector says goes into one log line: no line breaks, not too long.
    private static string Printable(string text)
    {
        var clean = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        return clean.Length <= 200 ? clean : clean[..200] + "…";
    }

    private (string Kind, string Text) Describe(Exception e)
    {
        if (e is OperationCanceledException) return ("timeout", $"no answer within {_settings.Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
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
        return (kind, text);
    }
}

/// <summary>The <c>partial_success</c> of an <c>ExportLogsServiceResponse</c>: records dropped, and why.</summary>
internal static class OtlpPartialSuccess
{
    public static (long Rejected, string Message)? Read(byte[] response)
    {
        try
        {
            var i = 0;
            while (i < response.Length)
            {
                var tag = Varint(response, ref i);
                if (tag == ((1 << 3) | 2))
                {
                    var length = (int)Varint(response, ref i);
                    return Inner(response.AsSpan(i, length));
                }
                Skip(response, ref i, (int)(tag & 7));
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            // Not the answer OTLP describes: taken as a plain yes.
        }
        return null;
    }

    private static (long, string) Inner(ReadOnlySpan<byte> message)
    {
        var bytes = message.ToArray();
        long rejected = 0;
        var text = "";
        var i = 0;
        while (i < bytes.Length)
        {
            var tag = Varint(bytes, ref i);
            if (tag == ((1 << 3) | 0)) rejected = (long)Varint(bytes, ref i);
            else if (tag == ((2 << 3) | 2))
            {
                var length = (int)Varint(bytes, ref i);
                text = System.Text.Encoding.UTF8.GetString(bytes, i, length);
                i += length;
            }
            else Skip(bytes, ref i, (int)(tag & 7));
        }
        return (rejected, text);
    }

    private static void Skip(byte[] data, ref int i, int wireType)
    {
        switch (wireType)
        {
            case 0: Varint(data, ref i); break;
            case 1: i += 8; break;
            case 2: i += (int)Varint(data, ref i); break;
            case 5: i += 4; break;
            default: throw new InvalidDataException($"wire type {wireType}");
        }
        if (i > data.Length) throw new InvalidDataException("cut short");
    }

    private static ulong Varint(byte[] data, ref int i)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = data[i++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("varint too long");
    }
}
