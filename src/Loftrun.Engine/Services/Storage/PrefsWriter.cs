namespace Loftrun.Engine;

/// <summary>
/// Writes the store's file off the main thread. A save request copies the entries into a snapshot kept for
/// reuse (no allocation once it has grown to the store's size) and returns; the writer waits a moment so saves
/// close together become one write, then replaces the file atomically as before. <see cref="Flush"/> waits for
/// everything requested so far to be on disk; while anyone waits, the writer writes at once.
/// </summary>
internal sealed class PrefsWriter : IDisposable
{
    // Long enough to merge the saves of one busy frame, short enough that a save is on disk well within 100 ms.
    private const int CoalesceMilliseconds = 15;

    private readonly PrefsFiles _files;
    private readonly PrefsEntries _snapshot = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private long _requested;
    private long _written;
    private bool _lastSucceeded = true;
    private bool _failing;
    private bool _stopping;
    // Threads waiting for a save to be on disk (a scene load, shutdown, the analytics writer): no moment to wait for more.
    private int _waiters;

    public PrefsWriter(PrefsFiles files)
    {
        _files = files;
        _thread = new Thread(Loop) { IsBackground = true, Name = "stored progress" };
        _thread.Start();
    }

    /// <summary>True while a requested save has not reached the disk, or the last write failed.</summary>
    public bool Pending
    {
        get
        {
            lock (_gate) return _written < _requested || !_lastSucceeded;
        }
    }

    /// <summary>Takes a snapshot of <paramref name="entries"/> to be written soon.</summary>
    public void Request(PrefsEntries entries)
    {
        lock (_gate)
        {
            Copy(entries.Ints, _snapshot.Ints);
            Copy(entries.Floats, _snapshot.Floats);
            Copy(entries.Strings, _snapshot.Strings);
            _requested++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>How many saves were requested so far: a mark for <see cref="WaitFor"/>.</summary>
    public long Requested
    {
        get
        {
            lock (_gate) return _requested;
        }
    }

    /// <summary>Waits (on any thread) until the save numbered <paramref name="mark"/> and those before it were written or failed.</summary>
    public void WaitFor(long mark)
    {
        lock (_gate)
        {
            _waiters++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_written < mark && _thread.IsAlive) Monitor.Wait(_gate, 100);
            }
            finally
            {
                _waiters--;
            }
        }
    }

    /// <summary>Waits until every requested save was written; false when the last write failed.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            _waiters++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_written < _requested && _thread.IsAlive) Monitor.Wait(_gate, 100);
                return _lastSucceeded && _written >= _requested;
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

    private static void Copy<T>(OrderedDictionary<string, T> from, OrderedDictionary<string, T> to)
    {
        to.Clear();
        foreach (var pair in from) to.Add(pair.Key, pair.Value);
    }

    private void Loop()
    {
        while (true)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                while (_written >= _requested && !_stopping) Monitor.Wait(_gate);
                if (_written >= _requested) return;
                // Let the saves that follow close behind join this write, unless someone waits for this one.
                if (_waiters == 0) Monitor.Wait(_gate, CoalesceMilliseconds);
                version = _requested;
                bytes = PrefsFormat.Write(_snapshot);
            }
            var ok = Write(bytes);
            lock (_gate)
            {
                _written = version;
                _lastSucceeded = ok;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool Write(byte[] bytes)
    {
        try
        {
            _files.Save(bytes);
            if (_failing) Log.Info($"Stored progress saved to {_files.MainPath} again.");
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a store that cannot be replaced fails the same way at every save.
            if (!_failing)
                Log.Error($"Could not save stored progress to {_files.MainPath} ({e.Message.TrimEnd('.')}); it is kept in memory and each later save tries again, without a word unless it works.");
            _failing = true;
            return false;
        }
    }
}
