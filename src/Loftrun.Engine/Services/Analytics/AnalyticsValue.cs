using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// A parameter value of an analytics event: an int, a long, a float, a double, a string, a bool or null,
/// held without boxing so that reporting an event allocates nothing.
/// </summary>
public readonly struct AnalyticsValue
{
    private enum Kind : byte { Null, Int, Long, Float, Double, String, Bool }

    private readonly Kind _kind;
    private readonly long _bits;
    private readonly string? _text;

    private AnalyticsValue(Kind kind, long bits, string? text)
    {
        _kind = kind;
        _bits = bits;
        _text = text;
    }

    public static AnalyticsValue Null => default;

    public static implicit operator AnalyticsValue(int value) => new(Kind.Int, value, null);
    public static implicit operator AnalyticsValue(long value) => new(Kind.Long, value, null);
    public static implicit operator AnalyticsValue(float value) => new(Kind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static implicit operator AnalyticsValue(double value) => new(Kind.Double, BitConverter.DoubleToInt64Bits(value), null);
    public static implicit operator AnalyticsValue(bool value) => new(Kind.Bool, value ? 1 : 0, null);
    public static implicit operator AnalyticsValue(string? value) => value == null ? default : new(Kind.String, 0, value);

    /// <summary>The value of a boxed int, long, float, double, string, bool or null; false for any other type.</summary>
    public static bool TryFrom(object? value, out AnalyticsValue result)
    {
        result = value switch
        {
            null => default,
            int i => i,
            long l => l,
            float f => f,
            double d => d,
            string s => s,
            bool b => b,
            _ => default,
        };
        return value is null or int or long or float or double or string or bool;
    }

    /// <summary>False for a float or double that is NaN or infinite (JSON has no such numbers).</summary>
    public bool IsFinite => _kind switch
    {
        Kind.Float => float.IsFinite(BitConverter.Int32BitsToSingle((int)_bits)),
        Kind.Double => double.IsFinite(BitConverter.Int64BitsToDouble(_bits)),
        _ => true,
    };

    /// <summary>The value boxed as the type it was given as (for readers; this allocates).</summary>
    public object? ToObject() => _kind switch
    {
        Kind.Int => (int)_bits,
        Kind.Long => _bits,
        Kind.Float => BitConverter.Int32BitsToSingle((int)_bits),
        Kind.Double => BitConverter.Int64BitsToDouble(_bits),
        Kind.String => _text,
        Kind.Bool => _bits != 0,
        _ => null,
    };

    internal void WriteTo(Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Int:
            case Kind.Long: w.WriteNumberValue(_bits); break;
            case Kind.Float: w.WriteNumberValue(BitConverter.Int32BitsToSingle((int)_bits)); break;
            case Kind.Double: w.WriteNumberValue(BitConverter.Int64BitsToDouble(_bits)); break;
            case Kind.String: w.WriteStringValue(_text); break;
            case Kind.Bool: w.WriteBooleanValue(_bits != 0); break;
            default: w.WriteNullValue(); break;
        }
    }

    public override string ToString() => ToObject()?.ToString() ?? "null";
}
