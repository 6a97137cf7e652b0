/// <summary>What a value of a data file holds: how it is read and checked, and how the reference names it.</summary>
public abstract class DataKind
{
    protected DataKind(string name, string range, DataShape? shape, DataKind? element, string entryStep)
    {
        Name = name;
        Range = range;
        Shape = shape;
        Element = element;
        EntryStep = entryStep;
    }

    /// <summary>How the reference names the kind: "number", "[x, y, z]", "list of colour", …</summary>
    public string Name { get; }

    /// <summary>The values it accepts, as the reference states them; empty when any value of the kind will do.</summary>
    public string Range { get; }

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

/// <summary>A kind whose values read as <typeparamref name="T"/>: first parsed, then checked against its range.</summary>
public sealed class DataKind<T> : DataKind
{
    private readonly Func<AssetNode, T> _parse;
    private readonly Action<AssetNode, T>? _check;

    public DataKind(string name, string range, Func<AssetNode, T> parse, Action<AssetNode, T>? check = null,
        DataShape? shape = null, DataKind? element = null, string entryStep = "")
        : base(name, range, shape, element, entryStep)
    {
        _parse = parse;
        _check = check;
    }

    /// <summary>The value as written, refused only when it is not of this kind at all.</summary>
    public T Parse(AssetNode node) => _parse(node);

    /// <summary>Refuses a value outside the kind's range.</summary>
    public void Check(AssetNode node, T value) => _check?.Invoke(node, value);

    public T Read(AssetNode node)
    {
        var value = _parse(node);
        _check?.Invoke(node, value);
        return value;
    }
}
