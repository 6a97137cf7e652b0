/// <summary>The analytics component's event table.</summary>
public sealed record AnalyticsConfig(bool Debug, string[] EventNames, string[] EventParameters);

/// <summary>Reads <c>config/analytics.json</c>.</summary>
public static class AnalyticsConfigFile
{
    /// <summary>
    /// None of the three fields is given a default, so a file that leaves one out is refused rather
    /// than read as false or an empty list. Names and parameters are two lists matched by position.
    /// </summary>
    private static readonly DataShape<AnalyticsConfig> Shape = new("the analytics events", () => new AnalyticsConfig(false, [], []))
    {
        { "debug", Kinds.Flag, "true: every event sent is also written to the log", (a, v) => a with { Debug = v } },
        { "eventNames", Kinds.ListOf(Kinds.Text), "the events' names", (a, v) => a with { EventNames = [.. v] } },
        { "eventParameters", Kinds.ListOf(Kinds.AnyText), "per event, the names of its parameters separated by spaces (a name ending in '?', listed last, may be left out by the event); at least one entry per event name", (a, v) => a with { EventParameters = [.. v] } },
    };

    public static readonly DataFile Schema = new("config/analytics.json", "The analytics events and their parameters.", Kinds.Object(Shape));

    public static AnalyticsConfig Read(AssetFile f)
    {
        var config = Shape.Read(f.Root);
        // This rule spans two fields, so no single field's kind can hold it and it waits until
        // both lists are read. Three names with two parameter entries throw; two names with three
        // entries pass.
        if (config.EventParameters.Length < config.EventNames.Length)
            throw f.Root.Error("eventParameters", $"has {config.EventParameters.Length} entries for {config.EventNames.Length} event names");
        return config;
    }
}
