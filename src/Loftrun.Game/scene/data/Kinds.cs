using System.Globalization;

/// <summary>The kinds of values data files hold.</summary>
public static class Kinds
{
    /// <summary>How the schemas state a colour.</summary>
    public const string HexPattern = "^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$";

    public static readonly DataKind<bool> Flag = new("true or false", "", new("boolean"), n => n.AsBool());
    public static readonly DataKind<string> Text = new("text", "not empty", new("string") { MinLength = 1 }, n => n.AsString());
    public static readonly DataKind<string> AnyText = new("text", "", new("string"), n => n.AsString(allowEmpty: true));
    public static readonly DataKind<Color> Colour = new("colour", "#RRGGBB or #RRGGBBAA", new("string") { Pattern = HexPattern }, n => n.AsColor());
    /// <summary>How far from the origin a place or size in the world may lie: past it a float no longer tells nearby points apart.</summary>
    public const float WorldLimit = 100000f;

    public static readonly DataKind<Vector2> Pair = PairOf(-WorldLimit, WorldLimit);
    public static readonly DataKind<Vector3> Triple = TripleOf(-WorldLimit, WorldLimit);

    /// <summary>Two numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static DataKind<Vector2> PairOf(float min, float max) =>
        new("[x, y]", EachText(min, max), Numbers(2, min, max), n => n.AsVector2(), (n, v) =>
        {
            n.CheckRange(v.X, min, max, "x");
            n.CheckRange(v.Y, min, max, "y");
        });

    /// <summary>Three numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static DataKind<Vector3> TripleOf(float min, float max) =>
        new("[x, y, z]", EachText(min, max), Numbers(3, min, max), n => n.AsVector3(), (n, v) =>
        {
            n.CheckRange(v.X, min, max, "x");
            n.CheckRange(v.Y, min, max, "y");
            n.CheckRange(v.Z, min, max, "z");
        });

    /// <summary>A pair read as "least and most": the first may not be above the second.</summary>
    public static DataKind<Vector2> Ordered(this DataKind<Vector2> kind) =>
        kind.Must(v => v.X <= v.Y, v => $"the least ({Format(v.X)}) is above the most ({Format(v.Y)})", "the first at most the second");

    private static string EachText(float min, float max) => $"each {Format(min)} to {Format(max)}";

    private static JsonFacts Numbers(int count, float min, float max) =>
        new("array") { Items = NumberFacts(min, max), MinItems = count, MaxItems = count };

    private static JsonFacts NumberFacts(float min, float max) => new("number")
    {
        Minimum = float.IsNegativeInfinity(min) ? null : Exact(min),
        Maximum = float.IsPositiveInfinity(max) ? null : Exact(max),
    };

    // The number as written in the declaration (0.1, not the 0.100000001 a float holds), for the schemas.
    internal static double Exact(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public static DataKind<float> Number(float min, float max) =>
        new("number", RangeText(Format(min), Format(max), float.IsNegativeInfinity(min), float.IsPositiveInfinity(max)), NumberFacts(min, max),
            n => n.AsFloat(), (n, v) => n.CheckRange(v, min, max));

    public static DataKind<int> Whole(int min, int max) =>
        new("whole number", RangeText(min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), min == int.MinValue, max == int.MaxValue),
            new("integer") { Minimum = min == int.MinValue ? null : min, Maximum = max == int.MaxValue ? null : max },
            n => n.AsInt(), (n, v) => n.CheckRange(v, min, max));

    /// <summary>One text of <paramref name="choices"/>; anything else is refused as not being <paramref name="noun"/>.</summary>
    public static DataKind<string> Choice(string noun, params string[] choices) =>
        new("text", string.Join(", ", choices.Select(c => $"`{c}`")), new("string") { Choices = choices }, n =>
        {
            var s = n.AsString();
            return Array.IndexOf(choices, s) >= 0 ? s : throw n.Error($"'{s}' is not {noun} ({string.Join(", ", choices)})");
        });

    /// <summary>The same kind for a field that may be left out with no value of its own standing in (its reader fills it in).</summary>
    public static DataKind<T?> OrNone<T>(this DataKind<T> kind) where T : struct => kind.Map(v => (T?)v);

