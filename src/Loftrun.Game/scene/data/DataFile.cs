/// <summary>One designers' data file (or a family of them, like the levels): where it lives, what it is for, and what it holds.</summary>
public sealed record DataFile(string Path, string Meaning, DataKind Root);
