namespace Loftrun.Engine;

/// <summary>The services of one running engine: stored progress, log, analytics, swipes.</summary>
internal sealed class EngineServices
{
    public EngineServices(EngineOptions options)
    {
        LogSink = new LogSink(options.DataDirectory, options.LogToStandardError);
        Log.Sink = LogSink;
        Store = new PrefsStore(options.DataDirectory, options.LockDataDirectory);
        Analytics = new AnalyticsClient(options.DataDirectory, options.Clock ?? (() => DateTimeOffset.UnixEpoch));
        Swipes = new SwipeDetector();
    }

    public LogSink LogSink { get; }
    public PrefsStore Store { get; }
    public AnalyticsClient Analytics { get; }
    public SwipeDetector Swipes { get; }

    public void SaveStore() => Store.Save();

    public void Shutdown()
    {
        try
        {
            Store.Save();
            Analytics.SendEventsBuffer();
        }
        finally
        {
            Store.Dispose();
            LogSink.Dispose();
            if (ReferenceEquals(Log.Sink, LogSink)) Log.Sink = null;
        }
    }
}
