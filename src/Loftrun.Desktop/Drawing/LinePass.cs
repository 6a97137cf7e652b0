/*
 * Turns each line segment into two triangles that face the camera and queues them in rlgl's batch.
 * Draw works out the colour, width and sideways offset at both ends of a segment, and Vertex sends
 * each corner to the optional probe and to rlgl. The batch is drawn once, after the last line.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Lines: camera-facing strips of triangles, never thinner than about a pixel.</summary>
internal static class LinePass
{
    public static void Draw(DrawList list, in ViewVolume view, IRenderProbe? probe)
    {
        var lines = list.Lines;
        // With no lines the probe gets no EndLines either.
        if (lines.Length == 0) return;
        // World height of one pixel at distance 1: a TanHalfV of 0.5 over 1000 pixels gives 0.001,
        // so at distance 50 the minimum width is 0.05.
        var pixelAngle = 2f * view.TanHalfV / view.PixelHeight;
        var camera = view.Position;
        Rl.Rlgl.Begin(0x0004);
        foreach (var line in lines)
        {
            var tint = line.sharedMaterial?.color ?? Color.white;
            var n = line.positionCount;
            // A loop has one more segment, from the last point back to the first: 4 points give 4
            // segments, or 3 when open.
            var segments = line.loop ? n : n - 1;
            for (var i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % n);
                var f0 = n <= 1 ? 0f : i / (float)(n - 1);
                var f1 = n <= 1 ? 1f : (i + 1) / (float)(n - 1);
                var c0 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f0) * tint);
                var c1 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f1) * tint);
                var w0 = Mathf.Lerp(line.startWidth, line.endWidth, f0);
                var w1 = Mathf.Lerp(line.startWidth, line.endWidth, f1);
                var along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                var mid = (a + b) * 0.5f;
                var toCamera = camera - mid;
                var dist = toCamera.Length();
                var side = Vector3.Cross(along, toCamera);
                // A segment pointing straight at the camera has no sideways direction to
                // normalize.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                // Never thinner than about a pixel, so far strings do not flicker away.
                var minWidth = dist * pixelAngle;
                var s0 = side * (MathF.Max(w0, minWidth) * 0.5f);
                var s1 = side * (MathF.Max(w1, minWidth) * 0.5f);
                Vertex(probe, a - s0, c0);
                Vertex(probe, a + s0, c0);
                Vertex(probe, b + s1, c1);
                Vertex(probe, a - s0, c0);
                Vertex(probe, b + s1, c1);
                Vertex(probe, b - s1, c1);
            }
        }
        Rl.Rlgl.End();
        probe?.EndLines();
        // Culling must be off when the batch is drawn, not when its corners are queued, so the
        // flush sits between the two switches.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(IRenderProbe? probe, Vector3 p, Rl.Color c)
    {
        probe?.LineVertex(p, c);
        // rlgl gives a vertex the current colour, so the colour goes first.
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
