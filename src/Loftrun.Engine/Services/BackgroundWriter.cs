namespace Loftrun.Engine;

/// <summary>
/// What a <see cref="BackgroundWriter"/> writes. Its owner keeps what was asked for under a lock of its own;
/// the writer takes it, writes it and reports back, all on the writer's thread.
/// </summary>
internal interface IBackgroundJob
{
    /// <summary>As a write begins: takes everything asked for so far.</summary>
    void Take();

    /// <summary>Writes what was taken, throwing what the disk says; false when there was nothing to write.</summary>
    bool Write();

    /// <summary>After the write, before anyone waiting hears of it: whether what was taken is on disk.</summary>
    void Written(bool ok);

    /// <summary>A failure of <see cref="Write"/> to report and try again at the next request; anything else ends the writer.</summary>
    bool IsWriteFailure(Exception e);

    /// <summary>What the log says, once, when writes start failing.</summary>
    string FailureMessage(Exception e);

    /// <summary>What the log says when a write works again after failing.</summary>
    string RecoveryMessage { get; }
}

/// <summary>
/// A thread that writes for the main thread. A request is counted and returns at once; the thread then takes
/// everything asked for so far and writes it in one go (after waiting a moment, if asked to, so requests close
/// together become one write). Anyone may wait for a request, or for all of them, to be written; a failing
/// write is logged once, and once more when writing works again. Disposing waits for what was asked, then stops.
/// </summary>
internal sealed class BackgroundWriter : IDisposable
{
    private readonly IBackgroundJob _job;
    private readonly int _coalesceMilliseconds;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private long _requested;
    private long _done;
    private bool _lastSucceeded = true;
    private bool _stopping;
    // Threads waiting for a write to be on disk: no moment to wait for more requests.
    private int _waiters;
    // Writer thread only: the last write failed, and the log said so.
    private bool _failing;
    // Bytes the writer's thread allocated while taking and writing, so a check can prove they reuse their buffers.
    private long _allocated;

    /// <param name="job">What is written.</param>
    /// <param name="threadName">The thread's name, as debuggers and crash reports show it.</param>
    /// <param name="coalesceMilliseconds">How long a write waits for more requests when nobody waits for it; 0 writes at once.</param>
    public BackgroundWriter(IBackgroundJob job, string threadName, int coalesceMilliseconds = 0)
    {
        _job = job;
        _coalesceMilliseconds = coalesceMilliseconds;
        _thread = new Thread(Loop) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>Counts a request (its content is already with the job) and wakes the thread; returns its mark for <see cref="WaitFor"/>.</summary>
    public long Request()
    {
        lock (_gate)
        {
            _requested++;
            Monitor.PulseAll(_gate);
            return _requested;
        }
    }

    /// <summary>How many requests were made so far: a mark for <see cref="WaitFor"/>.</summary>
    public long Requested
    {
        get
        {
            lock (_gate) return _requested;
        }
    }

    /// <summary>Bytes allocated on the writer's thread by its writes so far (the wait between them allocates nothing).</summary>
    public long AllocatedBytes => Interlocked.Read(ref _allocated);

    /// <summary>True while a request has not been written, or the last write failed.</summary>
    public bool Pending
    {
        get
        {
            lock (_gate) return _done < _requested || !_lastSucceeded;
        }
    }

    /// <summary>Waits (on any thread) until the request numbered <paramref name="mark"/> and those before it were written or failed.</summary>
    public void WaitFor(long mark)
    {
        lock (_gate)
        {
            _waiters++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_done < mark && _thread.IsAlive) Monitor.Wait(_gate, 100);
            }
            finally
            {
                _waiters--;
            }
        }
    }

    /// <summary>Waits until every request so far was written or failed; false when the last write failed.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            _waiters++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_done < _requested && _thread.IsAlive) Monitor.Wait(_gate, 100);
                return _lastSucceeded && _done >= _requested;
            }
            finally
            {
                _waiters--;
            }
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
            long before;
            lock (_gate)
            {
                while (_done >= _requested && !_stopping) Monitor.Wait(_gate);
                if (_done >= _requested) return;
                before = GC.GetAllocatedBytesForCurrentThread();
                // Let the requests that follow close behind join this write, unless someone waits for this one.
                if (_coalesceMilliseconds > 0 && _waiters == 0) Monitor.Wait(_gate, _coalesceMilliseconds);
                version = _requested;
                _job.Take();
            }
            var ok = Write();
            lock (_gate)
            {
                _job.Written(ok);
                _done = version;
                _lastSucceeded = ok;
                // Counted before anyone waiting hears of it, so the count is whole once a flush returns.
                Interlocked.Add(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool Write()
    {
        try
        {
            if (!_job.Write()) return true;
            if (_failing) Log.Info(_job.RecoveryMessage);
            _failing = false;
            return true;
        }
        catch (Exception e) when (_job.IsWriteFailure(e))
        {
            // Said once: what fails now fails the same way at every later request.
            if (!_failing) Log.Error(_job.FailureMessage(e));
            _failing = true;
            return false;
        }
    }
}
