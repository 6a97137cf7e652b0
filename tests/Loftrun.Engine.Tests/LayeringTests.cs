/*
 * Reads the engine assembly's references and fails if a name begins with Raylib, whatever its
 * letter case.
 */
namespace Loftrun.Engine.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void The_engine_does_not_reference_the_window_library()
    {
        var references = typeof(EngineRuntime).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(references, name => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
