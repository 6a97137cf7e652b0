namespace Loftrun.Engine;

/// <summary>
/// Component look-ups by type (<c>GetComponent&lt;T&gt;</c>, <c>FindObjectsOfType&lt;T&gt;</c>) test each component
/// in shared generic code, which the runtime answers from a cache of (type, target) pairs. The cache doubles
/// when a new pair finds its slots taken, and where pairs fall depends on where the types were loaded, so in
/// some processes it grew in the middle of a run (a 48 KB table). Asking, at load, every pair that the
/// scene's component types can form grows it then instead.
/// </summary>
internal static class TypeCheckWarmup
{
    private static readonly List<Type> Types = new();
    private static readonly HashSet<Type> Known = new();

    public static void Add(List<GameObject> objects)
    {
        lock (Known)
        {
            var before = Types.Count;
            foreach (var go in objects)
            {
                var components = go.ComponentList;
                for (var i = 0; i < components.Count; i++)
                    for (var t = components[i].GetType(); t != null && t != typeof(object); t = t.BaseType)
                        if (Known.Add(t)) Types.Add(t);
            }
            if (Types.Count == before) return;
            // The pairs of types seen before were asked at an earlier load.
            for (var i = 0; i < Types.Count; i++)
                for (var j = i < before ? before : 0; j < Types.Count; j++)
                {
                    _ = Types[j].IsAssignableFrom(Types[i]);
                    _ = Types[i].IsAssignableFrom(Types[j]);
                }
        }
    }
}
