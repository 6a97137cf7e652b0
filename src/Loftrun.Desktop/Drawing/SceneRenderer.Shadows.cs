/*
 * Collects soft ground shadows and draws them as tinted discs. AddShadow casts a ray down from a
 * caster's bounds and either widens a blob already near that spot or appends a new one to
 * _shadows, where only the first _shadowCount entries count. DrawShadows later lays one textured
 * disc per entry on the ground, so the casters must have been added by then. MakeShadowTexture
 * paints the round falloff that those discs show.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Blob shadows: a soft disc under each caster on the ground below it, casters that stand together sharing one.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private const float ShadowReach = 14f;
    private const float ShadowFadeHeight = 7f;
    private const float ShadowDistance = 90f;

    private Shadow[] _shadows = new Shadow[128];
    private int _shadowCount;

    private struct Shadow
    {
        /// <summary>
        /// Ground rectangle seen from above: X is world X, and Y holds world Z.
        /// </summary>
        public Vector2 Min, Max;
        public Vector3 Normal;
        public float Y, Alpha;
    }

    private void AddShadow(Bounds b, int mask)
    {
        var bottom = b.min.Y;
        // Starting slightly above the base lets the ray hit ground that the caster touches
        // exactly.
        if (!Physics.Raycast(new Vector3(b.center.X, bottom + 0.05f, b.center.Z), -Vector3.UnitY, out var hit, ShadowReach, mask)) return;
        var height = MathF.Max(0f, bottom - hit.point.Y);
        if (height > ShadowFadeHeight) return;
        var fade = 1f - height / ShadowFadeHeight;
        // Squaring makes the shadow fade quickly with height: 0.38 on the ground, 0.095 at 3.5
        // units up, and below the 0.01 cut-off from about 5.9.
        var alpha = 0.38f * fade * fade;
        if (alpha < 0.01f) return;
        var half = MathF.Max(b.extents.X, b.extents.Z) * (1.15f + height * 0.06f);
        var min = new Vector2(b.center.X - half, b.center.Z - half);
        var max = new Vector2(b.center.X + half, b.center.Z + half);
        var y = hit.point.Y;
        // Casters that stand together (a runner's limbs) make one blob instead of dark overlaps.
        for (var i = 0; i < _shadowCount; i++)
        {
            ref var s = ref _shadows[i];
            // Blobs join only at nearly the same ground height, so a caster on a step keeps its
            // own shadow apart from one on the floor below.
            if (MathF.Abs(s.Y - y) > 0.3f) continue;
            if (max.X < s.Min.X - 0.05f || min.X > s.Max.X + 0.05f || max.Y < s.Min.Y - 0.05f || min.Y > s.Max.Y + 0.05f) continue;
            s.Min = Vector2.Min(s.Min, min);
            s.Max = Vector2.Max(s.Max, max);
            // The stronger alpha wins instead of the sum, while Y and Normal stay those of the
            // first caster.
            s.Alpha = MathF.Max(s.Alpha, alpha);
            return;
        }
        if (_shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
        _shadows[_shadowCount++] = new Shadow { Min = min, Max = max, Y = y, Alpha = alpha, Normal = hit.normal };
    }

    private void DrawShadows()
    {
        if (_shadowCount == 0) return;
        // Blobs are still tested against depth but do not write it, so they cannot hide
        // see-through surfaces drawn after them.
        Rl.Rlgl.DisableDepthMask();
        _probe?.DepthMask(false);
        _plain.ApplyPlain(ShaderSource.ModeUnlitFogged);
        for (var i = 0; i < _shadowCount; i++)
        {
            ref var s = ref _shadows[i];
            var size = s.Max - s.Min;
            var centre = (s.Min + s.Max) * 0.5f;
            var normal = s.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(s.Normal) : Vector3.UnitY;
            var tilt = Quaternion.Identity;
            var d = Vector3.Dot(normal, Vector3.UnitY);
            // With the normal straight up or down the cross product is near zero and normalising
            // it would give NaN, so the disc stays flat.
            if (d < 0.9999f && d > -0.9999f)
            {
                var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
                tilt = Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
            }
            // Scale, tilt, then move; the 0.03 lift along the normal keeps the disc from
            // flickering against the ground.
            var world = Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateFromQuaternion(tilt)
                * Matrix4x4.CreateTranslation(new Vector3(centre.X, s.Y, centre.Y) + normal * 0.03f);
            UseMaterial(_plain, new Color(0.1f, 0.12f, 0.22f, s.Alpha), _shadowTexture);
            var transform = Matrix4x4.Transpose(world);
            _probe?.Mesh(false, _meshes.Disc.Mesh, _shadowTexture, _material.Maps[0].Color, new ReadOnlySpan<Matrix4x4>(in transform));
            Rl.Raylib.DrawMesh(_meshes.Disc.Mesh, _material, transform);
            DrawCalls++;
        }
        Rl.Rlgl.EnableDepthMask();
        _probe?.DepthMask(true);
        _plain.Invalidate();
    }

    private static Rl.Texture2D MakeShadowTexture()
    {
        const int n = 64;
        var image = Rl.Raylib.GenImageColor(n, n, new Rl.Color(255, 255, 255, 0));
        var pixels = (Rl.Color*)image.Data;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1f - r, 0f, 1f);
            a = a * a * (3f - 2f * a);
            // White everywhere with only alpha varying, so the material colour alone tints the
            // shadow; corners, where r exceeds 1, stay clear.
            pixels[y * n + x] = new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
        }
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return texture;
    }
}
