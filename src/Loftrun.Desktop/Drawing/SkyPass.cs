using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// The gradient sky: bands from the bottom of the view to the top, drawn after the opaque meshes just in
/// front of the far plane, so only the pixels no mesh covers are painted (a software renderer pays per pixel).
/// </summary>
internal static class SkyPass
{
    private const int Bands = 12;

    // Just in front of the far plane in clip space: in front of the cleared depth, behind every mesh in the view.
    private const float Depth = 1f - 1e-6f;

    public static void Draw(GradientSky sky, ViewSetup view, SurfaceDrawer drawer)
    {
        var gradient = sky.gradient;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.SetTexture(drawer.White.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        for (var i = 0; i < Bands; i++)
        {
            var t0 = i / (float)Bands;
            var t1 = (i + 1) / (float)Bands;
            var bottom = Colors.ToRaylib(gradient.Evaluate(t0).WithAlpha(1f));
            var top = Colors.ToRaylib(gradient.Evaluate(t1).WithAlpha(1f));
            var y0 = t0 * 2f - 1f;
            var y1 = t1 * 2f - 1f;
            drawer.Probe?.SkyBand(y0, y1, bottom, top);
            Rl.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
            Rl.Rlgl.Vertex3f(-1f, y0, Depth);
            Rl.Rlgl.Vertex3f(1f, y0, Depth);
            Rl.Rlgl.Color4ub(top.R, top.G, top.B, 255);
            Rl.Rlgl.Vertex3f(1f, y1, Depth);
            Rl.Rlgl.Vertex3f(-1f, y1, Depth);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.DrawRenderBatchActive();
        drawer.CountCall();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(0);
        view.RestoreMatrices();
    }
}
