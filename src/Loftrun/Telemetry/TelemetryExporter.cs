namespace Loftrun.Telemetry;

/// <summary>
/// Empties the analytics outbox toward a collector on a thread of its own, so no frame ever waits for the
/// network. It looks for new events every few seconds; after a failure it waits longer each time (1 s,
/// 2 s, 4 s … up to the configured most), and what is still waiting at exit goes at a later start.
/// </summary>
public sealed class TelemetryExporter : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(2);

    private readonly AnalyticsOutbox _outbox;
    private readonly Func<AnalyticsEvent, bool> _send;
    private readonly TimeSpan _minBackoff;
    private readonly TimeSpan _maxBackoff;
    private readonly Action<string> _warn;
    private readonly HashSet<string> _told = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _sent;
    private int _failures;

    public TelemetryExporter(AnalyticsOutbox outbox, Func<AnalyticsEvent, bool> send, TimeSpan maxBackoff)
        : this(outbox, send, TimeSpan.FromSeconds(1), maxBackoff)
    {
    }

    public TelemetryExporter(AnalyticsOutbox outbox, Func<AnalyticsEvent, bool> send, TimeSpan minBackoff, TimeSpan maxBackoff, Action<string>? warn = null)
    {
        _warn = warn ?? Log.Warning;
        _outbox = outbox;
        _send = send;
        _minBackoff = minBackoff;
        _maxBackoff = maxBackoff;
        _thread = new Thread(Loop) { IsBackground = true, Name = "analytics export", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    public int Sent => Volatile.Read(ref _sent);
    public int Failures => Volatile.Read(ref _failures);

    /// <summary>Asks for a look at the outbox now (new events were written).</summary>
    public void Poke() => _wake.Set();

    /// <summary>Stops, waiting at most <paramref name="grace"/> for a send in flight; the rest waits in the outbox.</summary>
    /// <returns>False when a send was still in flight at the end of the grace.</returns>
    public bool Stop(TimeSpan grace)
    {
        _stopping = true;
        _wake.Set();
        return _thread.Join(grace);
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(2));

    private bool TrySend(AnalyticsEvent e)
    {
        try
        {
            return _send(e);
        }
        catch (Exception)
        {
            // Whatever the network or the exporter throws, the game goes on; the event waits for the next try.
            return false;
        }
    }

    private void Loop()
    {
        var backoff = _minBackoff;
        while (true)
        {
            var stopping = _stopping;
            var wait = PollInterval;
            try
            {
                var sentAll = true;
                foreach (var (e, end) in _outbox.Pending(64))
                {
                    if (!TrySend(e))
                    {
                        Interlocked.Increment(ref _failures);
                        wait = backoff;
                        backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
                        sentAll = false;
                        break;
                    }
                    _outbox.Accept(end, e.Id);
                    Interlocked.Increment(ref _sent);
                    backoff = _minBackoff;
                    wait = TimeSpan.Zero;
                }
                // At a stop, one last pass for what the run wrote at its end; nothing more is waited for.
                if (stopping && (!sentAll || wait != TimeSpan.Zero)) return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Interlocked.Increment(ref _failures);
                var reason = WritablePlace.Reason(ex);
                if (_told.Add(reason)) _warn($"Cannot read the analytics outbox {AnalyticsClient.FileName}: {reason}; the export tries again later");
                if (stopping) return;
                wait = backoff;
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
            }
            if (wait > TimeSpan.Zero)
            {
                _wake.Wait(wait);
                _wake.Reset();
            }
        }
    }
}
