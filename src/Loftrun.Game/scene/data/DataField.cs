using System.Globalization;

/// <summary>One field of an object in a data file: its name, kind, range, default and meaning, declared once.</summary>
public abstract class DataField
{
    protected DataField(string name, string meaning, string? defaultText)
    {
        Name = name;
        Meaning = meaning;
        Default = defaultText;
    }

    public string Name { get; }

    /// <summary>One line saying what the field does.</summary>
    public string Meaning { get; }

    /// <summary>What a left-out field stands for, as the reference shows it; null when the field must be given.</summary>
    public string? Default { get; }

    public abstract DataKind Kind { get; }

    /// <summary>The values accepted: the kind's range and any further condition of this field.</summary>
    public string Range => string.Join(", ", new[] { Kind.Range }.Concat(Conditions).Where(s => s.Length > 0));

    protected abstract IEnumerable<string> Conditions { get; }
}

/// <summary>A field whose value reads as <typeparamref name="T"/>.</summary>
public sealed class DataField<T> : DataField
{
    private readonly DataKind<T> _kind;
    private readonly bool _required;
    private readonly T _fallback;
    private readonly List<(Func<T, bool> Accepts, Func<T, string> Problem, string Text)> _rules = new();

    internal DataField(string name, DataKind<T> kind, string meaning) : base(name, meaning, null)
    {
        _kind = kind;
        _required = true;
        _fallback = default!;
    }

    internal DataField(string name, DataKind<T> kind, T fallback, string meaning, string? defaultText)
        : base(name, meaning, defaultText ?? Describe(fallback))
    {
        _kind = kind;
        _fallback = fallback;
    }

    public override DataKind Kind => _kind;

    protected override IEnumerable<string> Conditions => _rules.Select(r => r.Text);

    /// <summary>
    /// A further condition, checked before the kind's range so that its own explanation is the one given;
    /// <paramref name="text"/> is how the reference states it (empty when the range already says it).
    /// </summary>
    public DataField<T> Must(Func<T, bool> accepts, Func<T, string> problem, string text = "")
    {
        _rules.Add((accepts, problem, text));
        return this;
    }

    /// <summary>The field of <paramref name="parent"/>: its value, or the default when it is left out (or null).</summary>
    public T Read(AssetNode parent)
    {
        if (!parent.Has(Name)) return _required ? throw parent.Error(Name, "is missing") : _fallback;
        var node = parent.Node(Name);
        var value = _kind.Parse(node);
        foreach (var rule in _rules)
            if (!rule.Accepts(value)) throw node.Error(rule.Problem(value));
        _kind.Check(node, value);
        return value;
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
