/*
 * Draws a draw list's opaque items, choosing for each run between one instanced call and one plain
 * call per item. SurfaceDrawer.Resolve must have taken the same list first, because MeshOf reads
 * the meshes it stored by item index. The matrix buffer is kept between calls and only grows.
 */
namespace Loftrun.Desktop.Drawing;

/// <summary>Opaque meshes: each run of one mesh and shading instanced from a few copies on, each copy in its own colour.</summary>
internal sealed class OpaquePass
{
    /// <summary>
    /// A run of 3 makes three plain draws; a run of 4 makes one instanced draw.
    /// </summary>
    private const int InstanceThreshold = 4;

    private Matrix4x4[] _instances = new Matrix4x4[256];

    public void MakeRoom(int count)
    {
        if (_instances.Length < count) Array.Resize(ref _instances, (int)BitOperations.RoundUpToPowerOf2((uint)count));
    }

    public void Draw(DrawList list, SurfaceDrawer drawer)
    {
        var order = list.Opaque;
        if (order.Length == 0) return;
        var items = list.Items;
        foreach (var run in list.OpaqueRuns)
        {
            var firstIndex = order[run.Start];
            ref readonly var first = ref items[firstIndex];
            var mesh = drawer.MeshOf(firstIndex);
            if (run.Count >= InstanceThreshold)
            {
                // The old matrices are dropped, as the loop below refills the buffer: 300 copies
                // with 256 slots give 512.
                if (_instances.Length < run.Count) _instances = new Matrix4x4[Math.Max(run.Count, _instances.Length * 2)];
                for (var k = 0; k < run.Count; k++)
                {
                    ref readonly var item = ref items[order[run.Start + k]];
                    _instances[k] = SurfaceDrawer.InstanceTransform(item.World, Colors.ToRaylib(item.Color));
                }
                drawer.Instanced.Apply(first.Material, first.Mode);
                // White leaves the colour to the tint in each matrix.
                drawer.DrawInstanced(mesh.Mesh, Color.white, drawer.White, _instances, run.Count);
                continue;
            }
            drawer.Plain.Apply(first.Material, first.Mode);
            for (var k = run.Start; k < run.Start + run.Count; k++)
            {
                ref readonly var item = ref items[order[k]];
                drawer.Draw(drawer.MeshOf(order[k]).Mesh, item.Color, drawer.White, item.World);
            }
        }
    }
}
