using System.Collections;

/// <summary>The fields an object of a data file may hold. Reading refuses any other field, so a misspelt one is not ignored.</summary>
public abstract class DataShape(string meaning)
{
    private readonly List<DataField> _fields = new();
    private string[] _names = [];

    /// <summary>One line saying what the object is.</summary>
    public string Meaning => meaning;

    public IReadOnlyList<DataField> Fields => _fields;

    /// <summary>Refuses <paramref name="node"/> unless it is an object holding only these fields (and <paramref name="tag"/>, the field that chose this shape).</summary>
    public AssetNode Check(AssetNode node, string? tag)
    {
        node.OnlyFields(tag == null ? _names : [tag, .. _names]);
        return node;
    }

    public AssetNode Check(AssetNode node) => Check(node, null);

    protected void Declare(DataField field)
    {
        if (_names.Contains(field.Name)) throw new InvalidOperationException($"the field '{field.Name}' is declared twice");
        _fields.Add(field);
        _names = [.. _names, field.Name];
    }
}

/// <summary>
/// An object of a data file read into a <typeparamref name="T"/>. Each field is declared once, with how its value goes
/// into the <typeparamref name="T"/>; reading takes the fields in the order they are declared. A record takes a value as
/// <c>(r, v) =&gt; r with { … = v }</c>, a class of plain fields as <c>(r, v) =&gt; r.… = v</c>.
/// </summary>
public sealed class DataShape<T> : DataShape, IEnumerable<DataField>
{
    private readonly Func<T>? _create;
    private readonly List<Func<T, AssetNode, T>> _steps = new();

    /// <summary>An object read into a new value made by <paramref name="create"/>.</summary>
    public DataShape(string meaning, Func<T> create) : base(meaning) => _create = create;

    /// <summary>An object read into a value its reader hands in: a start value, or the value of the object it is part of.</summary>
    public DataShape(string meaning) : base(meaning) { }

    /// <summary>A field that must be given.</summary>
    public void Add<TValue>(string name, DataKind<TValue> kind, string meaning, Func<T, TValue, T> set) =>
        Step(new DataField<TValue>(name, kind, meaning), set);

    /// <summary>A field that may be left out, then standing for <paramref name="fallback"/>.</summary>
    public void Add<TValue>(string name, DataKind<TValue> kind, TValue fallback, string meaning, Func<T, TValue, T> set) =>
        Step(new DataField<TValue>(name, kind, fallback, meaning, null), set);

    /// <summary>A field that may be left out; <paramref name="defaultText"/> says what a left-out field means when <paramref name="fallback"/> alone does not.</summary>
    public void Add<TValue>(string name, DataKind<TValue> kind, TValue fallback, string meaning, string defaultText, Func<T, TValue, T> set) =>
        Step(new DataField<TValue>(name, kind, fallback, meaning, defaultText), set);

    public void Add<TValue>(string name, DataKind<TValue> kind, string meaning, Action<T, TValue> set) => Add(name, kind, meaning, Returning(set));

    public void Add<TValue>(string name, DataKind<TValue> kind, TValue fallback, string meaning, Action<T, TValue> set) =>
        Add(name, kind, fallback, meaning, Returning(set));

    public void Add<TValue>(string name, DataKind<TValue> kind, TValue fallback, string meaning, string defaultText, Action<T, TValue> set) =>
        Add(name, kind, fallback, meaning, defaultText, Returning(set));

    /// <summary>A nested object that must be given, whose fields go into the same value as this object's.</summary>
    public void Add(string name, DataShape<T> part)
    {
        var field = new DataField<AssetNode>(name, Kinds.Object(part), part.Meaning);
        Declare(field);
        _steps.Add((value, node) => part.Fill(field.Read(node), value));
    }

    /// <summary>The object <paramref name="node"/> read into a new value.</summary>
    public T Read(AssetNode node) =>
        Fill(Check(node), _create != null ? _create() : throw new InvalidOperationException($"'{Meaning}' is read into a value its reader hands in"));

    /// <summary>The object <paramref name="node"/> read into <paramref name="start"/>; <paramref name="tag"/> is the field that chose this shape.</summary>
    public T Read(AssetNode node, T start, string? tag = null) => Fill(Check(node, tag), start);

    public IEnumerator<DataField> GetEnumerator() => Fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private T Fill(AssetNode node, T value)
    {
        foreach (var step in _steps) value = step(value, node);
        return value;
    }

    private void Step<TValue>(DataField<TValue> field, Func<T, TValue, T> set)
    {
        Declare(field);
        _steps.Add((value, node) => set(value, field.Read(node)));
    }

    private static Func<T, TValue, T> Returning<TValue>(Action<T, TValue> set) => (value, v) =>
    {
        set(value, v);
        return value;
    };
}
