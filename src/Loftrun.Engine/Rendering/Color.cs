namespace Loftrun.Engine;

/// <summary>An RGBA colour with float components, normally in [0, 1].</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float r = r;
    public float g = g;
    public float b = b;
    public float a = a;

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public readonly string ToHex()
    {
        static int B(float c) => Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
        return a >= 0.999f ? $"#{B(r):X2}{B(g):X2}{B(b):X2}" : $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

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
        _alphaKeys = alphas.Length == 0 ? [new(1f, 0f)] : alphas.OrderBy(k => k.time).ToArray();
    }

    /// <summary>Blends the keys linearly; before the first key and after the last the end keys hold.</summary>
    public Color Evaluate(float t)
    {
        var c = Blend(_colorKeys, t, static k => k.time, static (x, y, f) => Color.Lerp(x.color, y.color, f), static k => k.color);
        var a = Blend(_alphaKeys, t, static k => k.time, static (x, y, f) => Mathf.LerpUnclamped(x.alpha, y.alpha, f), static k => k.alpha);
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
            var f = t1 - t0 <= 1e-6f ? 1f : (t - t0) / (t1 - t0);
            return lerp(keys[i - 1], keys[i], f);
        }
        return value(keys[^1]);
    }
}

/// <summary>A float curve through keys, blended smoothly between them.</summary>
public sealed class AnimationCurve : IEngineAsset
{
    public readonly record struct Keyframe(float time, float value);

    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Keyframe[] keys
    {
        get => _keys;
        set => _keys = value.OrderBy(k => k.time).ToArray();
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { Smooth = true };

    /// <summary>Ease between keys (flat tangents) instead of straight lines.</summary>
    public bool Smooth { get; init; }

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0f;
        if (t <= _keys[0].time) return _keys[0].value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var k1 = _keys[i];
            if (t > k1.time) continue;
            var k0 = _keys[i - 1];
            var f = k1.time - k0.time <= 1e-6f ? 1f : (t - k0.time) / (k1.time - k0.time);
            if (Smooth) f = f * f * (3f - 2f * f);
            return k0.value + (k1.value - k0.value) * f;
        }
        return _keys[^1].value;
    }
}
