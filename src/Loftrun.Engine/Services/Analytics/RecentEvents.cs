using System.Collections;

namespace Loftrun.Engine;

/// <summary>
/// The most recent events, oldest first, at most <see cref="Capacity"/> of them, and how many of each
/// name were reported in all: what a run's report needs, in memory that does not grow with the plays.
/// </summary>
public sealed class RecentEvents : IReadOnlyList<AnalyticsEvent>
{
    private readonly AnalyticsEvent[] _ring;
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    private int _start;

    public RecentEvents(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new AnalyticsEvent[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Events kept now.</summary>
    public int Count { get; private set; }

    /// <summary>Every event reported, the dropped ones included.</summary>
    public long Total { get; private set; }

    /// <summary>Events reported in all, by name, in the order the names first came.</summary>
    public IReadOnlyDictionary<string, long> CountsByName => _counts;

    public AnalyticsEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    public void Add(AnalyticsEvent e)
    {
        Total++;
        _counts[e.Name] = _counts.GetValueOrDefault(e.Name) + 1;
        if (Count < _ring.Length)
        {
            _ring[(_start + Count) % _ring.Length] = e;
            Count++;
            return;
        }
        _ring[_start] = e;
        _start = (_start + 1) % _ring.Length;
    }

    public IEnumerator<AnalyticsEvent> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
