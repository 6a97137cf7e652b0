using System.Globalization;

namespace Loftrun;

/// <summary>A value given on the command line that the option cannot take.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Reads an option's value from its text, with the range checks and the one-line errors the program gives.</summary>
public static class OptionValue
{
    public static Func<string, string, int> Int(int min, int max = int.MaxValue) => (name, text) =>
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            // A whole number that does not fit is too large (or too small), not malformed.
            if (IsWholeNumber(text))
                throw new CommandLineException(text.TrimStart().StartsWith('-')
                    ? $"{name} is too small: it must be at least {min}, not {text}"
                    : $"{name} is too large: it must be at most {max}, not {text}");
            throw new CommandLineException($"{name} needs a whole number, not '{text}'");
        }
        if (n < min || n > max) throw new CommandLineException($"{name} must be between {min} and {max}, not {n}");
        return n;
    };

    public static Func<string, string, float> Float(float min, float max) => (name, text) =>
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new CommandLineException($"{name} needs a number, not '{text}'");
        if (f < min || f > max) throw new CommandLineException($"{name} must be between {min} and {max}, not {f}");
        return f;
    };

    public static readonly Func<string, string, string> NonEmpty = (name, text)
        => string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"{name} needs a value") : text;

    /// <summary>A course by its name: balloons or gates.</summary>
    public static readonly Func<string, string, int> Course = (name, text)
        => CourseChoice.Parse(text) ?? throw new CommandLineException($"{name} must be balloons, gates or daily, not '{text}'");

    /// <summary>A day as YYYY-MM-DD.</summary>
    public static readonly Func<string, string, DateOnly> Date = (name, text)
        => DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new CommandLineException($"{name} needs a day as YYYY-MM-DD, not '{text}'");

    /// <summary>Multisampling: on, off or auto.</summary>
    public static readonly Func<string, string, Multisampling> Multisampling = (name, text) => text.Trim().ToLowerInvariant() switch
    {
        "on" => Loftrun.Engine.Multisampling.On,
        "off" => Loftrun.Engine.Multisampling.Off,
        "auto" => Loftrun.Engine.Multisampling.Auto,
        _ => throw new CommandLineException($"{name} must be on, off or auto, not '{text}'"),
    };

    /// <summary>A band of whole numbers from 0 to 100, LOW-HIGH (or one number for both ends).</summary>
    public static readonly Func<string, string, (int Low, int High)> Band = (name, text) =>
    {
        var parts = text.Split('-', 2);
        var ok = int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var low);
        var high = low;
        ok &= parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out high);
        if (!ok) throw new CommandLineException($"{name} needs LOW-HIGH, two whole numbers from 0 to 100 (as 20-60), not '{text}'");
        if (low > 100 || high > 100 || low > high) throw new CommandLineException($"{name} must be LOW-HIGH with 0 <= LOW <= HIGH <= 100, not '{text}'");
        return (low, high);
    };

    private static bool IsWholeNumber(string text)
    {
        var digits = text.Trim().AsSpan();
        if (digits.Length > 0 && digits[0] is '-' or '+') digits = digits[1..];
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }
}
