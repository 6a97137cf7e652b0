/*
 * Pairs a mesh with a transform, recomputing world bounds on each read.
 */
namespace Loftrun.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh mesh { get; set; } = Mesh.Cube;

    public override Bounds bounds => mesh.localBounds.Transformed(transform.localToWorldMatrix);
}
