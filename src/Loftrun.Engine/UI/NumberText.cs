namespace Loftrun.Engine;

/// <summary>The text of small whole numbers, made once, so counters that tick during a run allocate nothing.</summary>
public static class NumberText
{
    /// <summary>Numbers below this are kept; larger ones are formatted each time.</summary>
    public const int Cached = 10000;

    private static readonly string[] Texts = Build();

    private static string[] Build()
    {
        var texts = new string[Cached];
        for (var i = 0; i < Cached; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>Fills the table now (during a load) rather than on the first tick.</summary>
    public static void Warm() => _ = Texts.Length;

    public static string Of(long value) =>
        value >= 0 && value < Cached ? Texts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
