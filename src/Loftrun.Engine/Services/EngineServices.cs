namespace Loftrun.Engine;

/// <summary>The services of one running engine: stored progress, log, analytics, swipes.</summary>
internal sealed class EngineServices
{
    public EngineServices(EngineOptions options)
    {
        LogSink = new LogSink(options.DataDirectory, options.LogToStandardError, options.Clock, options.FolderNames.LogFile);
        Log.Sink = LogSink;
        try
        {
            Store = new PrefsStore(options.DataDirectory, options.LockDataDirectory, options.FolderNames);
        }
        catch
        {
            // Refused (folder in use) or unusable: leave nothing of this run behind.
            ReleaseLog();
            throw;
        }
        Analytics = new AnalyticsClient(options.DataDirectory, options.Clock ?? (() => DateTimeOffset.UnixEpoch))
        {
            // Progress first: after a kill, the file never tells of a start the store does not have. The save is
            // asked for as the events are handed over; the analytics writer waits for it before appending them.
            BeforeWrite = () => Store.SaveMarked(),
            WaitBeforeAppend = mark => Store.WaitForSave(mark),
        };
        Swipes = new SwipeDetector();
    }

    public LogSink LogSink { get; }
    public PrefsStore Store { get; }
    public AnalyticsClient Analytics { get; }
    public SwipeDetector Swipes { get; }

    private FileQueue? _files;

    /// <summary>The writer thread for other files, started when first needed.</summary>
    public FileQueue Files => _files ??= new FileQueue("file writer");

    /// <summary>Saves and waits for the disk (scene loads), so a new scene starts from stored progress that is written.</summary>
    public void SaveStore() => Store.TrySave();

    public void Shutdown()
    {
        try
        {
            Store.TrySave();
            Analytics.SendEventsBuffer();
        }
        finally
        {
            _files?.Dispose();
            Analytics.Dispose();
            Store.Dispose();
            ReleaseLog();
        }
    }

    private void ReleaseLog()
    {
        LogSink.Dispose();
        if (ReferenceEquals(Log.Sink, LogSink)) Log.Sink = null;
    }
}
