namespace Loftrun.Telemetry;

/// <summary>The export of a run: nothing when it is off, else a sender and its thread, stopped with the run.</summary>
public sealed class AnalyticsExport : IDisposable
{
    private readonly OtlpEventSender? _sender;
    private readonly TelemetryExporter? _exporter;
    private readonly AnalyticsOutbox? _outbox;
    private readonly bool _idStored;

    private AnalyticsExport(OtlpEventSender? sender, TelemetryExporter? exporter, AnalyticsOutbox? outbox, bool idStored)
    {
        _sender = sender;
        _exporter = exporter;
        _outbox = outbox;
        _idStored = idStored;
    }

    /// <summary>
    /// False when the install id or the export's place could not be written (a full disk; each said once in the
    /// log): the run went on, and its exit status says so as it does for the other files of the data folder.
    /// </summary>
    public bool KeptItsFiles => _idStored && _outbox?.StoreFailed != true;

    public static AnalyticsExport Start(TelemetrySettings settings, string dataDir, string version) => Start(settings, dataDir, version, null);

    // create opens the files written beside the install id and the place (tests hand in one that fails as a full disk does).
    internal static AnalyticsExport Start(TelemetrySettings settings, string dataDir, string version, Func<string, Stream>? create)
    {
        if (!settings.Enabled) return new AnalyticsExport(null, null, null, true);
        var sender = new OtlpEventSender(settings, InstallId.Get(dataDir, null, out var idStored, create), version);
        Log.Info($"Analytics export to {settings.Describe()}");
        var outbox = new AnalyticsOutbox(dataDir, null, create);
        return new AnalyticsExport(sender, new TelemetryExporter(outbox, sender, settings.MaxBackoff), outbox, idStored);
    }

    public void Dispose()
    {
        // A moment for the last events of the run; what does not make it waits in the outbox.
        if (_exporter == null || _exporter.Stop(TimeSpan.FromSeconds(1.5))) _sender?.Dispose();
    }
}
