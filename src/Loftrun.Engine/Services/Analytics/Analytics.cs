/*
 * Forwards to the running engine's client, looked up on each call, so all of it throws when none
 * runs.
 */
namespace Loftrun.Engine;

/// <summary>The analytics client of the running engine.</summary>
public static class Analytics
{
    public static AnalyticsClient Client => EngineRuntime.Require().Services.Analytics;

    public static void ReportEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters) => Client.ReportEvent(name, parameters);

    /// <summary>
    /// Wins when a call fits both overloads.
    /// </summary>
    [System.Runtime.CompilerServices.OverloadResolutionPriority(1)]
    public static void ReportEvent(string name, ReadOnlySpan<KeyValuePair<string, AnalyticsValue>> parameters) => Client.ReportEvent(name, parameters);

    public static void SendEventsBuffer() => Client.SendEventsBuffer();

    /// <summary>
    /// Does not wait for the disk, as SendEventsBuffer does.
    /// </summary>
    public static void PostEventsBuffer() => Client.PostEventsBuffer();
}
