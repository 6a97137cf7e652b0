/// <summary>The fields an object of a data file may hold. Reading refuses any other field, so a misspelt one is not ignored.</summary>
public sealed class DataShape(string meaning)
{
    private readonly List<DataField> _fields = new();
    private string[] _names = [];

    /// <summary>One line saying what the object is.</summary>
    public string Meaning => meaning;

    public IReadOnlyList<DataField> Fields => _fields;

    /// <summary>A field that must be given.</summary>
    public DataField<T> Field<T>(string name, DataKind<T> kind, string meaning) => Add(new DataField<T>(name, kind, meaning));

    /// <summary>A field that may be left out; <paramref name="defaultText"/> says what a left-out field means when the value alone does not.</summary>
    public DataField<T> Field<T>(string name, DataKind<T> kind, T fallback, string meaning, string? defaultText = null) =>
        Add(new DataField<T>(name, kind, fallback, meaning, defaultText));

    /// <summary>Refuses <paramref name="node"/> unless it is an object holding only these fields (and <paramref name="tag"/>, the field that chose this shape).</summary>
    public AssetNode Check(AssetNode node, string? tag)
    {
        node.OnlyFields(tag == null ? _names : [tag, .. _names]);
        return node;
    }

    public AssetNode Check(AssetNode node) => Check(node, null);

    private DataField<T> Add<T>(DataField<T> field)
    {
        if (_names.Contains(field.Name)) throw new InvalidOperationException($"the field '{field.Name}' is declared twice");
        _fields.Add(field);
        _names = [.. _names, field.Name];
        return field;
    }
}
