namespace Loftrun.Engine;

/// <summary>
/// An analytics event: its name and parameters (in the order given), numbered within its session and
/// stamped with the wall-clock time it was reported.
/// </summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    public Guid Id { get; init; }

    /// <summary>1 for the first event of a session, then counting up.</summary>
    public long Seq { get; init; }

    public DateTimeOffset Time { get; init; }

    /// <summary>The run that reported it.</summary>
    public Guid Session { get; init; }

    /// <summary>The value of parameter <paramref name="name"/>, or null.</summary>
    public object? this[string name]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == name) return p.Value;
            return null;
        }
    }
}
