/*
 * Turns a method name on a behaviour into an Action that can be called later. Bind asks Find for
 * the method once per concrete type and name, keeps the result in a dictionary guarded by its own
 * lock, and then makes a new delegate bound to the given instance.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Loftrun.Engine;

/// <summary>Resolves delayed calls by method name.</summary>
internal static class InvokeTargets
{
    private static readonly Dictionary<(Type, string), MethodInfo> Cache = new();

    public static Action Bind(Behaviour target, string methodName)
    {
        var type = target.GetType();
        MethodInfo? method;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, methodName), out method))
            {
                // A failed lookup throws before anything is stored, so a wrong name is searched
                // for again on each call.
                method = Find(type, methodName)
                    ?? throw new MissingMethodException($"{type.Name} has no parameterless method '{methodName}' to invoke.");
                Cache[(type, methodName)] = method;
            }
        }
        // Find checks only name and parameters; a method that returns a value fails here, because
        // Action needs void.
        return method.CreateDelegate<Action>(target);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base class walked up to is a behaviour too, and Behaviour's annotation keeps the methods of all its subclasses.")]
    private static MethodInfo? Find([DynamicallyAccessedMembers(Behaviour.BehaviourMembers)] Type type, string methodName)
    {
        // Private methods of base classes count too, so each class of the chain is asked on its own.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetMethod(methodName, flags, Type.EmptyTypes) is { } method) return method;
        return null;
    }
}
