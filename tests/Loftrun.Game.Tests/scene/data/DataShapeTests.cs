using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Loftrun.Game.Tests.scene.data;

/// <summary>
/// Each declaration carries where its value goes. A value sent to the wrong place (two fields into one property, or
/// one into none) reads without a word, so each field of each shipped file is changed in turn and must change what
/// its reader returns, and change it somewhere no other field does.
/// </summary>
public class DataShapeTests
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Each kind of data file: a shipped one (with one piece of each kind, for the levels) and its reader.</summary>
    private static readonly Dictionary<string, (string File, Func<AssetFile, object> Read)> Readers = new()
    {
        ["config/data.json"] = ("config/data.json", DataInstallerFile.Read),
        ["config/art.json"] = ("config/art.json", ArtInstallerFile.Read),
        ["config/overrides.json"] = ("config/overrides.json", OverridesInstallerFile.Read),
        ["config/analytics.json"] = ("config/analytics.json", AnalyticsConfigFile.Read),
        ["config/game.json"] = ("config/game.json", GameConfigFile.Read),
        ["config/runner.json"] = ("config/runner.json", RunnerConfigFile.Read),
        ["config/course.json"] = ("config/course.json", CourseConfigFile.Read),
        ["config/poses.json"] = ("config/poses.json", PoseLibrary.Read),
        ["config/scenery.json"] = ("config/scenery.json", SceneryConfigFile.Read),
        ["config/ui.json"] = ("config/ui.json", UiLayout.Read),
        ["config/rivals.json"] = ("config/rivals.json", RivalsConfig.Read),
        ["gates/gates.json"] = ("gates/gates.json", f => GateCourseData.ReadGates(f, TestGame.Assets.Data)),
        ["gates/formations.json"] = ("gates/formations.json", f => GateCourseData.ReadFormations(f, TestGame.Assets.Data)),
        ["gates/look.json"] = ("gates/look.json", GateCourseData.ReadLook),
        ["gates/start-arch.json"] = ("gates/start-arch.json", StartArchConfig.Read),
        ["gates/tiers.json"] = ("gates/tiers.json", GateTiers.Read),
        ["config/sound.json"] = ("config/sound.json", SoundConfig.Read),
        ["config/tutorial.json"] = ("config/tutorial.json", TutorialConfig.Read),
        ["config/telemetry.json"] = ("config/telemetry.json", TelemetryFile.Read),
        ["levels/*.json"] = ("levels/06-sky-high.json", f => LevelReader.Read(f, TestGame.Assets.Course.Palette)),
    };

    public static TheoryData<string> FileKinds => new(GameAssets.Files.Select(f => f.Path));

    [Fact]
    public void Every_kind_of_data_file_is_covered()
    {
        Assert.Equal(GameAssets.Files.Select(f => f.Path).Order(), Readers.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(FileKinds))]
    public void Each_field_changes_what_its_reader_returns_in_a_place_of_its_own(string kind)
    {
        var (relative, read) = Readers[kind];
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(TestGame.AssetsRoot, relative)), documentOptions: Lenient)!.AsObject();
        // No shipped level holds a single coin, and a hill that meets the ground takes no other angle or base: first in
        // the list, where the edits find them, a coin and a hill that stand clear of the course.
        if (kind == "levels/*.json")
        {
            root["pieces"]!.AsArray().Insert(0, JsonNode.Parse("""{ "type": "coin", "z": 50, "y": 1 }"""));
            root["pieces"]!.AsArray().Insert(0, JsonNode.Parse("""{ "type": "hill", "z": 450, "length": 10, "angle": 10 }"""));
        }
        var before = Dump(read(AssetFile.Parse(root.ToJsonString(), relative)));

        var edits = new List<Edit>();
        var declared = GameAssets.Files.Single(f => f.Path == kind).Root;
        if (declared.Shape != null) Fields(root, declared.Shape, "", edits);
        else Entry(root, declared.Element!, "", edits);
        Assert.NotEmpty(edits);

        var changes = new Dictionary<string, string>();
        var unread = new List<string>();
        foreach (var group in edits.GroupBy(e => e.Field))
        {
            string? changed = null;
            foreach (var (_, name, value, parent) in group)
            {
                var old = parent[name]?.DeepClone();
                parent[name] = value.DeepClone();
                try
                {
                    var after = Dump(read(AssetFile.Parse(root.ToJsonString(), relative)));
                    changed = string.Join("\n", after.Where(p => !before.TryGetValue(p.Key, out var v) || v != p.Value).Select(p => p.Key)
                        .Concat(before.Keys.Where(k => !after.ContainsKey(k))).Order(StringComparer.Ordinal));
                }
                catch (AssetException)
                {
                    // The value meets another field's condition; another one is tried.
                }
                finally
                {
                    if (old == null) parent.Remove(name);
                    else parent[name] = old;
                }
                if (changed != null) break;
            }
            if (changed == null) unread.Add(group.Key);
            else changes[group.Key] = changed;
        }

        Assert.True(unread.Count == 0, $"{kind}: no value tried for {string.Join(", ", unread)} reads");
        var lost = changes.Where(c => c.Value.Length == 0).Select(c => c.Key).ToList();
        Assert.True(lost.Count == 0, $"{kind}: changing {string.Join(", ", lost)} changes nothing the reader returns");
        foreach (var same in changes.GroupBy(c => c.Value).Where(g => g.Count() > 1))
            Assert.Fail($"{kind}: {string.Join(" and ", same.Select(c => c.Key))} all change only {same.Key.Replace('\n', ' ')}");
    }

    /// <summary>The field at <paramref name="Field"/> (a path for the messages) set to <paramref name="Value"/>: the field <paramref name="Name"/> of <paramref name="Parent"/>.</summary>
    private sealed record Edit(string Field, string Name, JsonNode Value, JsonObject Parent);

    /// <summary>One edit per value each field of <paramref name="shape"/> could be changed to, going into objects, first entries and each variant.</summary>
    private static void Fields(JsonObject node, DataShape shape, string path, List<Edit> edits)
    {
        foreach (var field in shape.Fields)
            Value(node, field.Name, field.Kind, field.DefaultValue, path.Length == 0 ? field.Name : $"{path}.{field.Name}", edits);
    }

    private static void Value(JsonObject parent, string name, DataKind kind, object? fallback, string at, List<Edit> edits)
    {
        var value = parent[name];
        if (kind.Shape != null)
        {
            if (value is JsonObject inner) Fields(inner, kind.Shape, at, edits);
        }
        else if (kind.Element is { } element && value is JsonArray list && list.Count > 0)
        {
            if (element.Variants.Count > 0)
            {
                foreach (var (type, variant) in element.Variants)
                    if (list.OfType<JsonObject>().FirstOrDefault(e => (string?)e[element.Tag!] == type) is { } entry)
                        Fields(entry, variant, $"{at}[{type}]", edits);
            }
            else if (element.Shape != null) Fields(list[0]!.AsObject(), element.Shape, at + "[]", edits);
            else foreach (var candidate in Candidates(element.Json, list[0], null)) edits.Add(new(at + "[]", name, Replace(list, candidate), parent));
        }
        else if (kind.Element is { } entries && value is JsonObject map)
        {
            Entry(map, entries, at, edits);
        }
        else if (kind.Element == null)
        {
            foreach (var candidate in Candidates(kind.Json, value, fallback)) edits.Add(new(at, name, candidate, parent));
        }
    }

    /// <summary>The edits of a map's first entry.</summary>
    private static void Entry(JsonObject map, DataKind element, string at, List<Edit> edits)
    {
        if (map.FirstOrDefault(e => e.Key != AssetFile.SchemaKey) is { Key: { } key })
            Value(map, key, element, null, at.Length == 0 ? $"<{key}>" : $"{at}.<{key}>", edits);
    }

    /// <summary>A copy of <paramref name="list"/> with its first entry replaced.</summary>
    private static JsonArray Replace(JsonArray list, JsonNode first)
    {
        var copy = list.DeepClone().AsArray();
        copy[0] = first;
        return copy;
    }

    /// <summary>Values of the kind, other than the one written (or standing in when left out).</summary>
    private static IEnumerable<JsonNode> Candidates(JsonFacts facts, JsonNode? written, object? fallback)
    {
        var now = written?.ToJsonString() ?? (fallback == null ? null : JsonSerializer.Serialize(fallback is float f ? (double)f : fallback));
        IEnumerable<JsonNode?> values = facts.Type switch
        {
            "boolean" => [JsonValue.Create(true), JsonValue.Create(false)],
            "number" or "integer" => Others(facts, written is JsonValue v && v.TryGetValue<double>(out var d) ? d : fallback is float ff ? ff : fallback is int i ? i : 0)
                .Select(n => facts.Type == "integer" ? JsonValue.Create((int)n) : JsonValue.Create(n)),
            "string" when facts.Choices != null => facts.Choices.Select(c => JsonValue.Create(c)),
            "string" when facts.Pattern != null || facts.Note != null => [JsonValue.Create("#123456"), JsonValue.Create("#654321")],
            "string" => [JsonValue.Create(((string?)written ?? "") + "x")],
            "array" when facts.Items != null && (written as JsonArray ?? Written(fallback)) is { } numbers =>
                Others(facts.Items, (double)numbers[0]!).Select(n => (JsonNode?)Replace(numbers, JsonValue.Create(n))),
            _ => [],
        };
        return values.Where(c => c != null && c.ToJsonString() != now).Select(c => c!);
    }

    /// <summary>A place or size left out, as it would be written.</summary>
    private static JsonArray? Written(object? fallback) => fallback switch
    {
        Vector2 v => [(double)v.X, (double)v.Y],
        Vector3 v => [(double)v.X, (double)v.Y, (double)v.Z],
        _ => null,
    };

    private static IEnumerable<double> Numbers(JsonFacts facts, double now)
    {
        if (facts.Minimum is { } min) yield return min;
        if (facts.Maximum is { } max) yield return max;
        if (facts.Minimum is { } a && facts.Maximum is { } b) yield return Math.Round((a + b) / 2);
        yield return now + 1;
    }

    private static IEnumerable<double> Others(JsonFacts facts, double now) => Numbers(facts, now).Where(n => n != now);

    /// <summary>Every value reached from <paramref name="value"/>, by path (a test may look inside by reflection; the game never does).</summary>
    private static Dictionary<string, string> Dump(object value)
    {
        var lines = new Dictionary<string, string>();
        Walk("", value, lines, 0);
        return lines;
    }

    private static void Walk(string path, object? value, Dictionary<string, string> lines, int depth)
    {
        if (depth > 16) throw new InvalidOperationException($"{path} goes too deep");
        switch (value)
        {
            case null:
                lines[path] = "null";
                return;
            case string or bool or int or Enum or Vector2 or Vector3 or Color:
                lines[path] = Convert.ToString(value, CultureInfo.InvariantCulture)!;
                return;
            case float f:
                lines[path] = f.ToString("R", CultureInfo.InvariantCulture);
                return;
            case AudioClip clip:
                lines[path] = $"{clip.name} {clip.loop}";
                return;
            case IDictionary map:
                foreach (DictionaryEntry e in map) Walk($"{path}[{e.Key}]", e.Value, lines, depth + 1);
                return;
            case IEnumerable list:
                var i = 0;
                foreach (var item in list) Walk($"{path}[{i++}]", item, lines, depth + 1);
                return;
        }
        var type = value.GetType();
        // The game's own records may keep what they read out of sight (the layout's widgets, say).
        var flags = BindingFlags.Instance | BindingFlags.Public | (type.Assembly == typeof(GameAssets).Assembly ? BindingFlags.NonPublic : 0);
        foreach (var p in type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract"))
            Walk($"{path}.{p.Name}", p.GetValue(value), lines, depth + 1);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            Walk($"{path}.{f.Name}", f.GetValue(value), lines, depth + 1);
    }
}
