using System.Text;

/// <summary>Writes the designers' reference of the data files from the readers' own field declarations.</summary>
public static class DataReference
{
    public const string Heading = "# Data files";

    /// <summary>The whole reference: one table per file, one row per field, and one table per kind of level piece.</summary>
    public static string Markdown(IReadOnlyList<DataFile> files)
    {
        var md = new StringBuilder();
        md.Append(Heading).Append("\n\n");
        md.Append("Every file the game reads from `assets/` at start, field by field. A field marked required must be given; any other\n");
        md.Append("may be left out and then stands for its default. A field not listed here is refused, as is a field written twice,\n");
        md.Append("and the first problem stops the start with one line naming the file and the field.\n\n");
        md.Append("The same declarations write a JSON Schema of each file into `assets/schema/`. A file names its schema in a\n");
        md.Append("`$schema` field at its top (a path from the file's folder, as the shipped files do), so that an editor completes\n");
        md.Append("and checks its fields while it is typed; the game reads that field as a text and otherwise leaves it alone.\n\n");
        md.Append("This page is generated from the readers' field declarations (see README, \"Data reference\"); do not edit it by hand.\n");
        foreach (var file in files)
        {
            md.Append("\n## `").Append(file.Path).Append("`\n\n").Append(file.Meaning).Append("\n\n");
            md.Append("Schema: [`assets/").Append(file.SchemaPath).Append("`](../assets/").Append(file.SchemaPath).Append(").\n\n");
            var variants = new List<(string Path, DataKind Kind)>();
            Table(md, "", file.Root, variants);
            foreach (var (path, kind) in variants)
            {
                md.Append("\n### Entries of `").Append(path).Append("` by `").Append(kind.Tag).Append("`\n");
                foreach (var (name, shape) in kind.Variants)
                {
                    md.Append("\n#### `").Append(name).Append("`\n\n").Append(Capital(shape.Meaning)).Append(".\n\n");
                    Table(md, "", Kinds.Object(shape), variants);
                }
            }
        }
        return md.ToString();
    }

    /// <summary>The table of level pieces in docs/levels.md: each piece's fields with their ranges and defaults.</summary>
    public static string PieceTable()
    {
        var md = new StringBuilder("| Piece | Fields: range, [default] |\n|---|---|\n");
        foreach (var (name, shape) in LevelReader.PieceShapes)
        {
            var fields = shape.Fields.Select(f => $"`{f.Name}` {Cell(f.Range)}" + (f.Default is { } d ? $" [{Cell(d)}]" : ""));
            md.Append("| `").Append(name).Append("` | ").Append(string.Join("; ", fields)).Append(" — ").Append(Cell(shape.Meaning)).Append(" |\n");
        }
        return md.ToString();
    }

    private static void Table(StringBuilder md, string prefix, DataKind kind, List<(string, DataKind)> variants)
    {
        md.Append("| Field | Kind | Range | Default | Meaning |\n|---|---|---|---|---|\n");
        Rows(md, prefix, kind, variants);
    }

    private static void Rows(StringBuilder md, string prefix, DataKind kind, List<(string, DataKind)> variants)
    {
        if (kind.Shape is { } shape)
        {
            foreach (var field in shape.Fields)
            {
                var path = prefix.Length == 0 ? field.Name : $"{prefix}.{field.Name}";
                md.Append("| `").Append(path).Append("` | ").Append(Cell(field.Kind.Name)).Append(" | ").Append(Cell(field.Range))
                    .Append(" | ").Append(Cell(field.Default ?? "required")).Append(" | ").Append(Cell(field.Meaning)).Append(" |\n");
                Rows(md, path, field.Kind, variants);
            }
        }
        else if (kind.Element is { } element)
        {
            Rows(md, (prefix + kind.EntryStep).TrimStart('.'), element, variants);
        }
        else if (kind.Variants.Count > 0)
        {
            var path = $"{prefix}.{kind.Tag}";
            md.Append("| `").Append(path).Append("` | text | ").Append(Cell(string.Join(", ", kind.Variants.Select(v => $"`{v.Key}`"))))
                .Append(" | required | which piece it is; its other fields are listed below |\n");
            variants.Add((prefix, kind));
        }
    }

    private static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
