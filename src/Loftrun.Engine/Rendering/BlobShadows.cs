namespace Loftrun.Engine;

/// <summary>A soft disc on the ground under one or more casters.</summary>
public struct BlobShadow
{
    /// <summary>The disc's extent over the ground, x and z.</summary>
    public Vector2 Min { readonly get; internal set; }
    public Vector2 Max { readonly get; internal set; }

    /// <summary>The ground's normal where the ray from the caster met it.</summary>
    public Vector3 Normal { readonly get; internal set; }

    /// <summary>Height of the ground under the caster.</summary>
    public float Y { readonly get; internal set; }

    /// <summary>Darkness, fading as the caster rises.</summary>
    public float Alpha { readonly get; internal set; }

    /// <summary>Places a 1 × 1 square in the xz plane on the ground, tilted to it and lifted a little off it.</summary>
    public readonly Matrix4x4 World()
    {
        var size = Max - Min;
        var centre = (Min + Max) * 0.5f;
        var normal = Normal.LengthSquared() > 0.5f ? Vector3.Normalize(Normal) : Vector3.UnitY;
        var tilt = Quaternion.Identity;
        var d = Vector3.Dot(normal, Vector3.UnitY);
        if (d < 0.9999f && d > -0.9999f)
        {
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
            tilt = Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
        }
        return Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateFromQuaternion(tilt)
            * Matrix4x4.CreateTranslation(new Vector3(centre.X, Y, centre.Y) + normal * 0.03f);
    }
}

/// <summary>The blob shadows of one view, found by a ray down from each caster; casters that stand together share one.</summary>
public sealed class BlobShadows
{
    /// <summary>How far below a caster the ground is looked for.</summary>
    public const float Reach = 14f;

    /// <summary>A caster this high above the ground casts nothing.</summary>
    public const float FadeHeight = 7f;

    /// <summary>Casters farther from the camera cast nothing.</summary>
    public const float Distance = 90f;

    private BlobShadow[] _shadows = new BlobShadow[128];
    private int _count;

    public ReadOnlySpan<BlobShadow> All => _shadows.AsSpan(0, _count);

    internal void Clear() => _count = 0;

    internal void EnsureRoom(int count) => DrawList.EnsureRoom(ref _shadows, count);

    /// <summary>Adds the shadow of a caster with these world bounds onto the ground of <paramref name="mask"/>'s layers below it.</summary>
    internal void Add(Bounds b, int mask)
    {
        var bottom = b.min.Y;
        if (!Physics.Raycast(new Vector3(b.center.X, bottom + 0.05f, b.center.Z), -Vector3.UnitY, out var hit, Reach, mask)) return;
        var height = MathF.Max(0f, bottom - hit.point.Y);
        if (height > FadeHeight) return;
        var fade = 1f - height / FadeHeight;
        var alpha = 0.38f * fade * fade;
        if (alpha < 0.01f) return;
        var half = MathF.Max(b.extents.X, b.extents.Z) * (1.15f + height * 0.06f);
        var min = new Vector2(b.center.X - half, b.center.Z - half);
        var max = new Vector2(b.center.X + half, b.center.Z + half);
        var y = hit.point.Y;
        // Casters that stand together (a runner's limbs) make one blob instead of dark overlaps.
        for (var i = 0; i < _count; i++)
        {
            ref var s = ref _shadows[i];
            if (MathF.Abs(s.Y - y) > 0.3f) continue;
            if (max.X < s.Min.X - 0.05f || min.X > s.Max.X + 0.05f || max.Y < s.Min.Y - 0.05f || min.Y > s.Max.Y + 0.05f) continue;
            s.Min = Vector2.Min(s.Min, min);
            s.Max = Vector2.Max(s.Max, max);
            s.Alpha = MathF.Max(s.Alpha, alpha);
            return;
        }
        if (_count == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
        _shadows[_count++] = new BlobShadow { Min = min, Max = max, Y = y, Alpha = alpha, Normal = hit.normal };
    }
}
