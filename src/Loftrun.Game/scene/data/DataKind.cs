/// <summary>What a value of a data file holds: how it is read and checked, and how the reference and the schema name it.</summary>
public abstract class DataKind
{
    protected DataKind(string name, string range, JsonFacts json, DataShape? shape, DataKind? element, string entryStep)
    {
        Name = name;
        BaseRange = range;
        Json = json;
        Shape = shape;
        Element = element;
        EntryStep = entryStep;
    }

    /// <summary>The same description as <paramref name="like"/>, with <paramref name="condition"/> added when there is one.</summary>
    protected DataKind(DataKind like, string? condition = null)
        : this(like.Name, like.BaseRange, like.Json, like.Shape, like.Element, like.EntryStep)
    {
        Tag = like.Tag;
        Variants = like.Variants;
        Conditions = condition == null ? like.Conditions : [.. like.Conditions, condition];
    }

    /// <summary>How the reference names the kind: "number", "[x, y, z]", "list of colour", …</summary>
    public string Name { get; }

    private string BaseRange { get; }

    /// <summary>The values it accepts, as the reference states them; empty when any value of the kind will do.</summary>
    public string Range => string.Join(", ", new[] { BaseRange }.Concat(Conditions).Where(s => s.Length > 0));

    /// <summary>Further conditions beyond the kind's own range, as the reference states them (a schema cannot say them).</summary>
    public IReadOnlyList<string> Conditions { get; private init; } = [];

    /// <summary>What a JSON Schema says of the values.</summary>
    public JsonFacts Json { get; }

    /// <summary>The fields of an object; null for other kinds.</summary>
    public DataShape? Shape { get; }

    /// <summary>The kind of a list's entries or of a map's values; null for other kinds.</summary>
    public DataKind? Element { get; }

    /// <summary>How a field's path goes on into an entry: "[]" for a list, ".&lt;name&gt;" for a map.</summary>
    public string EntryStep { get; }

    /// <summary>For an object whose shape is chosen by one of its fields: that field's name.</summary>
    public string? Tag { get; init; }

    /// <summary>For an object whose shape is chosen by <see cref="Tag"/>: each value of the tag and its shape.</summary>
    public IReadOnlyList<KeyValuePair<string, DataShape>> Variants { get; init; } = [];
}

/// <summary>A kind whose values read as <typeparamref name="T"/>: parsed, held to its further conditions, then checked against its range.</summary>
public sealed class DataKind<T> : DataKind
{
    private readonly Func<AssetNode, T> _parse;
    private readonly Action<AssetNode, T>? _check;
    private readonly (Func<T, bool> Accepts, Func<T, string> Problem)[] _rules = [];

    public DataKind(string name, string range, JsonFacts json, Func<AssetNode, T> parse, Action<AssetNode, T>? check = null,
        DataShape? shape = null, DataKind? element = null, string entryStep = "")
        : base(name, range, json, shape, element, entryStep)
    {
        _parse = parse;
        _check = check;
    }

    private DataKind(DataKind like, Func<AssetNode, T> parse, Action<AssetNode, T>? check, (Func<T, bool>, Func<T, string>)[] rules, string? condition)
        : base(like, condition)
    {
        _parse = parse;
        _check = check;
        _rules = rules;
    }

    public T Read(AssetNode node)
    {
        var value = _parse(node);
        foreach (var (accepts, problem) in _rules)
            if (!accepts(value)) throw node.Error(problem(value));
        _check?.Invoke(node, value);
        return value;
    }

    /// <summary>
    /// The kind with a further condition, checked before its range so that the condition's own explanation is the one given;
    /// <paramref name="text"/> is how the reference states it (empty when the range already says it).
    /// </summary>
    public DataKind<T> Must(Func<T, bool> accepts, Func<T, string> problem, string text = "") =>
        new(this, _parse, _check, [.. _rules, (accepts, problem)], text);

    /// <summary>The kind read as before and then turned into what its reader keeps; the reference and the schema see no difference.</summary>
    public DataKind<TResult> Map<TResult>(Func<T, TResult> convert) => new(this, n => convert(Read(n)), null, [], null);
}

/// <summary>What a JSON Schema states of a kind's values, beyond the fields, entries and variants its kind describes.</summary>
public sealed record JsonFacts(string Type)
{
    public double? Minimum { get; init; }
    public double? Maximum { get; init; }
    public int? MinLength { get; init; }
    public string? Pattern { get; init; }
    public IReadOnlyList<string>? Choices { get; init; }

    /// <summary>What the values may be where the facts above cannot say it, for the schema's description.</summary>
    public string? Note { get; init; }

    /// <summary>What each number of a fixed-length list (a place, a size) holds.</summary>
    public JsonFacts? Items { get; init; }

    /// <summary>The fewest and most entries of a list, or fields of a map.</summary>
    public int? MinItems { get; init; }
    public int? MaxItems { get; init; }
}
