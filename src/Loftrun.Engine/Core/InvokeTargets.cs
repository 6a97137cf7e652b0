namespace Loftrun.Engine;

/// <summary>Resolves delayed calls by method name.</summary>
internal static class InvokeTargets
{
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo> Cache = new();

    public static Action Bind(Behaviour target, string methodName)
    {
        var type = target.GetType();
        System.Reflection.MethodInfo? method;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, methodName), out method))
            {
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                for (var t = type; t != null && method == null; t = t.BaseType)
                    method = t.GetMethod(methodName, flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (method == null)
                    throw new MissingMethodException($"{type.Name} has no parameterless method '{methodName}' to invoke.");
                Cache[(type, methodName)] = method;
            }
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }
}
