namespace Loftrun.Desktop.Drawing;

/// <summary>Sees every mesh the renderer draws (the benchmark replays them).</summary>
internal interface IRenderProbe
{
    void View(in Matrix4x4 view, in Matrix4x4 projection, int width, int height);
    void Mesh(GpuMesh mesh, in Matrix4x4 world, Color color);

    /// <summary>One band of the sky, between heights <paramref name="y0"/> and <paramref name="y1"/> of the view (−1 bottom to 1 top).</summary>
    void SkyBand(float y0, float y1, Raylib_cs.Color bottom, Raylib_cs.Color top);
}
