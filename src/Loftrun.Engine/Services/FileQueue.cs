namespace Loftrun.Engine;

/// <summary>
/// File work the main thread hands off (a recorded run written, old ones removed), done in order on a
/// writer thread of its own so a frame never waits on the disk. A failing piece of work is logged once
/// (and once more when writing works again) and dropped: what it wrote is not progress.
/// </summary>
public sealed class FileQueue : IDisposable
{
    private readonly Job _job;
    private readonly BackgroundWriter _writer;

    public FileQueue(string threadName)
    {
        _job = new Job();
        _writer = new BackgroundWriter(_job, threadName);
    }

    /// <summary>Hands <paramref name="work"/> to the writer thread and returns at once.</summary>
    public void Enqueue(Action work)
    {
        lock (_job.Gate) _job.Waiting.Add(work);
        _writer.Request();
    }

    /// <summary>Waits until everything handed over so far is done; false when the last of it failed.</summary>
    public bool Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();

    private sealed class Job : IBackgroundJob
    {
        public readonly object Gate = new();
        public readonly List<Action> Waiting = new();
        private readonly List<Action> _taken = new();

        public void Take()
        {
            lock (Gate)
            {
                _taken.AddRange(Waiting);
                Waiting.Clear();
            }
        }

        public bool Write()
        {
            if (_taken.Count == 0) return false;
            Exception? first = null;
            foreach (var work in _taken)
            {
                try
                {
                    work();
                }
                catch (Exception e) when (IsFailure(e))
                {
                    first ??= e;
                }
            }
            _taken.Clear();
            if (first != null) throw first;
            return true;
        }

        public void Written(bool ok)
        {
        }

        public bool IsWriteFailure(Exception e) => IsFailure(e);

        private static bool IsFailure(Exception e) => e is IOException or UnauthorizedAccessException;

        public string FailureMessage(Exception e) => $"A file could not be written: {e.Message}";

        public string RecoveryMessage => "Files are written again.";
    }
}
