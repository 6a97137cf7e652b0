/// <summary>One designers' data file (or a family of them, like the levels): where it lives, what it is for, and what it holds.</summary>
public sealed record DataFile(string Path, string Meaning, DataKind Root)
{
    /// <summary>Its JSON Schema's name in <c>assets/schema</c>, without ".schema.json": by default its path, folders joined by '-'.</summary>
    public string SchemaName { get; init; } = (Path.EndsWith(".json", StringComparison.Ordinal) ? Path[..^5] : Path).Replace('/', '-');

    /// <summary>Its JSON Schema's path, relative to the assets folder.</summary>
    public string SchemaPath => $"schema/{SchemaName}.schema.json";
}
