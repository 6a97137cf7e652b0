
namespace Loftrun.Engine;

/// <summary>The engine's one random generator, seeded by the host so runs repeat.</summary>
public static class Random
{
    // xoshiro128** : small, fast and the same on every platform and runtime version.
    private static uint _s0, _s1, _s2, _s3;

    static Random() => InitState(1);

    public static void InitState(int seed)
    {
        // splitmix32 spreads the seed over the state.
        var x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's state now, to be put back with <see cref="SetState"/>.</summary>
    public static RandomState GetState() => new(_s0, _s1, _s2, _s3);

    /// <summary>Puts back a state taken with <see cref="GetState"/>.</summary>
    public static void SetState(RandomState state)
    {
        if (!state.IsValid) throw new ArgumentException("The random state cannot be all zeros.", nameof(state));
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = value * MathF.Tau;
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }
}
