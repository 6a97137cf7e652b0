/*
 * Stateless helpers for clamping, interpolation, stepping and angles, on floats and on vectors.
 * Most of the interpolation goes through Clamp01, so a t outside 0 to 1 holds at an end value,
 * while LerpUnclamped carries on past it.
 */
namespace Loftrun.Engine;

/// <summary>Float helpers the game code uses everywhere.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. A reversed range works: a = 10, b = 0, v =
    /// 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Landing exactly on the target once it is within reach prevents overshoot: from 0 to 10 in
    /// steps of 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float a, float b, float t)
    {
        t = Clamp01(t);
        // The curve is flat at both ends: t = 0.25 becomes 0.0625 * 2.5 = 0.15625, and 0.5 stays
        // 0.5.
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }
    /// <summary>
    /// The tolerance grows with the larger value but never drops below 1e-6; around 1000 it is
    /// about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        // The remainder keeps the sign of the input, so -90 stays -90 here and becomes 270 below.
        var r = degrees % 360f;
        if (r < 0f) r += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in float.
        return r >= 360f ? 0f : r;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    /// <summary>Steps from <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDistance"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        // The zero test still matters when maxDistance is negative: the first test then fails, and
        // d / len would give NaN.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
