using System.Reflection;

namespace Loftrun.Game.Tests;

public sealed class TrimmedBuildTests
{
    // Copies of templates deep-copy [Serializable] classes; a natively compiled program sees the fields of
    // only those whose type keeps them (ComponentData), and would share the others between copies.
    [Fact]
    public void Every_serializable_data_class_keeps_its_fields_in_a_trimmed_build()
    {
        var unkept = new[] { typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && t.IsDefined(typeof(SerializableAttribute), inherit: false))
            .Where(t => !typeof(ComponentData).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t))
            .Where(t => t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() == null)
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(unkept);
    }
}