    /// <summary>
    /// An object whose field <paramref name="tag"/> names which of <paramref name="variants"/> it is; reading checks the tag only,
    /// the shape's fields are the reader's to check.
    /// </summary>
    public static DataKind<AssetNode> OneOf(string tag, string noun, IReadOnlyList<KeyValuePair<string, DataShape>> variants)
    {
        var names = variants.Select(v => v.Key).ToArray();
        var tagKind = Choice(noun, names);
        return new("object", "", new("object"), n =>
        {
            if (n.Kind != System.Text.Json.JsonValueKind.Object) throw n.Error("expected an object");
            tagKind.Read(n.Node(tag));
            return n;
        }) { Tag = tag, Variants = variants };
    }

    /// <summary>An object holding only the fields of <paramref name="shape"/>, handed on unread.</summary>
    public static DataKind<AssetNode> Object(DataShape shape) => new("object", "", new("object"), shape.Check, shape: shape);

    /// <summary>An object read into what <paramref name="shape"/> makes of it.</summary>
    public static DataKind<T> Record<T>(DataShape<T> shape) => new("object", "", new("object"), n => shape.Read(n), shape: shape);

    public static DataKind<List<T>> ListOf<T>(DataKind<T> entry, int minCount = 0, int maxCount = int.MaxValue) =>
        new($"list of {entry.Name}", CountText(minCount, maxCount),
            new("array") { MinItems = minCount > 0 ? minCount : null, MaxItems = maxCount < int.MaxValue ? maxCount : null },
            n =>
            {
                var list = n.AsList(minCount);
                if (list.Count > maxCount) throw n.Error($"has {list.Count} entries, more than {maxCount}");
                return list.Select(entry.Read).ToList();
            }, element: entry, entryStep: "[]");

    private static string CountText(int min, int max) => (min > 0, max < int.MaxValue) switch
    {
        (true, true) => $"{min} to {max} entries",
        (true, false) => $"at least {min} {(min == 1 ? "entry" : "entries")}",
        (false, true) => $"at most {max} entries",
        _ => "",
    };

    /// <summary>An object whose field names are chosen by the designer, each holding a value of <paramref name="entry"/>.</summary>
    public static DataKind<List<KeyValuePair<string, T>>> MapOf<T>(string keyName, DataKind<T> entry, int minCount = 0) =>
        new($"{entry.Name} by {keyName}", minCount > 0 ? $"at least {minCount}" : "", new("object") { MinItems = minCount > 0 ? minCount : null },
            n =>
            {
                var map = n.Entries().Select(e => new KeyValuePair<string, T>(e.Key, entry.Read(e.Value))).ToList();
                return map.Count >= minCount ? map : throw n.Error($"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")}");
            },
            element: entry, entryStep: $".<{keyName}>");

    private static readonly DataShape<Gradient.ColorKey> GradientKey = new("one colour of the gradient", () => default)
    {
        { "color", Colour, "the colour", (k, c) => k with { color = c } },
        { "time", Number(0f, 1f), "where it stands, from 0 (start) to 1 (end)", (k, t) => k with { time = t } },
    };

    private static readonly DataKind<List<Gradient.ColorKey>> GradientKeys = ListOf(Record(GradientKey), minCount: 1);

    /// <summary>A colour gradient written as a list of {"color", "time"} keys.</summary>
    public static readonly DataKind<Gradient> ColourGradient = new("gradient: list of keys", GradientKeys.Range, GradientKeys.Json, n =>
    {
        var keys = GradientKeys.Read(n);
        var g = new Gradient();
        g.SetKeys(keys.ToArray(), keys.Select(k => new Gradient.AlphaKey(k.color.a, k.time)).ToArray());
        return g;
    }, element: GradientKeys.Element, entryStep: "[]");

    private static string RangeText(string min, string max, bool noMin, bool noMax) => (noMin, noMax) switch
    {
        (true, true) => "",
        (true, false) => $"at most {max}",
        (false, true) => $"at least {min}",
        _ => $"{min} to {max}",
    };

    internal static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
