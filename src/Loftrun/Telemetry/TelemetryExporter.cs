namespace Loftrun.Telemetry;

/// <summary>
/// Empties the analytics outbox toward a collector on a thread of its own, so no frame ever waits for the
/// network. It sends what is waiting in batches (at most <see cref="OtlpEventSender.MaxBatchEvents"/> events and
/// <see cref="OtlpEventSender.MaxBatchBytes"/> bytes a request) and moves the outbox's place once per accepted
/// batch, so a kill repeats at most the batch in flight. It looks for new events every few seconds; after a
/// failure it waits longer each time (about 1 s, 2 s, 4 s … up to the configured most, each a random part
/// shorter so many games do not come back at once, never shorter than a <c>Retry-After</c> asks within that
/// most). A batch the collector refuses for what it holds is sent again one event at a time, and the events it
/// still refuses are set aside; a 401, 403, 404, 405 or 415 ends the export for the run.
/// </summary>
public sealed class TelemetryExporter : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(2);

    private readonly AnalyticsOutbox _outbox;
    private readonly Func<IReadOnlyList<AnalyticsEvent>, SendOutcome> _send;
    private readonly Func<AnalyticsEvent, int> _sizeOf;
    private readonly TimeSpan _minBackoff;
    private readonly TimeSpan _maxBackoff;
    private readonly Action<string> _warn;
    private readonly Action<TimeSpan>? _waiting;
    private readonly System.Random _random;
    private readonly HashSet<string> _told = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile bool _refused;
    private int _sent;
    private int _failures;
    private int _rejected;

    public TelemetryExporter(AnalyticsOutbox outbox, OtlpEventSender sender, TimeSpan maxBackoff)
        : this(outbox, sender.Send, TimeSpan.FromSeconds(1), maxBackoff, sizeOf: sender.SizeOf)
    {
    }

    // sizeOf: the bytes an event adds to a request (none counted when left out); waiting: told each pause
    // after a failure before it starts; random: the jitter's source.
    public TelemetryExporter(AnalyticsOutbox outbox, Func<IReadOnlyList<AnalyticsEvent>, SendOutcome> send, TimeSpan minBackoff, TimeSpan maxBackoff,
        Action<string>? warn = null, Func<AnalyticsEvent, int>? sizeOf = null, Action<TimeSpan>? waiting = null, System.Random? random = null)
    {
        _warn = warn ?? Log.Warning;
        _outbox = outbox;
        _send = send;
        _sizeOf = sizeOf ?? (_ => 0);
        _minBackoff = minBackoff;
        _maxBackoff = maxBackoff;
        _waiting = waiting;
        _random = random ?? new System.Random();
        _thread = new Thread(Loop) { IsBackground = true, Name = "analytics export", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    public int Sent => Volatile.Read(ref _sent);
    public int Failures => Volatile.Read(ref _failures);

    /// <summary>Events the collector refused for what they hold, set aside and not sent again.</summary>
    public int Rejected => Volatile.Read(ref _rejected);

    /// <summary>True once the collector refused us (401, 403, 404, 405, 415): nothing more is sent this run.</summary>
    public bool Refused => _refused;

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

    /// <summary>
    /// The pause before the next try: <paramref name="backoff"/> less a random part of up to half of it
    /// (<paramref name="unit"/> in [0, 1)), at least what <paramref name="retryAfter"/> asks, at most <paramref name="max"/>.
    /// </summary>
    public static TimeSpan RetryDelay(TimeSpan backoff, TimeSpan? retryAfter, TimeSpan max, double unit)
    {
        var wait = TimeSpan.FromTicks((long)(backoff.Ticks * (1 - unit / 2)));
        if (retryAfter is { } asked && asked > wait) wait = asked;
        return wait > max ? max : wait;
    }

    private SendOutcome TrySend(IReadOnlyList<AnalyticsEvent> batch)
    {
        try
        {
            return _send(batch);
        }
        catch (Exception e)
        {
            // Whatever the network or the exporter throws, the game goes on; the events wait for the next try.
            // Only the kind: a message might quote the address, whose query may hold a key.
            if (_told.Add(e.GetType().Name)) _warn($"Analytics export failed ({e.GetType().Name}); the events wait in {AnalyticsClient.FileName} and go later");
            return new SendOutcome(SendResult.Retry);
        }
    }

    // The first events waiting, as many as one request carries.
    private List<(AnalyticsEvent Event, long End)> NextBatch()
    {
        var pending = _outbox.Pending(OtlpEventSender.MaxBatchEvents);
        var bytes = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            bytes += _sizeOf(pending[i].Event);
            if (i > 0 && bytes > OtlpEventSender.MaxBatchBytes) return pending[..i];
        }
        return pending;
    }

    // Sends a batch; on a refusal of what it holds, its events one at a time, so one bad event does not hold
    // back the rest. The place moves past what was accepted or set aside.
    private SendOutcome SendBatch(List<(AnalyticsEvent Event, long End)> batch)
    {
        var outcome = TrySend(batch.Select(p => p.Event).ToList());
        if (outcome.Result == SendResult.Accepted)
        {
            _outbox.Accept(batch[^1].End, batch[^1].Event.Id);
            Interlocked.Add(ref _sent, batch.Count);
            return outcome;
        }
        if (outcome.Result != SendResult.Rejected) return outcome;
        if (batch.Count == 1)
        {
            _outbox.Accept(batch[0].End, batch[0].Event.Id);
            Interlocked.Increment(ref _rejected);
            return outcome;
        }
        foreach (var one in batch)
        {
            var single = SendBatch([one]);
            if (single.Result is SendResult.Retry or SendResult.Stop) return single;
        }
        return new SendOutcome(SendResult.Accepted);
    }

    private void Loop()
    {
        var backoff = _minBackoff;
        while (true)
        {
            var stopping = _stopping;
            var wait = PollInterval;
            var failed = false;
            try
            {
                var batch = NextBatch();
                if (batch.Count > 0)
                {
                    var outcome = SendBatch(batch);
                    switch (outcome.Result)
                    {
                        case SendResult.Stop:
                            _refused = true;
                            return;
                        case SendResult.Retry:
                            Interlocked.Increment(ref _failures);
                            wait = Pause(ref backoff, outcome.RetryAfter);
                            failed = true;
                            break;
                        default:
                            backoff = _minBackoff;
                            wait = TimeSpan.Zero;
                            break;
                    }
                }
                // At a stop, one last pass for what the run wrote at its end; nothing more is waited for.
                if (stopping && (failed || wait != TimeSpan.Zero)) return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Interlocked.Increment(ref _failures);
                var reason = WritablePlace.Reason(ex);
                if (_told.Add(reason)) _warn($"Cannot read the analytics outbox {AnalyticsClient.FileName}: {reason}; the export tries again later");
                if (stopping) return;
                wait = Pause(ref backoff, null);
                failed = true;
            }
            if (wait > TimeSpan.Zero) Sleep(wait, failed);
        }
    }

    // A look for new events may come early when asked for; a pause after a failure is kept whole, unless
    // the run stops.
    private void Sleep(TimeSpan wait, bool whole)
    {
        var until = WallClock.Now() + wait;
        do
        {
            var left = until - WallClock.Now();
            if (left <= TimeSpan.Zero) return;
            _wake.Wait(left);
            _wake.Reset();
        } while (whole && !_stopping);
    }

    private TimeSpan Pause(ref TimeSpan backoff, TimeSpan? retryAfter)
    {
        var wait = RetryDelay(backoff, retryAfter, _maxBackoff, _random.NextDouble());
        backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
        _waiting?.Invoke(wait);
        return wait;
    }
}
