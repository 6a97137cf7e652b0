using System.Buffers;
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// Writes the store's file off the main thread. A save request copies the entries into a snapshot kept for
/// reuse (no allocation once it has grown to the store's size) and returns; the writer waits a moment so saves
/// close together become one write, then replaces the file atomically as before. <see cref="Flush"/> waits for
/// everything requested so far to be on disk; while anyone waits, the writer writes at once.
/// </summary>
internal sealed class PrefsWriter : IBackgroundJob, IDisposable
{
    // Long enough to merge the saves of one busy frame, short enough that a save is on disk well within 100 ms.
    private const int CoalesceMilliseconds = 15;

    private readonly PrefsFiles _files;
    // The last values asked for, under its own lock; the writer formats them as a write begins.
    private readonly PrefsEntries _snapshot = new();
    // Writer thread only: the file's bytes taken for the write, and the writer that formats them, kept between writes.
    private readonly ArrayBufferWriter<byte> _bytes = new(4 * 1024);
    private readonly Utf8JsonWriter _json = PrefsFormat.NewWriter();
    private readonly BackgroundWriter _writer;

    public PrefsWriter(PrefsFiles files)
    {
        _files = files;
        _writer = new BackgroundWriter(this, "stored progress", CoalesceMilliseconds);
    }

    /// <summary>True while a requested save has not reached the disk, or the last write failed.</summary>
    public bool Pending => _writer.Pending;

    /// <summary>Takes a snapshot of <paramref name="entries"/> to be written soon.</summary>
    public void Request(PrefsEntries entries)
    {
        lock (_snapshot)
        {
            Copy(entries.Ints, _snapshot.Ints);
            Copy(entries.Floats, _snapshot.Floats);
            Copy(entries.Strings, _snapshot.Strings);
        }
        _writer.Request();
    }

    /// <summary>How many saves were requested so far: a mark for <see cref="WaitFor"/>.</summary>
    public long Requested => _writer.Requested;

    /// <summary>Waits (on any thread) until the save numbered <paramref name="mark"/> and those before it were written or failed.</summary>
    public void WaitFor(long mark) => _writer.WaitFor(mark);

    /// <summary>Waits until every requested save was written; false when the last write failed.</summary>
    public bool Flush() => _writer.Flush();

    /// <summary>Bytes the writer's thread allocated for the saves so far.</summary>
    public long AllocatedBytes => _writer.AllocatedBytes;

    public void Dispose()
    {
        _writer.Dispose();
        _json.Dispose();
    }

    private static void Copy<T>(OrderedDictionary<string, T> from, OrderedDictionary<string, T> to)
    {
        to.Clear();
        foreach (var pair in from) to.Add(pair.Key, pair.Value);
    }

    void IBackgroundJob.Take()
    {
        lock (_snapshot) PrefsFormat.Write(_snapshot, _bytes, _json);
    }

    bool IBackgroundJob.Write()
    {
        _files.Save(_bytes.WrittenSpan);
        return true;
    }

    void IBackgroundJob.Written(bool ok)
    {
    }

    bool IBackgroundJob.IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    // A store that cannot be replaced fails the same way at every save: one line, and one more when it works.
    string IBackgroundJob.FailureMessage(Exception e)
        => $"Could not save stored progress to {_files.MainPath} ({e.Message.TrimEnd('.')}); it is kept in memory and each later save tries again, without a word unless it works.";

    string IBackgroundJob.RecoveryMessage => $"Stored progress saved to {_files.MainPath} again.";
}
