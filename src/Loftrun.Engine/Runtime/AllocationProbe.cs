namespace Loftrun.Engine;

/// <summary>Which behaviours allocate during the frame (a tool for benchmarks; off by default).</summary>
public static class AllocationProbe
{
    public static bool Enabled { get; set; }
    public static Dictionary<string, long> Bytes { get; } = new();

    internal static void Add(string name, long bytes)
    {
        if (bytes <= 0) return;
        Enabled = false;
        Bytes[name] = Bytes.GetValueOrDefault(name) + bytes;
        Enabled = true;
    }

    /// <summary>Starts measuring one stage of the frame; <see cref="End(string, long)"/> books it under its name.</summary>
    internal static long Begin() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal static void End(string name, long start)
    {
        if (Enabled) Add(name, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    /// <summary>Books what a behaviour's callback allocated under its class (the name is looked up only when it did).</summary>
    internal static void End(Behaviour b, long start)
    {
        if (!Enabled) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Enabled = false;
        var name = b.GetType().Name;
        Enabled = true;
        Add(name, bytes);
    }
}
