/// <summary>
/// The stored counters (levels, starts, wallets, improvement levels) count up from 0. A stored value
/// below 0 is one the game never writes (a hand-edited or damaged file); adding stops at the top of
/// the range instead of wrapping into negative numbers.
/// </summary>
public static class StoredCount
{
    /// <summary><paramref name="count"/> + <paramref name="amount"/>, kept within 0 and int.MaxValue.</summary>
    public static int Add(int count, int amount) => (int)Math.Clamp((long)count + amount, 0L, int.MaxValue);

    /// <summary>The stored value if the game can use it, else 0, with one line in the log.</summary>
    public static int Repair(string key, int stored)
    {
        if (stored >= 0) return stored;
        Log.Warning($"Stored {key} was {stored}, below 0; using 0.");
        return 0;
    }
}
