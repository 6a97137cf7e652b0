/*
 * Draws each playing burst by working out every particle's position afresh from the burst's age,
 * so no particle state is kept between frames. DrawParticles skips bursts that are over or out of
 * view, fills the shared _instances array one colour group at a time and issues one instanced draw
 * per group. Hash turns the burst's seed and a particle's number into the fractions that set its
 * direction, speed, size and spin. ParentColor supplies the main colour when a burst borrows it
 * from its surroundings.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Particle bursts, drawn instanced; a burst's seed fixes its particles' paths.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void DrawParticles(EngineRuntime engine)
    {
        var playing = engine.Drawing.PlayingEffects;
        for (var p = 0; p < playing.Count; p++)
        {
            var ps = playing[p];
            if (ps.IsDestroyed || !ps.isPlaying) continue;
            // The floor keeps the division below finite when a lifetime is zero.
            var life = MathF.Max(1e-3f, ps.startLifetime);
            var t = ps.time;
            var u = t / life;
            if (u >= 1f) continue;
            var reach = ps.startSpeed * t + 0.5f * ps.gravity * t * t + ps.startSize;
            var origin = DrawingView.BurstOrigin(ps);
            if (!Visible(origin, reach, out _)) continue;
            var count = Math.Max(0, ps.burstCount);
            if (count == 0) continue;
            // Old contents need no copying, since each group rewrites the array from index 0
            // before drawing. From 256 slots, a burst of 300 gets 512.
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            var color = ps.useParentColor ? ParentColor(ps) : ps.startColor;
            // Shrinks slowly at first, then fast: 75% of the size is left at half the lifetime and
            // nothing at its end.
            var size = ps.startSize * (1f - u * u);
            var gravity = new Vector3(0f, -0.5f * ps.gravity * t * t, 0f);
            var seed = DrawingView.BurstSeed(ps);
            var palette = ps.palette;
            // Confetti draws one batch per colour: the burst's own colour, then the palette's.
            var groups = palette is { Length: > 0 } ? palette.Length + 1 : 1;
            for (var g = 0; g < groups; g++)
            {
                var n = 0;
                // Stepping by the group count deals particles out in turn: 10 particles in 4
                // groups give group 0 numbers 0, 4 and 8.
                for (var k = g; k < count; k += groups)
                {
                    // Each particle's direction and speed come from the burst's seed, so a burst looks the same every time.
                    var h0 = Hash(seed, k * 3);
                    var h1 = Hash(seed, k * 3 + 1);
                    var h2 = Hash(seed, k * 3 + 2);
                    var z = h0 * 2f - 1f;
                    var a = h1 * MathF.Tau;
                    var rxy = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                    // Flattens an even spread over a sphere and lifts it, so the vertical part
                    // runs from -0.55 to 1.05 and bursts lean upwards.
                    var dir = new Vector3(rxy * MathF.Cos(a), z * 0.8f + 0.25f, rxy * MathF.Sin(a));
                    var speed = ps.startSpeed * (0.55f + 0.45f * h2);
                    var pos = origin + dir * (speed * t) + gravity;
                    var s = size * (0.7f + 0.6f * h2);
                    var world = groups > 1
                        ? Matrix4x4.CreateScale(s * 1.4f, s * 0.18f, s) * Matrix4x4.CreateFromYawPitchRoll(h1 * 7f + t * 9f, h0 * 5f + t * 13f, h2 * 3f) * Matrix4x4.CreateTranslation(pos)
                        : Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(pos);
                    _instances[n++] = InstanceTransform(world, Rl.Color.White);
                }
                if (n == 0) continue;
                var c = g == 0 ? color : palette![g - 1];
                _instanced.ApplyPlain(ShaderSource.ModeLit, 0.5f, 0.3f);
                UseMaterial(_instanced, c.WithAlpha(1f), _white);
                _probe?.Mesh(true, _meshes.Particle.Mesh, _white, _material.Maps[0].Color, _instances.AsSpan(0, n));
                Rl.Raylib.DrawMeshInstanced(_meshes.Particle.Mesh, _material, _instances, n);
                DrawCalls++;
            }
        }
        _instanced.Invalidate();
    }

    private static float Hash(int seed, int n)
    {
        var x = (uint)seed * 0x9E3779B1u ^ (uint)n * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        // 24 bits fit a float exactly, so the result can be 0 but never reaches 1.
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>The colour of the nearest mesh renderer on the object or up its hierarchy.</summary>
    private static Color ParentColor(ParticleSystem ps)
    {
        // The search starts at the effect's own object; renderers without a material are passed
        // over.
        for (var t = ps.transform; t != null; t = t.parent)
        {
            var comps = DrawingView.ComponentsOf(t.gameObject);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer { sharedMaterial: { } m }) return m.color;
        }
        return ps.startColor;
    }
}
