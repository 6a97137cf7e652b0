using System.Collections;

namespace Loftrun.Engine;

/// <summary>
/// The most recent events, oldest first, at most <see cref="Capacity"/> of them, and how many of each
/// name were reported in all: what a run's report needs, in memory that does not grow with the plays.
/// Events are kept as values in rings allocated once, so adding one allocates nothing; reading one builds it.
/// </summary>
public sealed class RecentEvents : IReadOnlyList<AnalyticsEvent>
{
    /// <summary>Room for parameters, per event kept: more on average and the oldest go early.</summary>
    public const int ParametersPerEvent = 8;

    private struct Entry
    {
        public string Name;
        public Guid Id;
        public long Seq;
        public DateTimeOffset Time;
        public Guid Session;
        public int FirstParameter;
        public int ParameterCount;
    }

    private readonly Entry[] _ring;
    private KeyValuePair<string, AnalyticsValue>[] _parameters;
    private readonly Dictionary<string, long> _counts = new(32, StringComparer.Ordinal);
    private int _start;
    // The parameters of the events kept: a run of the parameter ring from the oldest event's first.
    private int _parametersUsed;

    public RecentEvents(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new Entry[capacity];
        _parameters = new KeyValuePair<string, AnalyticsValue>[capacity * ParametersPerEvent];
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
            ref var entry = ref _ring[(_start + index) % _ring.Length];
            var parameters = new KeyValuePair<string, object?>[entry.ParameterCount];
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = _parameters[(entry.FirstParameter + i) % _parameters.Length];
                parameters[i] = new(p.Key, p.Value.ToObject());
            }
            return new AnalyticsEvent(entry.Name, Array.AsReadOnly(parameters))
            {
                Id = entry.Id,
                Seq = entry.Seq,
                Time = entry.Time,
                Session = entry.Session,
            };
        }
    }

    public void Add(string name, Guid id, long seq, DateTimeOffset time, Guid session, ReadOnlySpan<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        Total++;
        // A name's first event adds an entry; the dictionary was made roomy enough for a game's event names.
        ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, name, out _);
        count++;
        if (parameters.Length > _parameters.Length) Grow(parameters.Length);
        if (Count == _ring.Length) DropOldest();
        while (_parametersUsed + parameters.Length > _parameters.Length) DropOldest();

        var first = (OldestFirstParameter + _parametersUsed) % _parameters.Length;
        for (var i = 0; i < parameters.Length; i++) _parameters[(first + i) % _parameters.Length] = parameters[i];
        _parametersUsed += parameters.Length;
        _ring[(_start + Count) % _ring.Length] = new Entry
        {
            Name = name,
            Id = id,
            Seq = seq,
            Time = time,
            Session = session,
            FirstParameter = first,
            ParameterCount = parameters.Length,
        };
        Count++;
    }

    private int OldestFirstParameter => Count == 0 ? 0 : _ring[_start].FirstParameter;

    private void DropOldest()
    {
        ref var oldest = ref _ring[_start];
        _parametersUsed -= oldest.ParameterCount;
        for (var i = 0; i < oldest.ParameterCount; i++) _parameters[(oldest.FirstParameter + i) % _parameters.Length] = default;
        oldest = default;
        _start = (_start + 1) % _ring.Length;
        Count--;
    }

    // Only an event with more parameters than the whole ring holds gets here: keep it, and the order.
    private void Grow(int atLeast)
    {
        var grown = new KeyValuePair<string, AnalyticsValue>[Math.Max(atLeast, _parameters.Length * 2)];
        var next = 0;
        for (var e = 0; e < Count; e++)
        {
            ref var entry = ref _ring[(_start + e) % _ring.Length];
            for (var i = 0; i < entry.ParameterCount; i++) grown[next + i] = _parameters[(entry.FirstParameter + i) % _parameters.Length];
            entry.FirstParameter = next;
            next += entry.ParameterCount;
        }
        _parameters = grown;
    }

    public IEnumerator<AnalyticsEvent> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
