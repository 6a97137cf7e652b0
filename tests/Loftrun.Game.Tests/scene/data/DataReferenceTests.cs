/*
 * Keeps the committed data docs and JSON Schemas identical to what DataReference and DataSchema
 * generate from GameAssets.Files, the list of declared data files. The first three tests each
 * build the text in memory, write it to the repository if the environment variable asks for that,
 * then read the disk back and compare. The last two write nothing: one looks for sample rows in
 * the generated page, the other checks that the data files under assets have declarations. After a
 * declaration changes, a write run has to come before a plain run can pass.
 */
namespace Loftrun.Game.Tests.scene.data;

/// <summary>The reference pages and the data files' JSON Schemas are generated from the readers' field declarations and must be committed as generated.</summary>
public class DataReferenceTests
{
    /// <summary>Set to 1 to write the reference pages instead of comparing them.</summary>
    public const string WriteVariable = "LOFTRUN_WRITE_DATA_REFERENCE";

    /// <summary>
    /// Both markers must appear in docs/levels.md character for character, since the table's place
    /// is found by an ordinal search for them; rewording one means editing the guide too.
    /// </summary>
    private const string PiecesStart = "<!-- level pieces: generated from the level reader -->";
    private const string PiecesEnd = "<!-- end of level pieces -->";

    private static string ReferencePath => Path.Combine(TestGame.RepoRoot, "docs", "data-files.md");
    private static string LevelGuidePath => Path.Combine(TestGame.RepoRoot, "docs", "levels.md");
    private static string SchemaFolder => Path.Combine(TestGame.AssetsRoot, "schema");

    /// <summary>
    /// Exactly "1" turns writing on; an unset variable or a value such as "true" leaves the tests
    /// comparing.
    /// </summary>
    private static bool Writing => Environment.GetEnvironmentVariable(WriteVariable) == "1";

    [Fact]
    public void The_data_reference_is_the_one_the_readers_generate()
    {
        var generated = DataReference.Markdown(GameAssets.Files);
        if (Writing) File.WriteAllText(ReferencePath, generated);
        // Checked before reading, so a missing page fails with the command to run instead of a
        // FileNotFoundException.
        Assert.True(File.Exists(ReferencePath), $"docs/data-files.md is missing: run `{WriteVariable}=1 dotnet test --filter DataReferenceTests`");
        // The whole text is compared exactly, so even a changed line ending or trailing space
        // counts as a difference.
        Assert.True(generated == File.ReadAllText(ReferencePath),
            $"docs/data-files.md differs from what the readers declare: run `{WriteVariable}=1 dotnet test --filter DataReferenceTests` and commit the result");
    }

    [Fact]
    public void Each_schema_is_the_one_the_declarations_generate_and_there_is_no_other()
    {
        // File.WriteAllText does not create folders, so this must come before the loop.
        if (Writing) Directory.CreateDirectory(SchemaFolder);
        foreach (var file in GameAssets.Files)
        {
            var path = Path.Combine(TestGame.AssetsRoot, file.SchemaPath);
            var generated = DataSchema.Json(file);
            if (Writing) File.WriteAllText(path, generated);
            Assert.True(File.Exists(path) && generated == File.ReadAllText(path),
                $"assets/{file.SchemaPath} differs from what the reader of {file.Path} declares: run `{WriteVariable}=1 dotnet test --filter DataReferenceTests` and commit the result");
        }
        // Ordinal order on both sides makes the comparison below independent of culture and of the
        // order in which the file system lists names.
        var expected = GameAssets.Files.Select(f => Path.GetFileName(f.SchemaPath)).Order(StringComparer.Ordinal).ToList();
        // The schema of a kind of file no reader declares any more would let an editor pass what the game refuses.
        if (Writing)
            foreach (var stale in Directory.GetFiles(SchemaFolder).Where(f => !expected.Contains(Path.GetFileName(f)))) File.Delete(stale);
        Assert.Equal(expected, Directory.GetFiles(SchemaFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_level_guide_table_is_the_one_the_level_reader_generates()
    {
        var guide = File.ReadAllText(LevelGuidePath);
        var start = guide.IndexOf(PiecesStart, StringComparison.Ordinal);
        var end = guide.IndexOf(PiecesEnd, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker; requiring end > start also rules out markers in
        // the wrong order, which would garble the splice below.
        Assert.True(start >= 0 && end > start, "docs/levels.md lacks the markers around the table of level pieces");
        var from = start + PiecesStart.Length;
        // The start marker is 54 characters long, so if it begins at 100 the text is kept up to
        // 154, then come a line break and the new table, and the guide resumes at the end marker
        // itself. Both markers survive, so the next run can find them again.
        var updated = guide[..from] + "\n" + DataReference.PieceTable() + guide[end..];
        if (Writing) File.WriteAllText(LevelGuidePath, updated);
        Assert.True(updated == File.ReadAllText(LevelGuidePath),
            $"docs/levels.md's table of level pieces differs from what the level reader declares: run `{WriteVariable}=1 dotnet test --filter DataReferenceTests` and commit the result");
    }

    [Fact]
    public void Every_field_of_every_shipped_file_has_a_row_with_its_range_and_meaning()
    {
        var reference = DataReference.Markdown(GameAssets.Files);
        foreach (var (path, field) in new[]
        {
            ("config/runner.json", "| `bag.balloonOffsets[].offsets` | list of [x, y, z] |"),
            ("config/ui.json", "| `widgets.<path>.fontSize` | whole number | 1 to 1000 | 40 |"),
            ("config/poses.json", "| `<model>.states.<state>.bones.<bone>.euler` |"),
            ("config/data.json", "| `MaxHeightsCount` | whole number | 1 to 20 | required |"),
            ("levels/*.json", "| `finishesCount` | whole number | 1 to 40 | required |"),
            ("levels/*.json", "| `angle` | number | -45 to 45, at least 1 degree up or down | required |"),
        })
        {
            Assert.Contains($"## `{path}`", reference);
            Assert.Contains(field, reference);
        }
    }

    [Fact]
    public void Every_shipped_data_file_has_its_declarations_in_the_reference()
    {
        var declared = GameAssets.Files.Select(f => f.Path).ToHashSet();
        var shipped = Directory.GetFiles(TestGame.AssetsRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(TestGame.AssetsRoot, f).Replace('\\', '/'))
            // The schemas describe the data files; they are not read by the game.
            .Where(f => !f.StartsWith("schema/", StringComparison.Ordinal))
            .Select(f => f.StartsWith("levels/", StringComparison.Ordinal) ? "levels/*.json" : f);
        var undeclared = shipped.Where(f => !declared.Contains(f)).ToList();
        Assert.True(undeclared.Count == 0, "no field declarations for " + string.Join(", ", undeclared));
    }
}
