using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Loftrun.Engine;

/// <summary>Finds, once per type, which lifecycle methods a behaviour class overrides.</summary>
internal static class CallbackScanner
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Behaviour behaviour) => For(behaviour.GetType());

    internal static BehaviourCallbacks For([DynamicallyAccessedMembers(Behaviour.BehaviourMembers)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var result = BehaviourCallbacks.None;
            // Protected overrides anywhere up the chain are listed (only private methods of base classes are not),
            // each slot once, by its most derived override.
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            foreach (BehaviourCallbacks flag in Enum.GetValues<BehaviourCallbacks>())
            {
                if (flag == BehaviourCallbacks.None) continue;
                if (Overrides(methods, flag.ToString())) result |= flag;
            }
            Cache[type] = result;
            return result;
        }
    }

    private static bool Overrides(MethodInfo[] methods, string name)
    {
        foreach (var m in methods)
        {
            if (m.Name != name || m.DeclaringType == typeof(Behaviour)) continue;
            // The override of our virtual, not an unrelated method of the same name.
            if (m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
