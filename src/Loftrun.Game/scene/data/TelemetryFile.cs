/// <summary>What <c>config/telemetry.json</c> says, before the program checks the address and applies the environment.</summary>
public sealed record TelemetryFileValues(bool Enabled, string Endpoint, float TimeoutSeconds, float MaxBackoffSeconds);

/// <summary>Reads <c>config/telemetry.json</c>: whether analytics events are exported, and where to.</summary>
public static class TelemetryFile
{
    /// <summary>
    /// Each field below passes a fallback, so any of them may be left out: without the two times, a
    /// send may take 10 seconds and the wait between tries grows to 60 at most.
    /// </summary>
    private static readonly DataShape Shape = new("the analytics export");
    private static readonly DataField<bool> Enabled = Shape.Field("enabled", Kinds.Flag, false, "exports the analytics events to `endpoint`");
    /// <summary>
    /// `AnyText` is used because `Text` refuses an empty value. The form of the address is not
    /// checked at this point.
    /// </summary>
    private static readonly DataField<string> Endpoint = Shape.Field("endpoint", Kinds.AnyText, "", "http:// or https:// address of an OTLP collector, without a user or password (a key goes in OTEL_EXPORTER_OTLP_HEADERS)");
    private static readonly DataField<float> Timeout = Shape.Field("timeoutSeconds", Kinds.Number(1f, 120f), 10f, "seconds a send may take");
    private static readonly DataField<float> MaxBackoff = Shape.Field("maxBackoffSeconds", Kinds.Number(1f, 3600f), 60f, "longest wait between two tries after failed sends, seconds");

    public static readonly DataFile Schema = new("config/telemetry.json",
        "Whether analytics events are exported, and where to; the file may be left out. OTEL_EXPORTER_OTLP_ENDPOINT overrides the address and OTEL_SDK_DISABLED=true turns the export off.",
        Kinds.Object(Shape));

    public static TelemetryFileValues Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        // The arguments are matched by position, and the last two are both floats: swapping them
        // would still compile but exchange the send timeout with the longest wait.
        return new TelemetryFileValues(Enabled.Read(n), Endpoint.Read(n), Timeout.Read(n), MaxBackoff.Read(n));
    }
}
