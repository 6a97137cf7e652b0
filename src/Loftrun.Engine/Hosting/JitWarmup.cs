using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Loftrun.Engine;

/// <summary>
/// Compiles the game's and the engine's code on spare cores while the main thread loads the data
/// and opens the window, so the first frame does not wait for the just-in-time compiler. Only
/// compilation happens there; no game code runs off the main thread.
/// </summary>
public static class JitWarmup
{
    public static void Start(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            var types = TypesOf(assembly);
            // A few slices per assembly keep several cores busy.
            const int slices = 3;
            for (var s = 0; s < slices; s++)
            {
                var slice = s;
                ThreadPool.UnsafeQueueUserWorkItem(_ => Prepare(types, slice, slices), null);
            }
        }
    }

    /// <summary>Compiles the same code as <see cref="Start"/>, on this thread, and returns when it is done.</summary>
    public static void Compile(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies) Prepare(TypesOf(assembly), 0, 1);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "It compiles whatever types a trimmed build kept; what was left out needs no compiling.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "It compiles whatever methods a trimmed build kept; what was left out needs no compiling.")]
    private static void Prepare(Type[] types, int slice, int slices)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var i = slice; i < types.Length; i += slices)
        {
            var type = types[i];
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // Some methods cannot be prepared ahead (native stubs and the like); they compile on first call.
                }
            }
            foreach (var ctor in type.GetConstructors(all))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(ctor.MethodHandle);
                }
                catch (Exception)
                {
                }
            }
        }
    }
}
