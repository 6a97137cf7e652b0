/// <summary>Colour fields that take either #RRGGBB or the name of a colour listed elsewhere in the data.</summary>
public static class NamedColours
{
    /// <summary>A colour written as #RRGGBB(AA) or as a name of <paramref name="listName"/>; its reader looks the name up once the list is read.</summary>
    public static DataKind<string> Kind(string listName)
    {
        var range = $"#RRGGBB, #RRGGBBAA or a name of {listName}";
        return new("colour or name", range, new("string") { MinLength = 1, Note = range }, n => n.AsString());
    }

    /// <summary>
    /// The colour that <paramref name="text"/>, read from the field <paramref name="field"/> of <paramref name="parent"/>, stands for,
    /// or <paramref name="fallback"/> when the field was left out (empty); an unknown name is refused as neither
    /// <paramref name="hexText"/> nor <paramref name="listNoun"/>.
    /// </summary>
    public static Color Resolve(AssetNode parent, string field, string text, IReadOnlyDictionary<string, Color> names,
        Color fallback, string hexText, string listNoun)
    {
        if (text.Length == 0) return fallback;
        if (text.StartsWith('#')) return parent.Node(field).AsColor();
        return names.TryGetValue(text, out var c)
            ? c
            : throw parent.Error(field, $"'{text}' is neither {hexText} nor {listNoun} ({string.Join(", ", names.Keys)})");
    }
}
