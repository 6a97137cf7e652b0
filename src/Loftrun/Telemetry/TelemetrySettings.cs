namespace Loftrun.Telemetry;

/// <summary>
/// Where analytics events are exported, if anywhere. Off unless <c>config/telemetry.json</c> switches it on
/// or the standard <c>OTEL_EXPORTER_OTLP_ENDPOINT</c> names a collector; <c>OTEL_SDK_DISABLED=true</c> turns it off.
/// Headers (which may carry a key) come only from <c>OTEL_EXPORTER_OTLP_HEADERS</c> and are never logged or stored.
/// </summary>
public sealed record TelemetrySettings(bool Enabled, Uri? Endpoint, string? Headers, TimeSpan Timeout, TimeSpan MaxBackoff)
{
    public const string FileName = "telemetry.json";

    public static readonly TelemetrySettings Off = new(false, null, null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));

    /// <summary>The logs endpoint with its path, as OTLP over HTTP expects it.</summary>
    public Uri? LogsEndpoint => Endpoint == null ? null
        : Endpoint.AbsolutePath.EndsWith("/v1/logs", StringComparison.Ordinal) ? Endpoint
        : new Uri(Endpoint.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/v1/logs");

    /// <summary>The endpoint as it may be shown: scheme, host, port and path, no user, password or query.</summary>
    public string Describe() => LogsEndpoint is { } e ? $"{e.Scheme}://{e.Host}:{e.Port}{e.AbsolutePath}" : "none";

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
        var headers = env("OTEL_EXPORTER_OTLP_HEADERS") is { Length: > 0 } h ? h : null;
        return file with { Enabled = enabled && endpoint != null, Endpoint = endpoint, Headers = headers };
    }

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
