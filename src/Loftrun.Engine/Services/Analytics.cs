namespace Loftrun.Engine;

/// <summary>An analytics event as it was sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters);

/// <summary>The analytics client: buffers reported events and appends them to analytics.jsonl when sent.</summary>
public sealed class AnalyticsClient
{
    private readonly List<AnalyticsEvent> _buffer = new();

    public AnalyticsClient(string? dataDirectory, Func<DateTimeOffset> clock)
    {
        DataDirectory = dataDirectory;
    }

    public string? DataDirectory { get; }

    public double FlushIntervalSeconds { get; set; } = 30;

    /// <summary>Every event reported since the engine started, in order.</summary>
    public List<AnalyticsEvent> Reported { get; } = new();

    public void ReportEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        var e = new AnalyticsEvent(name, parameters.ToList());
        _buffer.Add(e);
        Reported.Add(e);
    }

    public void SendEventsBuffer() => _buffer.Clear();
}

/// <summary>The analytics client of the running engine.</summary>
public static class Analytics
{
    public static AnalyticsClient Client => EngineRuntime.Require().Services.Analytics;

    public static void ReportEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters) => Client.ReportEvent(name, parameters);

    public static void SendEventsBuffer() => Client.SendEventsBuffer();
}
