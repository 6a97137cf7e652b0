using System.Globalization;

/// <summary>One field of an object in a data file: its name, kind, range, default and meaning, declared once.</summary>
public abstract class DataField
{
    protected DataField(string name, string meaning, string? defaultText, object? defaultValue)
    {
        Name = name;
        Meaning = meaning;
        Default = defaultText;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    /// <summary>One line saying what the field does.</summary>
    public string Meaning { get; }

    /// <summary>What a left-out field stands for, as the reference shows it; null when the field must be given.</summary>
    public string? Default { get; }

    /// <summary>The value a left-out field stands for, when writing that value is the same as leaving the field out; else null.</summary>
    public object? DefaultValue { get; }

    public abstract DataKind Kind { get; }

    /// <summary>The values accepted: the kind's range and any further condition.</summary>
    public string Range => Kind.Range;
}

/// <summary>A field whose value reads as <typeparamref name="T"/>.</summary>
public sealed class DataField<T> : DataField
{
    private readonly DataKind<T> _kind;
    private readonly bool _required;
    private readonly T _fallback;

    internal DataField(string name, DataKind<T> kind, string meaning) : base(name, meaning, null, null)
    {
        _kind = kind;
        _required = true;
        _fallback = default!;
    }

    internal DataField(string name, DataKind<T> kind, T fallback, string meaning, string? defaultText)
        : base(name, meaning, defaultText ?? Describe(fallback), defaultText == null ? fallback : null)
    {
        _kind = kind;
        _fallback = fallback;
    }

    public override DataKind Kind => _kind;

    /// <summary>The field of <paramref name="parent"/>: its value, or the default when it is left out (or null).</summary>
    public T Read(AssetNode parent)
    {
        if (!parent.Has(Name)) return _required ? throw parent.Error(Name, "is missing") : _fallback;
        return _kind.Read(parent.Node(Name));
    }

    private static string Describe(T value) => value switch
    {
        null => "none",
        float f => Kinds.Format(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => s.Length == 0 ? "empty" : $"`{s}`",
        Vector2 v => $"[{Kinds.Format(v.X)}, {Kinds.Format(v.Y)}]",
        Vector3 v => $"[{Kinds.Format(v.X)}, {Kinds.Format(v.Y)}, {Kinds.Format(v.Z)}]",
        Color c => c.ToHex(),
        System.Collections.ICollection { Count: 0 } => "none",
        _ => throw new InvalidOperationException($"the default of '{typeof(T).Name}' needs a text saying what it stands for"),
    };
}
