using System.Buffers;

namespace Loftrun.Engine;

/// <summary>
/// Appends analytics events to the file off the main thread. A send hands the events over and returns; the
/// writer first waits for the stored progress saved before them (so the file never tells of progress the store
/// does not have), then appends them in order as whole lines and flushes to disk. Events of a write that fails
/// stay for the next send. <see cref="Flush"/> waits for everything handed over so far.
/// </summary>
internal sealed class AnalyticsWriter : IDisposable
{
    private readonly string _path;
    private readonly Action<long> _beforeAppend;
    private readonly object _gate = new();
    private readonly Thread _thread;
    // Whole lines of JSON, one an event. Roomy from the start: a handover copies into it without allocating.
    private readonly ArrayBufferWriter<byte> _handed = new(16 * 1024);
    private int _handedCount;
    // Writer thread only: taken from _handed, not yet on disk (kept after a failure).
    private readonly ArrayBufferWriter<byte> _writing = new(16 * 1024);
    private int _writingCount;
    private int _unwritten;
    private long _storeMark;
    private long _requested;
    private long _done;
    private bool _failing;
    private bool _stopping;

    /// <param name="path">The file appended to.</param>
    /// <param name="beforeAppend">Runs on the writer thread before each append with the latest store mark handed over.</param>
    public AnalyticsWriter(string path, Action<long> beforeAppend)
    {
        _path = path;
        _beforeAppend = beforeAppend;
        _thread = new Thread(Loop) { IsBackground = true, Name = "analytics" };
        _thread.Start();
    }

    /// <summary>Events handed over and not yet on disk.</summary>
    public int Unwritten
    {
        get
        {
            lock (_gate) return _unwritten;
        }
    }

    /// <summary>Takes <paramref name="count"/> events as whole lines (copied) to be appended after the store save <paramref name="storeMark"/>.</summary>
    public void Hand(ReadOnlySpan<byte> lines, int count, long storeMark)
    {
        lock (_gate)
        {
            _handed.Write(lines);
            _handedCount += count;
            _unwritten += count;
            if (storeMark > _storeMark) _storeMark = storeMark;
            _requested++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every handover so far was tried; false when events are still not on disk.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            while (_done < _requested && _thread.IsAlive) Monitor.Wait(_gate, 100);
            return _unwritten == 0;
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }

    private void Loop()
    {
        while (true)
        {
            long version;
            long mark;
            lock (_gate)
            {
                while (_done >= _requested && !_stopping) Monitor.Wait(_gate);
                if (_done >= _requested) return;
                version = _requested;
                mark = _storeMark;
                _writing.Write(_handed.WrittenSpan);
                _writingCount += _handedCount;
                _handed.Clear();
                _handedCount = 0;
            }
            var count = _writingCount;
            var ok = true;
            if (count > 0)
            {
                ok = WaitAndAppend(mark);
                if (ok)
                {
                    _writing.Clear();
                    _writingCount = 0;
                }
            }
            lock (_gate)
            {
                if (ok) _unwritten -= count;
                _done = version;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool WaitAndAppend(long mark)
    {
        try
        {
            _beforeAppend(mark);
            AnalyticsJson.Append(_path, _writing.WrittenSpan);
            if (_failing) Log.Info($"Analytics written to {_path} again.");
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            // Said once: a file that cannot be written fails the same way at every send. Nothing here may end
            // the game from a thread of its own; the events are kept for the next send.
            if (!_failing) Log.Error($"Could not write analytics to {_path}: {e.Message}; the events are kept and each later send tries again.");
            _failing = true;
            return false;
        }
    }
}
