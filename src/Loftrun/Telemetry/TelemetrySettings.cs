namespace Loftrun.Telemetry;

/// <summary>
/// Where analytics events are exported, if anywhere. Off unless <c>config/telemetry.json</c> switches it on
/// or the standard <c>OTEL_EXPORTER_OTLP_ENDPOINT</c> names a collector; <c>OTEL_SDK_DISABLED=true</c> turns it off.
/// Headers (which may carry a key) come only from <c>OTEL_EXPORTER_OTLP_HEADERS</c> and are never logged or stored.
/// </summary>
public sealed record TelemetrySettings(bool Enabled, Uri? Endpoint, IReadOnlyList<KeyValuePair<string, string>>? Headers, TimeSpan Timeout, TimeSpan MaxBackoff)
{
    public const string FileName = "telemetry.json";
    public const string HeadersVariable = "OTEL_EXPORTER_OTLP_HEADERS";

    public static readonly TelemetrySettings Off = new(false, null, null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));

    /// <summary>The logs endpoint with its path, as OTLP over HTTP expects it; a query is kept as given.</summary>
    public Uri? LogsEndpoint => Endpoint == null ? null
        : Endpoint.AbsolutePath.EndsWith("/v1/logs", StringComparison.Ordinal) ? Endpoint
        : new UriBuilder(Endpoint) { Path = Endpoint.AbsolutePath.TrimEnd('/') + "/v1/logs" }.Uri;

    /// <summary>
    /// The endpoint as it may be shown: scheme, host, port and path, no user or password; a query (which may
    /// carry a key) shows as <c>?…</c>.
    /// </summary>
    public string Describe() => LogsEndpoint is { } e ? $"{e.Scheme}://{e.Host}:{e.Port}{e.AbsolutePath}{(e.Query.Length > 1 ? "?…" : "")}" : "none";

    public static TelemetrySettings Load(string configDir, Func<string, string?> env)
    {
        var path = Path.Combine(configDir, FileName);
        var file = File.Exists(path) ? Read(path) : Off;
        if (string.Equals(env("OTEL_SDK_DISABLED"), "true", StringComparison.OrdinalIgnoreCase)) return Off;

        var endpoint = file.Endpoint;
        var enabled = file.Enabled;
        if (env("OTEL_EXPORTER_OTLP_ENDPOINT") is { Length: > 0 } fromEnv)
        {
            if (!Uri.TryCreate(fromEnv, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new AssetException("OTEL_EXPORTER_OTLP_ENDPOINT", "", "needs an http:// or https:// address");
            endpoint = uri;
            enabled = true;
        }
        var headers = env(HeadersVariable) is { Length: > 0 } h ? ParseHeaders(h) : null;
        return file with { Enabled = enabled && endpoint != null, Endpoint = endpoint, Headers = headers };
    }

    /// <summary>
    /// <c>name=value</c> pairs split by commas, values percent-decoded, as the standard variable has them.
    /// A pair that HTTP cannot carry is refused by its place in the list (and its name, when that is sound):
    /// the text itself may be a key and is never shown.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseHeaders(string text)
    {
        var headers = new List<KeyValuePair<string, string>>();
        var entries = text.Split(',');
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry.Trim().Length == 0) continue;
            var which = entries.Length == 1 ? "the header" : $"header {i + 1}";
            var equals = entry.IndexOf('=');
            if (equals < 0) throw new AssetException(HeadersVariable, "", $"{which} has no '=' (expected name=value, split by commas)");
            // Only blanks are trimmed: a line break left in a name or a value is refused below.
            var name = entry[..equals].Trim(' ', '\t');
            if (name.Length == 0) throw new AssetException(HeadersVariable, "", $"{which} has an empty name");
            if (!name.All(IsTokenChar)) throw new AssetException(HeadersVariable, "", $"{which} has a name with characters a header name cannot hold");
            var value = Uri.UnescapeDataString(entry[(equals + 1)..].Trim(' ', '\t'));
            if (value.Any(c => c > '\u007f')) throw new AssetException(HeadersVariable, "", $"the value of {name} holds characters that are not ASCII");
            if (value.Any(c => (c < ' ' && c != '\t') || c == '\u007f')) throw new AssetException(HeadersVariable, "", $"the value of {name} holds a line break or another control character");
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
