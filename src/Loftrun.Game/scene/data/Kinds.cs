using System.Globalization;

/// <summary>The kinds of values data files hold.</summary>
public static class Kinds
{
    public static readonly DataKind<bool> Flag = new("true or false", "", n => n.AsBool());
    public static readonly DataKind<string> Text = new("text", "not empty", n => n.AsString());
    public static readonly DataKind<string> AnyText = new("text", "", n => n.AsString(allowEmpty: true));
    public static readonly DataKind<Color> Colour = new("colour", "#RRGGBB or #RRGGBBAA", n => n.AsColor());
    /// <summary>How far from the origin a place or size in the world may lie: past it a float no longer tells nearby points apart.</summary>
    public const float WorldLimit = 100000f;

    public static readonly DataKind<Vector2> Pair = PairOf(-WorldLimit, WorldLimit);
    public static readonly DataKind<Vector3> Triple = TripleOf(-WorldLimit, WorldLimit);

    /// <summary>Two numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static DataKind<Vector2> PairOf(float min, float max) =>
        new("[x, y]", EachText(min, max), n => n.AsVector2(), (n, v) =>
        {
            n.CheckRange(v.X, min, max, "x");
            n.CheckRange(v.Y, min, max, "y");
        });

    /// <summary>Three numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static DataKind<Vector3> TripleOf(float min, float max) =>
        new("[x, y, z]", EachText(min, max), n => n.AsVector3(), (n, v) =>
        {
            n.CheckRange(v.X, min, max, "x");
            n.CheckRange(v.Y, min, max, "y");
            n.CheckRange(v.Z, min, max, "z");
        });

    /// <summary>A pair read as "least and most": the first may not be above the second.</summary>
    public static DataField<Vector2> Ordered(this DataField<Vector2> field) =>
        field.Must(v => v.X <= v.Y, v => $"the least ({Format(v.X)}) is above the most ({Format(v.Y)})", "the first at most the second");

    private static string EachText(float min, float max) => $"each {Format(min)} to {Format(max)}";

    public static DataKind<float> Number(float min, float max) =>
        new("number", RangeText(Format(min), Format(max), float.IsNegativeInfinity(min), float.IsPositiveInfinity(max)), n => n.AsFloat(), (n, v) => n.CheckRange(v, min, max));

    public static DataKind<int> Whole(int min, int max) =>
        new("whole number", RangeText(min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), min == int.MinValue, max == int.MaxValue),
            n => n.AsInt(), (n, v) => n.CheckRange(v, min, max));

    /// <summary>One text of <paramref name="choices"/>; anything else is refused as not being <paramref name="noun"/>.</summary>
    public static DataKind<string> Choice(string noun, params string[] choices) =>
        new("text", string.Join(", ", choices.Select(c => $"`{c}`")), n =>
        {
            var s = n.AsString();
            return Array.IndexOf(choices, s) >= 0 ? s : throw n.Error($"'{s}' is not {noun} ({string.Join(", ", choices)})");
        });

    /// <summary>The same kind for a field that may be left out with no value of its own standing in (its reader fills it in).</summary>
    public static DataKind<T?> OrNone<T>(this DataKind<T> kind) where T : struct =>
        new(kind.Name, kind.Range, n => kind.Parse(n), (n, v) => kind.Check(n, v!.Value));

    /// <summary>
    /// An object whose field <paramref name="tag"/> names which of <paramref name="variants"/> it is; reading checks the tag only,
    /// the shape's fields are the reader's to check.
    /// </summary>
    public static DataKind<AssetNode> OneOf(string tag, string noun, IReadOnlyList<KeyValuePair<string, DataShape>> variants)
    {
        var names = variants.Select(v => v.Key).ToArray();
        var tagKind = Choice(noun, names);
        return new("object", "", n =>
        {
            if (n.Kind != System.Text.Json.JsonValueKind.Object) throw n.Error("expected an object");
            tagKind.Read(n.Node(tag));
            return n;
        }) { Tag = tag, Variants = variants };
    }

    public static DataKind<AssetNode> Object(DataShape shape) => new("object", "", shape.Check, shape: shape);

    public static DataKind<List<T>> ListOf<T>(DataKind<T> entry, int minCount = 0, int maxCount = int.MaxValue) =>
        new($"list of {entry.Name}", CountText(minCount, maxCount),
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
        new($"{entry.Name} by {keyName}", minCount > 0 ? $"at least {minCount}" : "",
            n =>
            {
                var map = n.Entries().Select(e => new KeyValuePair<string, T>(e.Key, entry.Read(e.Value))).ToList();
                return map.Count >= minCount ? map : throw n.Error($"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")}");
            },
            element: entry, entryStep: $".<{keyName}>");

    private static readonly DataShape GradientKey = new("one colour of the gradient");
    private static readonly DataField<Color> KeyColor = GradientKey.Field("color", Colour, "the colour");
    private static readonly DataField<float> KeyTime = GradientKey.Field("time", Number(0f, 1f), "where it stands, from 0 (start) to 1 (end)");

    /// <summary>A colour gradient written as a list of {"color", "time"} keys.</summary>
    public static readonly DataKind<Gradient> ColourGradient = new("gradient: list of keys", "at least 1 entry", n =>
    {
        var colors = new List<Gradient.ColorKey>();
        var alphas = new List<Gradient.AlphaKey>();
        foreach (var key in n.AsList(minCount: 1))
        {
            GradientKey.Check(key);
            var c = KeyColor.Read(key);
            var t = KeyTime.Read(key);
            colors.Add(new Gradient.ColorKey(c, t));
            alphas.Add(new Gradient.AlphaKey(c.a, t));
        }
        var g = new Gradient();
        g.SetKeys(colors.ToArray(), alphas.ToArray());
        return g;
    }, element: Object(GradientKey), entryStep: "[]");

    private static string RangeText(string min, string max, bool noMin, bool noMax) => (noMin, noMax) switch
    {
        (true, true) => "",
        (true, false) => $"at most {max}",
        (false, true) => $"at least {min}",
        _ => $"{min} to {max}",
    };

    internal static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
