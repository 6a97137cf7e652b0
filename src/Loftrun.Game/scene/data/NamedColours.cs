/// <summary>Colour fields that take either #RRGGBB or the name of a colour listed elsewhere in the data.</summary>
public static class NamedColours
{
    /// <summary>A colour written as #RRGGBB(AA) or as a name of <paramref name="listName"/>.</summary>
    public static DataKind<string> Kind(string listName) => new("colour or name", $"#RRGGBB, #RRGGBBAA or a name of {listName}", n => n.AsString());

    /// <summary>
    /// The colour <paramref name="field"/> of <paramref name="parent"/> stands for, or <paramref name="fallback"/> when it is
    /// left out; an unknown name is refused as neither <paramref name="hexText"/> nor <paramref name="listNoun"/>.
    /// </summary>
    public static Color ReadColour(this DataField<string> field, AssetNode parent, IReadOnlyDictionary<string, Color> names,
        Color fallback, string hexText, string listNoun)
    {
        var text = field.Read(parent);
        if (text.Length == 0) return fallback;
        if (text.StartsWith('#')) return parent.Node(field.Name).AsColor();
        return names.TryGetValue(text, out var c)
            ? c
            : throw parent.Error(field.Name, $"'{text}' is neither {hexText} nor {listNoun} ({string.Join(", ", names.Keys)})");
    }
}
