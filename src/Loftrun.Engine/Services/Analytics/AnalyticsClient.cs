namespace Loftrun.Engine;

/// <summary>
/// The analytics client: buffers reported events and appends them to <c>analytics.jsonl</c> in the data
/// folder when sent. Nothing goes over the network.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> _buffer = new();
    private readonly Func<DateTimeOffset> _clock;
    private long _seq;

    public AnalyticsClient(string? dataDirectory, Func<DateTimeOffset> clock)
        : this(dataDirectory, clock, Guid.NewGuid())
    {
    }

    public AnalyticsClient(string? dataDirectory, Func<DateTimeOffset> clock, Guid session)
    {
        ArgumentNullException.ThrowIfNull(clock);
        DataDirectory = dataDirectory;
        FilePath = dataDirectory == null ? null : Path.Combine(dataDirectory, FileName);
        _clock = clock;
        Session = session;
        if (FilePath != null) TornLine.Repair(FilePath);
    }

    /// <summary>Runs before buffered events are written (the engine saves the stored progress there).</summary>
    public Action? BeforeWrite { get; init; }

    public string? DataDirectory { get; }

    /// <summary>The file events are appended to; null when nothing is written.</summary>
    public string? FilePath { get; }

    /// <summary>This run's session id, in every event it reports.</summary>
    public Guid Session { get; }

    /// <summary>Seconds of unscaled time between automatic sends.</summary>
    public double FlushIntervalSeconds { get; set; } = 30;

    /// <summary>Events reported but not yet sent.</summary>
    public int BufferedCount => _buffer.Count;

    /// <summary>Events kept in memory for reports and tests: the most recent ones.</summary>
    public const int RecentCapacity = 1000;

    /// <summary>
    /// The events reported since the engine started, in order: the last <see cref="RecentCapacity"/>
    /// of them, with counts of all (the file has every one).
    /// </summary>
    public RecentEvents Reported { get; } = new(RecentCapacity);

    /// <summary>
    /// Buffers an event. Parameter values are ints, longs, floats, doubles, strings, bools or null;
    /// names are unique within an event.
    /// </summary>
    public void ReportEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var p in parameters)
        {
            AnalyticsJson.CheckValue(name, p.Key, p.Value);
            foreach (var q in list)
                if (q.Key == p.Key) throw new ArgumentException($"Analytics event '{name}' has parameter '{p.Key}' twice.", nameof(parameters));
            list.Add(p);
        }
        var e = new AnalyticsEvent(name, list.AsReadOnly())
        {
            Id = Guid.NewGuid(),
            Seq = ++_seq,
            Time = _clock().ToUniversalTime(),
            Session = Session,
        };
        _buffer.Add(e);
        Reported.Add(e);
    }

    /// <summary>
    /// Appends the buffered events to the file and flushes it to disk. On failure the events stay
    /// buffered for the next send and the reason is logged.
    /// </summary>
    public void SendEventsBuffer()
    {
        if (_buffer.Count == 0) return;
        if (FilePath == null)
        {
            _buffer.Clear();
            return;
        }
        BeforeWrite?.Invoke();
        try
        {
            AnalyticsJson.Append(FilePath, _buffer);
            _buffer.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write analytics to {FilePath}: {e.Message}");
        }
    }
}
