/*
 * Blends colour and alpha from two key lists that may have different times and counts. Evaluate
 * runs the shared Blend over each list and joins the results. Blend reads the first key unchecked
 * and expects rising times, so SetKeys must leave both lists sorted and non-empty.
 */
namespace Loftrun.Engine;

/// <summary>A colour gradient: colour keys and alpha keys at times in [0, 1].</summary>
public sealed class Gradient : IEngineAsset
{
    public readonly record struct ColorKey(Color color, float time);
    public readonly record struct AlphaKey(float alpha, float time);

    private ColorKey[] _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    private AlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public ColorKey[] colorKeys => _colorKeys;
    public AlphaKey[] alphaKeys => _alphaKeys;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        if (colors.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colors));
        _colorKeys = colors.OrderBy(k => k.time).ToArray();
        // Without alpha keys a single opaque key stands in, which Blend returns for every t.
        _alphaKeys = alphas.Length == 0 ? [new(1f, 0f)] : alphas.OrderBy(k => k.time).ToArray();
    }

    /// <summary>Blends the keys linearly; before the first key and after the last the end keys hold.</summary>
    public Color Evaluate(float t)
    {
        var c = Blend(_colorKeys, t, static k => k.time, static (x, y, f) => Color.Lerp(x.color, y.color, f), static k => k.color);
        var a = Blend(_alphaKeys, t, static k => k.time, static (x, y, f) => Mathf.LerpUnclamped(x.alpha, y.alpha, f), static k => k.alpha);
        // Overwrites the alpha blended from the colour keys, so only the alpha keys decide it.
        c.a = a;
        return c;
    }

    private static TOut Blend<TKey, TOut>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, TKey, float, TOut> lerp, Func<TKey, TOut> value)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            var t1 = time(keys[i]);
            if (t > t1) continue;
            var t0 = time(keys[i - 1]);
            // Between keys at 0.2 and 0.6, t = 0.3 gives 0.25. Keys at nearly equal times give 1,
            // which picks the later one and avoids dividing by zero.
            var f = t1 - t0 <= 1e-6f ? 1f : (t - t0) / (t1 - t0);
            return lerp(keys[i - 1], keys[i], f);
        }
        return value(keys[^1]);
    }
}
