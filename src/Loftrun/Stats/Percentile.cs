namespace Loftrun.Stats;

/// <summary>Percentiles by linear interpolation between the closest ranks (the median of 10 and 20 is 15).</summary>
public static class Percentile
{
    public static double? Of(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return null;
        var sorted = values.Order().ToArray();
        var rank = p * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Length - 1);
        var t = rank - low;
        // Weighted, not "low + (high - low) * t": the difference of two huge times would overflow.
        return t == 0 ? sorted[low] : sorted[low] * (1 - t) + sorted[high] * t;
    }
}
