/// <summary>What <c>config/telemetry.json</c> says, before the program checks the address and applies the environment.</summary>
public sealed record TelemetryFileValues(bool Enabled, string Endpoint, float TimeoutSeconds, float MaxBackoffSeconds);

/// <summary>Reads <c>config/telemetry.json</c>: whether analytics events are exported, and where to.</summary>
public static class TelemetryFile
{
    /// <summary>
    /// The factory's two zeros lie outside the ranges of their rows (1 to 120 and 1 to 3600), so
    /// they are only starting values. The defaults to edit are those in the rows: 10 seconds for a
    /// send and 60 for the longest wait.
    /// </summary>
    private static readonly DataShape<TelemetryFileValues> Shape = new("the analytics export", () => new TelemetryFileValues(false, "", 0f, 0f))
    {
        { "enabled", Kinds.Flag, false, "exports the analytics events to `endpoint`", (t, v) => t with { Enabled = v } },
        { "endpoint", Kinds.AnyText, "", "http:// or https:// address of an OTLP collector, without a user or password (a key goes in OTEL_EXPORTER_OTLP_HEADERS)", (t, v) => t with { Endpoint = v } },
        { "timeoutSeconds", Kinds.Number(1f, 120f), 10f, "seconds a send may take, unless OTEL_EXPORTER_OTLP_(LOGS_)TIMEOUT says otherwise", (t, v) => t with { TimeoutSeconds = v } },
        { "maxBackoffSeconds", Kinds.Number(1f, 3600f), 60f, "longest wait between two tries after failed sends, seconds", (t, v) => t with { MaxBackoffSeconds = v } },
    };

    public static readonly DataFile Schema = new("config/telemetry.json",
        "Whether analytics events are exported, and where to; the file may be left out. The OTEL_EXPORTER_OTLP_(LOGS_)ENDPOINT and _TIMEOUT variables win over the address and the timeout, and OTEL_SDK_DISABLED=true turns the export off.",
        Kinds.Object(Shape));

    /// <summary>
    /// Returns what the file says and no more. The endpoint is read as any text, and nothing here
    /// ties it to the switch, so enabled can come back true with an empty address. The caller has
    /// to handle that, as well as the environment variables.
    /// </summary>
    public static TelemetryFileValues Read(AssetFile f) => Shape.Read(f.Root);
}
