using System.Globalization;

namespace Loftrun.Telemetry;

/// <summary>
/// Where analytics events are exported, if anywhere, and how. Off unless <c>config/telemetry.json</c> switches it
/// on or the standard OTLP variables name a collector; <c>OTEL_SDK_DISABLED=true</c> turns it off. For each
/// setting the logs variable (<c>OTEL_EXPORTER_OTLP_LOGS_*</c>) wins over the general one, which wins over the
/// file. Headers (which may carry a key) come only from the variables and are never logged or stored.
/// </summary>
public sealed record TelemetrySettings(bool Enabled, Uri? Endpoint, IReadOnlyList<KeyValuePair<string, string>>? Headers, TimeSpan Timeout, TimeSpan MaxBackoff)
{
    public const string FileName = "telemetry.json";
    public const string HeadersVariable = "OTEL_EXPORTER_OTLP_HEADERS";
    public const string LogsHeadersVariable = "OTEL_EXPORTER_OTLP_LOGS_HEADERS";
    public const string DefaultServiceName = "loftrun";

    public static readonly TelemetrySettings Off = new(false, null, null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));

    /// <summary>True when <see cref="Endpoint"/> came from the logs variable: it is the whole address, used as given.</summary>
    public bool EndpointIsLogs { get; init; }

    /// <summary>Sent as OTLP over gRPC rather than OTLP/HTTP with protobuf bodies.</summary>
    public bool Grpc { get; init; }

    /// <summary>Request bodies are sent gzip-compressed.</summary>
    public bool Gzip { get; init; }

    /// <summary><c>service.name</c> of the resource.</summary>
    public string ServiceName { get; init; } = DefaultServiceName;

    /// <summary>Resource attributes given by <c>OTEL_RESOURCE_ATTRIBUTES</c>; they win over the game's own.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ResourceAttributes { get; init; } = [];

    /// <summary>
    /// The logs address: the logs variable's as it stands, or any over gRPC, else the general one with
    /// <c>/v1/logs</c> added to its path (unless the path ends so already); a query is kept as given.
    /// </summary>
    public Uri? LogsEndpoint => Endpoint == null ? null
        : EndpointIsLogs || Grpc || Endpoint.AbsolutePath.EndsWith("/v1/logs", StringComparison.Ordinal) ? Endpoint
        : new UriBuilder(Endpoint) { Path = Endpoint.AbsolutePath.TrimEnd('/') + "/v1/logs" }.Uri;

    /// <summary>
    /// The endpoint as it may be shown: scheme, host, port and path, no user or password; a query (which may
    /// carry a key) shows as <c>?…</c>.
    /// </summary>
    public string Describe() => LogsEndpoint is { } e ? $"{e.Scheme}://{e.Host}:{e.Port}{e.AbsolutePath}{(e.Query.Length > 1 ? "?…" : "")}{(Grpc ? " (gRPC)" : "")}" : "none";

    public static TelemetrySettings Load(string configDir, Func<string, string?> env)
    {
        var path = Path.Combine(configDir, FileName);
        var file = File.Exists(path) ? Read(path) : Off;
        if (string.Equals(env("OTEL_SDK_DISABLED"), "true", StringComparison.OrdinalIgnoreCase)) return Off;

        string? Given(string name) => env(name) is { Length: > 0 } v ? v : null;
        // The logs variable first, then the general one: the name that gave the value, and the value.
        (string Name, string Value)? Pick(string setting) =>
            Given($"OTEL_EXPORTER_OTLP_LOGS_{setting}") is { } logs ? ($"OTEL_EXPORTER_OTLP_LOGS_{setting}", logs)
            : Given($"OTEL_EXPORTER_OTLP_{setting}") is { } general ? ($"OTEL_EXPORTER_OTLP_{setting}", general)
            : null;

        var settings = file;
        if (Pick("ENDPOINT") is var (endpointName, endpointText))
        {
            if (!Uri.TryCreate(endpointText, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new AssetException(endpointName, "", "needs an http:// or https:// address");
            settings = settings with { Enabled = true, Endpoint = uri, EndpointIsLogs = endpointName.Contains("_LOGS_", StringComparison.Ordinal) };
        }
        if (Pick("PROTOCOL") is var (protocolName, protocol))
        {
            settings = protocol.Trim() switch
            {
                "http/protobuf" => settings with { Grpc = false },
                "grpc" => settings with { Grpc = true },
                _ => throw new AssetException(protocolName, "", $"'{protocol.Trim()}' is not supported: the game sends http/protobuf or grpc"),
            };
        }
        if (Pick("COMPRESSION") is var (compressionName, compression))
        {
            settings = compression.Trim() switch
            {
                "gzip" => settings with { Gzip = true },
                "none" => settings with { Gzip = false },
                _ => throw new AssetException(compressionName, "", $"'{compression.Trim()}' is not a compression the game has (gzip or none)"),
            };
        }
        if (Pick("TIMEOUT") is var (timeoutName, timeout))
        {
            if (!int.TryParse(timeout.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms < 1)
                throw new AssetException(timeoutName, "", "needs a whole number of milliseconds, at least 1");
            settings = settings with { Timeout = TimeSpan.FromMilliseconds(ms) };
        }
        var headers = Pick("HEADERS") is var (headersName, h) ? ParseHeaders(h, headersName) : null;

        var resource = Given("OTEL_RESOURCE_ATTRIBUTES") is { } r ? ParseResourceAttributes(r) : [];
        var serviceName = Given("OTEL_SERVICE_NAME")?.Trim()
            ?? resource.LastOrDefault(a => a.Key == "service.name").Value
            ?? DefaultServiceName;
        return settings with
        {
            Enabled = settings.Enabled && settings.Endpoint != null,
            Headers = headers,
            ServiceName = serviceName,
            ResourceAttributes = resource,
        };
    }

    /// <summary>
    /// <c>key=value</c> pairs split by commas, values percent-decoded, as <c>OTEL_RESOURCE_ATTRIBUTES</c> has them.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseResourceAttributes(string text)
    {
        const string variable = "OTEL_RESOURCE_ATTRIBUTES";
        var attributes = new List<KeyValuePair<string, string>>();
        var entries = text.Split(',');
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].Trim().Length == 0) continue;
            var equals = entries[i].IndexOf('=');
            if (equals < 0) throw new AssetException(variable, "", $"attribute {i + 1} has no '=' (expected key=value, split by commas)");
            var key = entries[i][..equals].Trim();
            if (key.Length == 0) throw new AssetException(variable, "", $"attribute {i + 1} has an empty key");
            attributes.Add(new(key, Uri.UnescapeDataString(entries[i][(equals + 1)..].Trim())));
        }
        return attributes;
    }

    public static List<KeyValuePair<string, string>> ParseHeaders(string text) => ParseHeaders(text, HeadersVariable);

    /// <summary>
    /// <c>name=value</c> pairs split by commas, values percent-decoded, as the standard variable has them.
    /// A pair that HTTP cannot carry is refused by its place in the list (and its name, when that is sound):
    /// the text itself may be a key and is never shown.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseHeaders(string text, string variable)
    {
        var headers = new List<KeyValuePair<string, string>>();
        var entries = text.Split(',');
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry.Trim().Length == 0) continue;
            var which = entries.Length == 1 ? "the header" : $"header {i + 1}";
            var equals = entry.IndexOf('=');
            if (equals < 0) throw new AssetException(variable, "", $"{which} has no '=' (expected name=value, split by commas)");
            // Only blanks are trimmed: a line break left in a name or a value is refused below.
            var name = entry[..equals].Trim(' ', '\t');
            if (name.Length == 0) throw new AssetException(variable, "", $"{which} has an empty name");
            if (!name.All(IsTokenChar)) throw new AssetException(variable, "", $"{which} has a name with characters a header name cannot hold");
            var value = Uri.UnescapeDataString(entry[(equals + 1)..].Trim(' ', '\t'));
            if (value.Any(c => c > '\u007f')) throw new AssetException(variable, "", $"the value of {name} holds characters that are not ASCII");
            if (value.Any(c => (c < ' ' && c != '\t') || c == '\u007f')) throw new AssetException(variable, "", $"the value of {name} holds a line break or another control character");
            headers.Add(new(name, value));
        }
        return headers;
    }

    // RFC 9110 token characters.
    private static bool IsTokenChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
        or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';

    private static TelemetrySettings Read(string path)
    {
        var where = TelemetryFile.Schema.Path;
        var values = TelemetryFile.Read(AssetFile.Load(path, where));
        Uri? endpoint = null;
        if (values.Endpoint.Length > 0)
        {
            if (!Uri.TryCreate(values.Endpoint, UriKind.Absolute, out endpoint) || (endpoint.Scheme != "http" && endpoint.Scheme != "https"))
                throw new AssetException(where, "endpoint", "needs an http:// or https:// address");
            // A key belongs in OTEL_EXPORTER_OTLP_HEADERS, not in a shipped file.
            if (endpoint.UserInfo.Length > 0) throw new AssetException(where, "endpoint", "must not carry a user or password");
        }
        return new TelemetrySettings(values.Enabled, endpoint, null, TimeSpan.FromSeconds(values.TimeoutSeconds), TimeSpan.FromSeconds(values.MaxBackoffSeconds));
    }
}
