using System.Globalization;
using System.Text;

namespace Loftrun.Telemetry;

/// <summary>
/// <c>analytics.jsonl</c> read as an outbox: the events after the last one a collector accepted. The place
/// reached is kept in <c>analytics.sent</c> (the byte offset after that event, and its id), written atomically
/// after each accepted event, so a kill resends at most the event in flight. The log itself is left whole
/// for the designers' report. The place is also kept in memory, so a cursor that cannot be written (a
/// folder in its way, a full disk) never makes a run send the same event again.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const string CursorFileName = "analytics.sent";

    private readonly string _log;
    private readonly string _cursor;
    private readonly Action<string> _warn;
    private readonly Func<string, Stream>? _create;
    private readonly HashSet<string> _told = new();
    private (long Offset, Guid Id)? _accepted;
    // The stored place fits nothing in the log: sending starts over, without searching again at every look.
    private bool _fromStart;

    // warn: where a failure to keep the place is told, once per kind; create: opens the cursor's file
    // written beside it (tests hand in one that fails as a full disk does).
    public AnalyticsOutbox(string dataDir, Action<string>? warn = null, Func<string, Stream>? create = null)
    {
        _log = Path.Combine(dataDir, AnalyticsClient.FileName);
        _cursor = Path.Combine(dataDir, CursorFileName);
        _warn = warn ?? Log.Warning;
        _create = create;
    }

    /// <summary>True once the place could not be stored (a full disk): a later start may send events again, and the run's exit status says so.</summary>
    public bool StoreFailed => Volatile.Read(ref _storeFailed);

    private bool _storeFailed;

    /// <summary>Up to <paramref name="max"/> whole events not yet accepted, each with the offset just after its line.</summary>
    public List<(AnalyticsEvent Event, long End)> Pending(int max)
    {
        var pending = new List<(AnalyticsEvent, long)>();
        // What this run sent is on disk first, so the last look at exit finds its final events.
        AnalyticsLog.WaitForWriter(_log);
        if (!File.Exists(_log)) return pending;
        using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var start = StartOffset(stream);
        stream.Position = start;
        var line = new List<byte>(512);
        var position = start;
        int b;
        while (pending.Count < max && (b = stream.ReadByte()) >= 0)
        {
            position++;
            if (b != '\n')
            {
                line.Add((byte)b);
                continue;
            }
            // Only whole lines: a line still being written has no newline yet.
            if (AnalyticsJsonLine.TryParse(line, out var e)) pending.Add((e!, position));
            line.Clear();
        }
        return pending;
    }

    /// <summary>Records that everything up to <paramref name="end"/>, the line of <paramref name="id"/>, was accepted.</summary>
    public void Accept(long end, Guid id)
    {
        _accepted = (end, id);
        Store(end, id);
    }

    private void Store(long end, Guid id)
    {
        try
        {
            if (StoredText.Replace(_cursor, string.Create(CultureInfo.InvariantCulture, $"{end} {id:D}\n"), _create) is { } moved)
                _warn($"The analytics export's place in {_cursor} was stored afresh ({moved})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sending goes on from the place kept in memory; a later start may resend, and the collector
            // tells repeats apart by event id.
            Volatile.Write(ref _storeFailed, true);
            var reason = StoredText.Reason(e);
            if (_told.Add(reason))
                _warn($"Cannot keep the analytics export's place in {_cursor}: {reason}; sending goes on, a later start may send some events again");
        }
    }

    // Where sending resumes: after the accepted event, found by its offset, or by its id if the log was cut or
    // repaired since; from the start when neither fits (the collector tells repeats apart by event id).
    // A place found by its id is kept and stored, so the log is searched once, not at every look.
    private long StartOffset(FileStream stream)
    {
        long offset;
        Guid id;
        if (_accepted is { } kept) (offset, id) = kept;
        else if (_fromStart || !TryReadCursor(out offset, out id)) return 0;
        if (EndsLineOf(stream, offset, id))
        {
            _accepted = (offset, id);
            return offset;
        }
        stream.Position = 0;
        var line = new List<byte>(512);
        long position = 0;
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            position++;
            if (b != '\n') { line.Add((byte)b); continue; }
            if (AnalyticsJsonLine.TryParse(line, out var found) && found!.Id == id)
            {
                _accepted = (position, id);
                Store(position, id);
                return position;
            }
            line.Clear();
        }
        _accepted = null;
        _fromStart = true;
        return 0;
    }

    private static bool EndsLineOf(FileStream stream, long offset, Guid id) =>
        offset <= stream.Length && LineEndingAt(stream, offset) is { } last && AnalyticsJsonLine.TryParse(last, out var e) && e!.Id == id;

    private bool TryReadCursor(out long offset, out Guid id)
    {
        offset = 0;
        id = Guid.Empty;
        try
        {
            if (!File.Exists(_cursor) || new FileInfo(_cursor).Length > 256) return false;
            var parts = File.ReadAllText(_cursor).Trim().Split(' ');
            return parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out offset)
                && Guid.TryParse(parts[1], out id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static List<byte>? LineEndingAt(FileStream stream, long end)
    {
        if (end < 1) return null;
        // Lines are short; read back far enough to hold one.
        var from = Math.Max(0, end - 64 * 1024);
        stream.Position = from;
        var buffer = new byte[end - from];
        stream.ReadExactly(buffer);
        if (buffer[^1] != '\n') return null;
        var startOfLine = Array.LastIndexOf(buffer, (byte)'\n', buffer.Length - 2) + 1;
        return buffer[startOfLine..^1].ToList();
    }
}

/// <summary>One line of the log, as bytes, read back into an event.</summary>
internal static class AnalyticsJsonLine
{
    public static bool TryParse(List<byte> line, out AnalyticsEvent? e)
    {
        e = null;
        if (line.Count == 0) return false;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(line.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        return AnalyticsLog.TryParseLine(text, out e);
    }
}
