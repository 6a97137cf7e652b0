/*
 * Draws the list's blob shadows as one disc mesh each, textured with a round falloff computed once
 * at construction and unloaded in Dispose. The draw colour gives the dark tint and each shadow's
 * strength.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Blob shadows: a soft round picture on a flat square on the ground, without writing depth.</summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private readonly Rl.Texture2D _texture = MakeTexture();

    public void Draw(DrawList list, SurfaceDrawer drawer)
    {
        var shadows = list.Shadows.All;
        if (shadows.Length == 0) return;
        // Overlapping discs would otherwise hide one another by depth; writing must be back on
        // before later passes.
        Rl.Rlgl.DisableDepthMask();
        drawer.Probe?.DepthMask(false);
        drawer.Plain.ApplyPlain(SurfaceMode.UnlitFogged);
        foreach (ref readonly var s in shadows)
            drawer.Draw(drawer.Meshes.Disc.Mesh, new Color(0.1f, 0.12f, 0.22f, s.Alpha), _texture, s.World());
        Rl.Rlgl.EnableDepthMask();
        drawer.Probe?.DepthMask(true);
        drawer.Plain.Invalidate();
    }

    private static Rl.Texture2D MakeTexture()
    {
        const int n = 64;
        var image = Rl.Raylib.GenImageColor(n, n, new Rl.Color(255, 255, 255, 0));
        var pixels = (Rl.Color*)image.Data;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // The half samples pixel centres, so x runs evenly from -0.984 to 0.984.
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1f - r, 0f, 1f);
            // Smoothstep flattens the fade at centre and rim: 0.75 becomes about 0.84, 0.5 stays
            // 0.5.
            a = a * a * (3f - 2f * a);
            pixels[y * n + x] = new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
        }
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose() => Rl.Raylib.UnloadTexture(_texture);
}
