namespace Loftrun.Engine;

/// <summary>
/// The analytics client: buffers reported events and appends them to <c>analytics.jsonl</c> in the data
/// folder when sent, on a writer thread of its own. Nothing goes over the network.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> _buffer = new();
    private readonly Func<DateTimeOffset> _clock;
    private readonly AnalyticsWriter? _writer;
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
        if (FilePath == null) return;
        TornLine.Repair(FilePath);
        _writer = new AnalyticsWriter(FilePath, mark => WaitBeforeAppend?.Invoke(mark));
        AnalyticsLog.Register(FilePath, _writer);
    }

    /// <summary>
    /// Runs on the main thread as buffered events are handed to the writer (the engine asks for the stored
    /// progress to be saved there); what it returns is given to <see cref="WaitBeforeAppend"/>.
    /// </summary>
    public Func<long>? BeforeWrite { get; init; }

    /// <summary>
    /// Runs on the writer thread before it appends, with the latest mark <see cref="BeforeWrite"/> returned
    /// (the engine waits there for that save to be on disk, so progress is always written before the events after it).
    /// </summary>
    public Action<long>? WaitBeforeAppend { get; init; }

    public string? DataDirectory { get; }

    /// <summary>The file events are appended to; null when nothing is written.</summary>
    public string? FilePath { get; }

    /// <summary>This run's session id, in every event it reports.</summary>
    public Guid Session { get; }

    /// <summary>Seconds of unscaled time between automatic sends.</summary>
    public double FlushIntervalSeconds { get; set; } = 30;

    /// <summary>Events reported but not yet on disk.</summary>
    public int BufferedCount => _buffer.Count + (_writer?.Unwritten ?? 0);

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
        List<KeyValuePair<string, object?>> list;
        // A list is read by index: no enumerator to allocate for every event.
        if (parameters is IReadOnlyList<KeyValuePair<string, object?>> given)
        {
            list = new List<KeyValuePair<string, object?>>(given.Count);
            for (var i = 0; i < given.Count; i++) Add(name, list, given[i]);
        }
        else
        {
            list = new List<KeyValuePair<string, object?>>();
            foreach (var p in parameters) Add(name, list, p);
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

    private static void Add(string name, List<KeyValuePair<string, object?>> list, KeyValuePair<string, object?> p)
    {
        AnalyticsJson.CheckValue(name, p.Key, p.Value);
        foreach (var q in list)
            if (q.Key == p.Key) throw new ArgumentException($"Analytics event '{name}' has parameter '{p.Key}' twice.", "parameters");
        list.Add(p);
    }

    /// <summary>
    /// Hands the buffered events to the writer thread, which appends them to the file and flushes it to disk
    /// soon after; this frame does not wait. A failed write is logged once and its events wait for the next send.
    /// </summary>
    public void PostEventsBuffer()
    {
        if (_writer == null)
        {
            _buffer.Clear();
            return;
        }
        // Nothing new, but events of a failed write may be waiting for another try.
        if (_buffer.Count == 0 && _writer.Unwritten == 0) return;
        var mark = BeforeWrite?.Invoke() ?? 0;
        _writer.Hand(_buffer, mark);
        _buffer.Clear();
    }

    /// <summary>
    /// Sends the buffered events and waits until they are on disk (scene loads, shutdown, and before the file
    /// is read back). On failure the events stay buffered for the next send and the reason is logged.
    /// </summary>
    public void SendEventsBuffer()
    {
        PostEventsBuffer();
        Flush();
    }

    /// <summary>Waits until every event sent so far was written (or its write failed); false when some are not on disk.</summary>
    public bool Flush() => _writer?.Flush() ?? true;

    /// <summary>Waits for the writer, then stops it. Events not sent are not written.</summary>
    public void Dispose()
    {
        if (_writer == null || FilePath == null) return;
        _writer.Dispose();
        AnalyticsLog.Unregister(FilePath, _writer);
    }
}
