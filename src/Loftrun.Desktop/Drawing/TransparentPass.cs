/*
 * Walks the draw list's transparent order with depth writes off, sets up shading for each item and
 * draws it with its label picture or a white texture.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>See-through surfaces and world labels, back to front, without writing depth.</summary>
internal static class TransparentPass
{
    public static void Draw(DrawList list, SurfaceDrawer drawer, LabelPictures labels)
    {
        var order = list.Transparent;
        if (order.Length == 0) return;
        var items = list.Items;
        Rl.Rlgl.DisableDepthMask();
        drawer.Probe?.DepthMask(false);
        for (var i = 0; i < order.Length; i++)
        {
            ref readonly var item = ref items[order[i]];
            if (item.Mode == SurfaceMode.UnlitFogged) drawer.Plain.ApplyPlain(item.Mode);
            else drawer.Plain.Apply(item.Material, item.Mode);
            var texture = item.Label is { } label ? labels.Picture(label) : drawer.White;
            drawer.Draw(drawer.MeshOf(order[i]).Mesh, item.Color, texture, item.World);
        }
        // The depth mask is global GL state: left off, later opaque drawing and depth clears would
        // not write depth.
        Rl.Rlgl.EnableDepthMask();
        drawer.Probe?.DepthMask(true);
        drawer.Plain.Invalidate();
    }
}
