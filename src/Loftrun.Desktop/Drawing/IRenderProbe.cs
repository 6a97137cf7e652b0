namespace Loftrun.Desktop.Drawing;

/// <summary>Sees every mesh the renderer draws (the benchmark replays them).</summary>
internal interface IRenderProbe
{
    void View(in Matrix4x4 view, in Matrix4x4 projection, int width, int height);
    void Mesh(GpuMesh mesh, in Matrix4x4 world, Color color);
}
