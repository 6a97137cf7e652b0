namespace Loftrun.Engine;

/// <summary>
/// The stored values in memory: three typed sections, keys in insertion order, each key in one
/// section only (setting a value of another type moves the key).
/// </summary>
internal sealed class PrefsEntries
{
    // Room for the game's keys, so the first value stored under a key mid-run (the first coin) allocates nothing.
    private const int Capacity = 64;

    public OrderedDictionary<string, int> Ints { get; } = new(Capacity, StringComparer.Ordinal);
    public OrderedDictionary<string, float> Floats { get; } = new(Capacity, StringComparer.Ordinal);
    public OrderedDictionary<string, string> Strings { get; } = new(Capacity, StringComparer.Ordinal);

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    public bool Contains(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    /// <summary>Returns true when the stored value changed.</summary>
    public bool SetInt(string key, int value) => Set(Ints, key, value);

    public bool SetFloat(string key, float value) => Set(Floats, key, value);

    public bool SetString(string key, string value) => Set(Strings, key, value);

    private bool Set<T>(OrderedDictionary<string, T> section, string key, T value)
    {
        if (section.TryGetValue(key, out var old))
        {
            if (EqualityComparer<T>.Default.Equals(old, value)) return false;
            // Same type: the key keeps its place.
            section[key] = value;
            return true;
        }
        Remove(key);
        section.Add(key, value);
        return true;
    }

    public bool Remove(string key) => Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);

    public bool Clear()
    {
        if (Count == 0) return false;
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        return true;
    }
}
