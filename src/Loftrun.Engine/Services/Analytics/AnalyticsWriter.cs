using System.Buffers;

namespace Loftrun.Engine;

/// <summary>
/// Appends analytics events to the file off the main thread. A send hands the events over and returns; the
/// writer first waits for the stored progress saved before them (so the file never tells of progress the store
/// does not have), then appends them in order as whole lines and flushes to disk. Events of a write that fails
/// stay for the next send. <see cref="Flush"/> waits for everything handed over so far.
/// </summary>
internal sealed class AnalyticsWriter : IBackgroundJob, IDisposable
{
    private readonly string _path;
    private readonly Action<long> _beforeAppend;
    // Guards what is handed over and the count of events not yet on disk.
    private readonly object _handedGate = new();
    // Whole lines of JSON, one an event. Roomy from the start: a handover copies into it without allocating.
    private readonly ArrayBufferWriter<byte> _handed = new(16 * 1024);
    private int _handedCount;
    private int _unwritten;
    private long _storeMark;
    // Writer thread only: taken from _handed, not yet on disk (kept after a failure).
    private readonly ArrayBufferWriter<byte> _writing = new(16 * 1024);
    private int _writingCount;
    private int _takenCount;
    private long _takenMark;
    private readonly BackgroundWriter _writer;

    /// <param name="path">The file appended to.</param>
    /// <param name="beforeAppend">Runs on the writer thread before each append with the latest store mark handed over.</param>
    public AnalyticsWriter(string path, Action<long> beforeAppend)
    {
        _path = path;
        _beforeAppend = beforeAppend;
        _writer = new BackgroundWriter(this, "analytics");
    }

    /// <summary>Events handed over and not yet on disk.</summary>
    public int Unwritten
    {
        get
        {
            lock (_handedGate) return _unwritten;
        }
    }

    /// <summary>Takes <paramref name="count"/> events as whole lines (copied) to be appended after the store save <paramref name="storeMark"/>.</summary>
    public void Hand(ReadOnlySpan<byte> lines, int count, long storeMark)
    {
        lock (_handedGate)
        {
            _handed.Write(lines);
            _handedCount += count;
            _unwritten += count;
            if (storeMark > _storeMark) _storeMark = storeMark;
        }
        _writer.Request();
    }

    /// <summary>Waits until every handover so far was tried; false when events are still not on disk.</summary>
    public bool Flush() => _writer.Flush();

    /// <summary>Bytes the writer's thread allocated for the events written so far.</summary>
    public long AllocatedBytes => _writer.AllocatedBytes;

    public void Dispose() => _writer.Dispose();

    void IBackgroundJob.Take()
    {
        lock (_handedGate)
        {
            _takenMark = _storeMark;
            _writing.Write(_handed.WrittenSpan);
            _writingCount += _handedCount;
            _handed.Clear();
            _handedCount = 0;
        }
        _takenCount = _writingCount;
    }

    bool IBackgroundJob.Write()
    {
        if (_takenCount == 0) return false;
        _beforeAppend(_takenMark);
        AnalyticsJson.Append(_path, _writing.WrittenSpan);
        _writing.Clear();
        _writingCount = 0;
        return true;
    }

    void IBackgroundJob.Written(bool ok)
    {
        if (!ok) return;
        lock (_handedGate) _unwritten -= _takenCount;
    }

    // Nothing here may end the game from a thread of its own: every fault keeps the events for the next send.
    bool IBackgroundJob.IsWriteFailure(Exception e) => true;

    // A file that cannot be written fails the same way at every send: one line, and one more when it works.
    string IBackgroundJob.FailureMessage(Exception e)
        => $"Could not write analytics to {_path}: {e.Message}; the events are kept and each later send tries again.";

    string IBackgroundJob.RecoveryMessage => $"Analytics written to {_path} again.";
}
