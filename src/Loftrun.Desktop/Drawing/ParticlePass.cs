/*
 * Sends each burst as one instanced draw per non-empty colour group, through a matrix buffer that
 * is refilled for each group and only grows. The group's colour goes with the draw, so the
 * matrices carry plain white.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Particle bursts as small balls (confetti as flakes), one instanced draw per burst and colour.</summary>
internal sealed class ParticlePass
{
    private Matrix4x4[] _instances = new Matrix4x4[256];

    public void MakeRoom(int count)
    {
        if (_instances.Length < count) Array.Resize(ref _instances, (int)BitOperations.RoundUpToPowerOf2((uint)count));
    }

    public void Draw(DrawList list, SurfaceDrawer drawer)
    {
        foreach (ref readonly var burst in list.Bursts)
        {
            var count = burst.Count;
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            var groups = burst.Groups;
            for (var g = 0; g < groups; g++)
            {
                var n = 0;
                // Groups are interleaved: with 3 groups and 8 particles, group 0 takes 0, 3 and 6,
                // and group 2 takes 2 and 5.
                for (var k = g; k < count; k += groups)
                    _instances[n++] = SurfaceDrawer.InstanceTransform(burst.ParticleWorld(k), Rl.Color.White);
                // A burst with fewer particles than groups leaves the later groups empty.
                if (n == 0) continue;
                drawer.Instanced.ApplyPlain(SurfaceMode.Lit, 0.5f, 0.3f);
                drawer.DrawInstanced(drawer.Meshes.Particle.Mesh, burst.GroupColor(g).WithAlpha(1f), drawer.White, _instances, n);
            }
        }
        drawer.Instanced.Invalidate();
    }
}
