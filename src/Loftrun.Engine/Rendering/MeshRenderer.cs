namespace Loftrun.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            // Other bounds: the still meshes' cells look at it again.
            _cells?.Moved(this);
        }
    }

    private Mesh _mesh = Mesh.Cube;

    public override Bounds bounds => mesh.localBounds.Transformed(transform.localToWorldMatrix);
}
