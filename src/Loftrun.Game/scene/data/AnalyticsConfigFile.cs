/// <summary>The analytics component's event table.</summary>
public sealed record AnalyticsConfig(bool Debug, string[] EventNames, string[] EventParameters);

/// <summary>Reads <c>config/analytics.json</c>.</summary>
public static class AnalyticsConfigFile
{
    private static readonly DataShape Shape = new("the analytics events");
    /// <summary>
    /// None of the three fields has a fallback, so leaving one out is an error, even for "debug".
    /// </summary>
    private static readonly DataField<bool> Debug = Shape.Field("debug", Kinds.Flag, "true: every event sent is also written to the log");
    private static readonly DataField<List<string>> EventNames = Shape.Field("eventNames", Kinds.ListOf(Kinds.Text), "the events' names");
    private static readonly DataField<List<string>> EventParameters = Shape.Field("eventParameters", Kinds.ListOf(Kinds.AnyText), "per event, the names of its parameters separated by spaces; at least one entry per event name");

    public static readonly DataFile Schema = new("config/analytics.json", "The analytics events and their parameters.", Kinds.Object(Shape));

    public static AnalyticsConfig Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        var names = EventNames.Read(n);
        var parameters = EventParameters.Read(n);
        // The two lists are paired by position, so every name needs an entry at its own index.
        // Three names with two entries are refused; two names with three entries pass and the
        // extra entry is kept. An event without parameters still needs an entry to hold its place.
        if (parameters.Count < names.Count)
            throw n.Error("eventParameters", $"has {parameters.Count} entries for {names.Count} event names");
        return new AnalyticsConfig(Debug.Read(n), names.ToArray(), parameters.ToArray());
    }
}
