/// <summary>
/// Things that stand still, sorted by where they are along the course (z), so that the ones within a
/// stretch are found by two binary searches and visiting them costs what the stretch holds, not the course.
/// </summary>
public sealed class AlongCourseIndex<T> where T : class
{
    private readonly List<Entry> _entries = new();
    private bool _sorted = true;
    private int _added;

    private readonly record struct Entry(float Z, int Order, T Item);

    // Items at the same z keep the order they were added in.
    private sealed class AlongThenAdded : IComparer<Entry>
    {
        public static readonly AlongThenAdded Instance = new();
        public int Compare(Entry a, Entry b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Order.CompareTo(b.Order);
    }

    public int Count => _entries.Count;

    /// <summary>Adds an item at <paramref name="z"/>; the order is mended at the next lookup.</summary>
    public void Add(T item, float z)
    {
        if (_sorted && _entries.Count > 0 && _entries[^1].Z > z) _sorted = false;
        _entries.Add(new Entry(z, _added++, item));
    }

    /// <summary>Removes an item added at <paramref name="z"/>.</summary>
    public bool Remove(T item, float z)
    {
        for (var i = _sorted ? FirstAtOrAfter(z, strictly: false) : 0; i < _entries.Count; i++)
        {
            if (_sorted && _entries[i].Z > z) break;
            if (!ReferenceEquals(_entries[i].Item, item)) continue;
            // RemoveAt keeps the rest in order.
            _entries.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The positions [<paramref name="first"/>, <paramref name="end"/>) of the items with <paramref name="from"/> ≤ z ≤ <paramref name="to"/>.</summary>
    public void Within(float from, float to, out int first, out int end)
    {
        if (!_sorted)
        {
            _entries.Sort(AlongThenAdded.Instance);
            _sorted = true;
        }
        first = FirstAtOrAfter(from, strictly: false);
        end = Math.Max(first, FirstAtOrAfter(to, strictly: true));
    }

    /// <summary>The item at a position found by <see cref="Within"/>.</summary>
    public T this[int position] => _entries[position].Item;

    private int FirstAtOrAfter(float z, bool strictly)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var before = strictly ? _entries[mid].Z <= z : _entries[mid].Z < z;
            if (before) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
