using System.Runtime.CompilerServices;
using System.Buffers;
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// The analytics client: buffers reported events and appends them to <c>analytics.jsonl</c> in the data
/// folder when sent, on a writer thread of its own. Nothing goes over the network.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FileName = "analytics.jsonl";

    // Events reported and not yet handed to the writer, as whole lines of JSON, written as they are reported.
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private readonly Utf8JsonWriter _json;
    private int _bufferedEvents;
    // Room for an event's parameters given as objects, turned into values.
    private KeyValuePair<string, AnalyticsValue>[] _converted = new KeyValuePair<string, AnalyticsValue>[RecentEvents.ParametersPerEvent];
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
        _json = new Utf8JsonWriter(_buffer);
        if (FilePath == null) return;
        WarmUp();
        TornLine.ClearTheWay(FilePath);
        TornLine.Repair(FilePath);
        _writer = new AnalyticsWriter(FilePath, mark => WaitBeforeAppend?.Invoke(mark));
        AnalyticsLog.Register(FilePath, _writer);
    }

    // Writes one line of every kind of value aside, so the first event of a run (the level's start) finds the
    // writer's and the formatters' first-use set-up done and allocates nothing.
    private void WarmUp()
    {
        var aside = new ArrayBufferWriter<byte>(1024);
        ReadOnlySpan<KeyValuePair<string, AnalyticsValue>> kinds =
        [
            new("i", 1), new("l", 1L), new("f", 0.5f), new("d", 0.5), new("s", "s"), new("b", true), new("n", AnalyticsValue.Null),
        ];
        AnalyticsJson.WriteLine(_json, aside, "warm-up", Guid.NewGuid(), 0, _clock().ToUniversalTime(), Session, kinds);
        _json.Reset(_buffer);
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
    public int BufferedCount => _bufferedEvents + (_writer?.Unwritten ?? 0);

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
        var count = 0;
        foreach (var (key, value) in parameters)
        {
            if (count == _converted.Length) Array.Resize(ref _converted, count * 2);
            _converted[count++] = new(key, AnalyticsJson.ToValue(name, key, value));
        }
        try
        {
            ReportEvent(name, _converted.AsSpan(0, count));
        }
        finally
        {
            Array.Clear(_converted, 0, count);
        }
    }

    /// <summary>
    /// Buffers an event without allocating: the game's own events go this way. Floats and doubles must be
    /// finite; names are unique within an event.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void ReportEvent(string name, ReadOnlySpan<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (var i = 0; i < parameters.Length; i++)
        {
            var (key, value) = parameters[i];
            AnalyticsJson.CheckValue(name, key, value);
            for (var j = 0; j < i; j++)
                if (parameters[j].Key == key) throw new ArgumentException($"Analytics event '{name}' has parameter '{key}' twice.", nameof(parameters));
        }
        var id = Guid.NewGuid();
        var seq = ++_seq;
        var time = _clock().ToUniversalTime();
        if (_writer != null)
        {
            AnalyticsJson.WriteLine(_json, _buffer, name, id, seq, time, Session, parameters);
            _bufferedEvents++;
        }
        Reported.Add(name, id, seq, time, Session, parameters);
    }

    /// <summary>
    /// Hands the buffered events to the writer thread, which appends them to the file and flushes it to disk
    /// soon after; this frame does not wait. A failed write is logged once and its events wait for the next send.
    /// </summary>
    public void PostEventsBuffer()
    {
        if (_writer == null) return;
        // Nothing new, but events of a failed write may be waiting for another try.
        if (_bufferedEvents == 0 && _writer.Unwritten == 0) return;
        var mark = BeforeWrite?.Invoke() ?? 0;
        _writer.Hand(_buffer.WrittenSpan, _bufferedEvents, mark);
        _buffer.Clear();
        _bufferedEvents = 0;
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

    /// <summary>Bytes the writer's thread allocated for the events written so far.</summary>
    internal long WriterAllocatedBytes => _writer?.AllocatedBytes ?? 0;

    /// <summary>Waits until every event sent so far was written (or its write failed); false when some are not on disk.</summary>
    public bool Flush() => _writer?.Flush() ?? true;

    /// <summary>Waits for the writer, then stops it. Events not sent are not written.</summary>
    public void Dispose()
    {
        _json.Dispose();
        if (_writer == null || FilePath == null) return;
        _writer.Dispose();
        AnalyticsLog.Unregister(FilePath, _writer);
    }
}
