/*
 * Gives static access to the int, float and string values held by the current engine's store. The
 * static class only forwards; the store keeps one dictionary per type. Its setters clear a key
 * from all three dictionaries before adding it, so a key has one type at a time and the last set
 * wins.
 */
namespace Loftrun.Engine;

/// <summary>The key-value store of stored progress. Writes stay in memory until a save.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call and not cached, so calls follow the engine that is current at that
    /// moment.
    /// </summary>
    private static PrefsStore Store => EngineRuntime.Require().Services.Store;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Store.Save();
}

/// <summary>The stored entries of one data folder (a placeholder until the file store lands).</summary>
public sealed class PrefsStore : IDisposable
{
    /// <summary>
    /// A key may be in only one of these three dictionaries; code that adds to one must call Remove
    /// first.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();

    public PrefsStore(string? dataDirectory, bool lockDirectory)
    {
        DataDirectory = dataDirectory;
    }

    public string? DataDirectory { get; }

    /// <summary>
    /// These are live views, not snapshots: later sets and deletes show through them.
    /// </summary>
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>
    /// Only the int section is searched and nothing is converted: after SetFloat("x", 1f),
    /// GetInt("x", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int fallback) => _ints.TryGetValue(key, out var v) ? v : fallback;
    /// <summary>
    /// Without the Remove, a key that held a float or string would answer to both getters with
    /// different values.
    /// </summary>
    public void SetInt(string key, int value) { Remove(key); _ints[key] = value; }
    public float GetFloat(string key, float fallback) => _floats.TryGetValue(key, out var v) ? v : fallback;
    public void SetFloat(string key, float value) { Remove(key); _floats[key] = value; }
    public string GetString(string key, string fallback) => _strings.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) { Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteKey(string key) => Remove(key);
    public void DeleteAll() { _ints.Clear(); _floats.Clear(); _strings.Clear(); }

    /// <summary>
    /// Removing an absent key does nothing, so callers need not check for it first; a null key
    /// throws.
    /// </summary>
    private void Remove(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    public void Save() { }

    public void Dispose() { }
}
