/*
 * Checks the committed schemas from both sides: shipped data files must pass them, and
 * deliberately broken copies must fail them as well as the game's own loader. KindOf maps a path
 * under assets to its declaration, SchemaOf loads that declaration's schema from disk, and
 * Evaluate runs JSON text against it. Both tests go through these helpers, so they judge the
 * schema files as they stand on disk, not freshly generated ones.
 */
using System.Text.Json;
using Json.Schema;

namespace Loftrun.Game.Tests.scene.data;

/// <summary>
/// Every shipped data file names its JSON Schema (generated with the reference, see <see cref="DataReferenceTests"/>)
/// and keeps to it, and a schema refuses what its reader refuses.
/// </summary>
public class DataSchemaTests
{
    /// <summary>
    /// JsonDocument refuses comments and trailing commas by default; these options let data files
    /// contain them.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The kind of data file that <paramref name="relative"/> (a path under assets/) is.</summary>
    private static DataFile KindOf(string relative) =>
        GameAssets.Files.Single(f => f.Path == (relative.StartsWith("levels/", StringComparison.Ordinal) ? "levels/*.json" : relative));

    private static JsonSchema SchemaOf(DataFile file) =>
        JsonSchema.FromText(File.ReadAllText(Path.Combine(TestGame.AssetsRoot, file.SchemaPath)));

    private static EvaluationResults Evaluate(DataFile file, string json)
    {
        using var doc = JsonDocument.Parse(json, Lenient);
        // The clone stays usable after the document is disposed. List output gives the flat
        // Details that Problems walks through.
        return SchemaOf(file).Evaluate(doc.RootElement.Clone(), new EvaluationOptions { OutputFormat = OutputFormat.List });
    }

    private static IEnumerable<string> ShippedDataFiles() =>
        Directory.GetFiles(TestGame.AssetsRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(TestGame.AssetsRoot, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("schema/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    [Fact]
    public void Every_shipped_data_file_names_its_schema_and_keeps_to_it()
    {
        var files = ShippedDataFiles().ToList();
        // Two known files prove that the search found something; with an empty list the loop would
        // check nothing and pass.
        Assert.Contains("levels/01-first-flight.json", files);
        Assert.Contains("config/poses.json", files);
        foreach (var relative in files)
        {
            // KindOf uses Single, so a file with no declaration, or with two, throws here.
            var kind = KindOf(relative);
            var text = File.ReadAllText(Path.Combine(TestGame.AssetsRoot, relative));
            using (var doc = JsonDocument.Parse(text, Lenient))
            {
                // A file without the key gives null and fails the assertion below.
                var named = doc.RootElement.TryGetProperty(AssetFile.SchemaKey, out var s) ? s.GetString() : null;
                // The path is worked out from the data file's own folder: config/data.json with
                // schema/config-data.schema.json gives "../schema/config-data.schema.json".
                var schema = Path.GetRelativePath(Path.GetDirectoryName(Path.Combine(TestGame.AssetsRoot, relative))!,
                    Path.Combine(TestGame.AssetsRoot, kind.SchemaPath)).Replace('\\', '/');
                Assert.True(named == schema, $"{relative} names the schema '{named}', not '{schema}'");
            }
            var result = Evaluate(kind, text);
            Assert.True(result.IsValid, $"{relative} does not keep to its schema: " + Problems(result));
        }
    }

    /// <summary>Shipped files broken as a designer might break them: the reader refuses each, and so does the schema, while typing.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "config/data.json", "\"MoveSpeed\": 9.0", "\"MoveSpeed\": 900" },
        { "config/data.json", "\"MoveSpeed\": 9.0", "\"MoveSpeeds\": 9.0" },
        { "config/data.json", "\"MaxHeightsCount\": 5", "\"MaxHeightsCount\": 2.5" },
        { "config/data.json", "\"$schema\": \"../schema/config-data.schema.json\"", "\"$schema\": 3" },
        { "config/runner.json", "\"speed\": 8.5,", "" },
        { "config/game.json", "\"referenceResolution\": [1080, 1920]", "\"referenceResolution\": [1080]" },
        { "config/game.json", "\"showFps\": false", "\"showFps\": \"no\"" },
        { "config/ui.json", "\"screenMatchMode\": \"expand\"", "\"screenMatchMode\": \"stretch\"" },
        { "config/poses.json", "\"period\": 2.4", "\"period\": -1" },
        { "config/sound.json", "\"effect\": \"inflate\"", "\"effect\": \"boom\"" },
        { "config/rivals.json", "\"skill\": 0.85", "\"skill\": 1.2" },
        { "gates/formations.json", "\"balloonsForms\"", "\"balloonForms\"" },
        { "gates/look.json", "\"wall\": \"#F4F1FF99\"", "\"wall\": \"white\"" },
        { "levels/01-first-flight.json", "\"type\": \"block\"", "\"type\": \"trampoline\"" },
        { "levels/01-first-flight.json", "{ \"type\": \"block\", \"z\": 45,", "{ \"type\": \"block\"," },
        { "levels/01-first-flight.json", "{ \"type\": \"block\", \"z\": 45,", "{ \"type\": \"block\", \"z\": 45, \"top\": 2," },
        { "levels/01-first-flight.json", "\"finishesCount\": 10", "\"finishesCount\": 99" },
    };

    /// <summary>
    /// For each row, breaks one shipped file by a text replacement, loads a full copy of the assets
    /// containing it, and expects an AssetException; then the same broken text must fail the
    /// schema.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_its_reader_refuses_does_not_keep_to_its_schema(string relative, string find, string replace)
    {
        var text = File.ReadAllText(Path.Combine(TestGame.AssetsRoot, relative));
        // When a shipped value is edited, its row in Broken stops matching and fails here, so the
        // row has to be updated with it.
        Assert.Contains(find, text);
        var i = text.IndexOf(find, StringComparison.Ordinal);
        // Only the first occurrence is replaced. An empty replacement removes a field: taking out
        // "speed": 8.5, with its comma leaves valid JSON that lacks speed.
        var broken = text[..i] + replace + text[(i + find.Length)..];

        // A new name for each row keeps runs from sharing a folder, and the shipped assets stay
        // untouched.
        var root = Path.Combine(Path.GetTempPath(), "loftrun-schema-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The loader takes a whole assets folder, so everything is copied and the broken file
            // is the only difference.
            foreach (var file in Directory.GetFiles(TestGame.AssetsRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(TestGame.AssetsRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // Must follow the copying, which would otherwise meet an existing target and throw.
            File.WriteAllText(Path.Combine(root, relative), broken);
            var e = Assert.Throws<AssetException>(() => GameAssets.Load(root));
            // Shows that the refusal came from the broken file and not from another one in the
            // copy.
            Assert.Equal(relative, e.File);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        // For instance, finishesCount is declared as 1 to 40, so 99 must fail the schema as well
        // as the reader.
        Assert.False(Evaluate(KindOf(relative), broken).IsValid, $"the schema of {relative} lets through what its reader refuses");
    }

    /// <summary>
    /// The top result is put in front of its Details so that its own errors are listed too; results
    /// without errors are skipped, and each remaining error reads as "location: message".
    /// </summary>
    private static string Problems(EvaluationResults result) =>
        string.Join("; ", (result.Details ?? []).Prepend(result).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")));
}
