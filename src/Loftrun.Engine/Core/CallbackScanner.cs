namespace Loftrun.Engine;

/// <summary>Finds, once per type, which lifecycle methods a behaviour class overrides.</summary>
internal static class CallbackScanner
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var result = BehaviourCallbacks.None;
            foreach (BehaviourCallbacks flag in Enum.GetValues<BehaviourCallbacks>())
            {
                if (flag == BehaviourCallbacks.None) continue;
                var method = FindMethod(type, flag.ToString());
                if (method != null && method.DeclaringType != typeof(Behaviour)) result |= flag;
            }
            Cache[type] = result;
            return result;
        }
    }

    private static System.Reflection.MethodInfo? FindMethod(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                // The override of our virtual, not an unrelated method of the same name.
                if (m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return m;
            }
        }
        return null;
    }
}
