namespace Loftrun.Engine;

/// <summary>The keys of one bone in a clip: rotations, and optionally offsets of its rest position.</summary>
public sealed class BoneKeys(Vector3[] euler, Vector3[]? offset = null)
{
    public Vector3[] euler { get; } = euler.Length == 0 ? [Vector3.Zero] : euler;
    public Vector3[]? offset { get; } = offset;

    /// <summary>The value at phase <paramref name="u"/> in [0, 1] (wrapping for loops).</summary>
    public static Vector3 Sample(Vector3[] keys, float u, bool loop)
    {
        if (keys.Length == 1) return keys[0];
        if (loop)
        {
            var x = (u - MathF.Floor(u)) * keys.Length;
            var i = (int)x;
            var f = x - i;
            var a = keys[i % keys.Length];
            var b = keys[(i + 1) % keys.Length];
            f = f * f * (3f - 2f * f);
            return Vector3.Lerp(a, b, f);
        }
        var y = Mathf.Clamp01(u) * (keys.Length - 1);
        var j = Math.Min((int)y, keys.Length - 2);
        var g = y - j;
        g = g * g * (3f - 2f * g);
        return Vector3.Lerp(keys[j], keys[j + 1], g);
    }
}
