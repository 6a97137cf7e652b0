/*
 * Fails when the compiled game assembly refers directly to any assembly whose name starts with
 * Raylib, in any casing.
 */
namespace Loftrun.Game.Tests;

public sealed class LayeringTests
{
    [Fact]
    public void The_game_does_not_reference_the_window_library()
    {
        var references = typeof(SceneBuilder).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(references, name => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
