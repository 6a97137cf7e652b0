/*
 * Forwards static calls to the current engine's store and holds no values itself, so what a caller
 * reads or changes depends on which engine is current at the time of the call.
 */
namespace Loftrun.Engine;

/// <summary>The key-value store of stored progress. Writes stay in memory until a save.</summary>
public static class Prefs
{
    /// <summary>
    /// Fetched anew for each call; a cached store would outlive a change of engine.
    /// </summary>
    private static PrefsStore Store => EngineRuntime.Require().Services.Store;

    /// <summary>
    /// A result equal to the fallback does not prove the key is missing; HasKey tells the two
    /// apart.
    /// </summary>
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
