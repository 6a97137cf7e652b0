/*
 * Draws the lines Collect gathered as flat strips turned towards the camera, two triangles for
 * each segment. DrawLines works out colour and width at both ends of a segment, and Vertex shows
 * each corner to the probe before handing it to raylib's batch. The batch is flushed at the end,
 * while culling is off.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Lines: camera-facing strips, never thinner than about a pixel.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private LineRenderer[] _lines = new LineRenderer[64];
    private int _lineCount;

    private void DrawLines()
    {
        if (_lineCount == 0) return;
        // The height one pixel covers at distance 1. With a half-angle tangent of 0.5 and 1,000
        // rows it is 0.001, so at distance 50 a line is at least 0.05 wide.
        var pixelAngle = 2f * _tanHalfV / _viewHeight;
        Rl.Rlgl.Begin(0x0004);
        for (var l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            var tint = line.sharedMaterial?.color ?? Color.white;
            var n = line.positionCount;
            var segments = line.loop ? n : n - 1;
            for (var i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % n);
                // Colour and width run by point number, not by length: an open line of three
                // points has 0, 0.5 and 1.
                var f0 = n <= 1 ? 0f : i / (float)(n - 1);
                var f1 = n <= 1 ? 1f : (i + 1) / (float)(n - 1);
                var c0 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f0) * tint);
                var c1 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f1) * tint);
                var w0 = Mathf.Lerp(line.startWidth, line.endWidth, f0);
                var w1 = Mathf.Lerp(line.startWidth, line.endWidth, f1);
                var along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                var mid = (a + b) * 0.5f;
                var toCamera = _cameraPosition - mid;
                var dist = toCamera.Length();
                var side = Vector3.Cross(along, toCamera);
                // A segment pointing straight at the camera has no sideways direction, and
                // normalizing a zero vector would give NaN corners.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                // Never thinner than about a pixel, so far strings do not flicker away.
                var minWidth = dist * pixelAngle;
                var s0 = side * (MathF.Max(w0, minWidth) * 0.5f);
                var s1 = side * (MathF.Max(w1, minWidth) * 0.5f);
                Vertex(a - s0, c0);
                Vertex(a + s0, c0);
                Vertex(b + s1, c1);
                Vertex(a - s0, c0);
                Vertex(b + s1, c1);
                Vertex(b - s1, c1);
            }
        }
        Rl.Rlgl.End();
        _probe?.EndLines();
        // Culling matters when the batch is drawn, not when corners are queued, so it is switched
        // off around the flush and restored for the meshes that follow.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private void Vertex(Vector3 p, Rl.Color c)
    {
        _probe?.LineVertex(p, c);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
