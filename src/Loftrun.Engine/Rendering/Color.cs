/*
 * Holds a colour as four floats and converts it to and from hex text. The operators do not clamp,
 * so sums and products may leave [0, 1]; only ToHex forces channels into byte range. Equality is
 * exact per channel, and the hash uses the same four values.
 */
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
        // Keeps the blend between x and y even when t overshoots.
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
        // Appends full alpha so both lengths unpack the same way: FF8000 becomes FF8000FF, giving
        // r 1, g 128/255, b 0, a 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public readonly string ToHex()
    {
        // The clamp keeps each channel to two digits: 2.0 scales to 510 and is written as FF.
        static int B(float c) => Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
        // Alpha from 0.999 up would round to FF anyway, and FromHex reads six digits as opaque, so
        // it can be left out.
        return a >= 0.999f ? $"#{B(r):X2}{B(g):X2}{B(b):X2}" : $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5 is half transparent.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
