namespace Loftrun.Telemetry;

/// <summary>The export of a run: nothing when it is off, else a sender and its thread, stopped with the run.</summary>
public sealed class AnalyticsExport : IDisposable
{
    private readonly OtlpEventSender? _sender;
    private readonly TelemetryExporter? _exporter;

    private AnalyticsExport(OtlpEventSender? sender, TelemetryExporter? exporter)
    {
        _sender = sender;
        _exporter = exporter;
    }

    public static AnalyticsExport Start(TelemetrySettings settings, string dataDir, string version)
    {
        if (!settings.Enabled) return new AnalyticsExport(null, null);
        var sender = new OtlpEventSender(settings, InstallId.Get(dataDir), version);
        Log.Info($"Analytics export to {settings.Describe()}");
        return new AnalyticsExport(sender, new TelemetryExporter(new AnalyticsOutbox(dataDir), sender, settings.MaxBackoff));
    }

    public void Dispose()
    {
        // A moment for the last events of the run; what does not make it waits in the outbox.
        if (_exporter == null || _exporter.Stop(TimeSpan.FromSeconds(1.5))) _sender?.Dispose();
    }
}
