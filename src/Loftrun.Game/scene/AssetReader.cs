using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>A designer data file that could not be used: names the file, the field and what is wrong.</summary>
public sealed class AssetException(string file, string field, string problem)
    : Exception($"{file}: {(field.Length == 0 ? "" : $"field '{field}': ")}{problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>One parsed JSON data file.</summary>
public sealed class AssetFile
{
    /// <summary>
    /// Private, so a file object comes only from Parse, after its checks have passed.
    /// </summary>
    private AssetFile(string displayName, JsonElement root)
    {
        DisplayName = displayName;
        Root = new AssetNode(this, "", root);
    }

    /// <summary>The file's name as shown in errors (relative to the assets folder).</summary>
    public string DisplayName { get; }

    public AssetNode Root { get; }

    private Dictionary<string, object>? _shared;

    /// <summary>A value made once per reading of this file and shared by every field that names it (one clip per sound name, say).</summary>
    public T Shared<T>(string key, Func<T> make) where T : class
    {
        _shared ??= new Dictionary<string, object>(StringComparer.Ordinal);
        if (!_shared.TryGetValue(key, out var value)) _shared[key] = value = make();
        return (T)value;
    }

    /// <summary>
    /// The field at the top of a file that names its JSON Schema, for editors to check the file while it is typed; the game
    /// reads it as a text and otherwise leaves it alone.
    /// </summary>
    public const string SchemaKey = "$schema";

    /// <summary>The most a data file may hold; far beyond any designed one, short of what would stall the game reading it.</summary>
    public const int MaxFileBytes = 4 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static AssetFile Load(string path, string displayName, int maxBytes = MaxFileBytes)
    {
        if (Directory.Exists(path)) throw new AssetException(displayName, "", "is a folder, not a file");
        if (!File.Exists(path)) throw new AssetException(displayName, "", "the file is missing");
        return Parse(Text(path, displayName, maxBytes), displayName);
    }

    // Read whole but never past the limit (a file may grow while it is read), and decoded strictly:
    // a byte that is not UTF-8 would otherwise turn into a replacement mark in a name without a word.
    private static string Text(string path, string displayName, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
                throw new AssetException(displayName, "", $"is larger than the {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes a file of its kind may hold");
        }
        var bytes = buffer.GetBuffer();
        var length = (int)buffer.Length;
        var start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, length - start);
        }
        catch (DecoderFallbackException e)
        {
            var at = e.Index >= 0 ? $" (byte {(start + e.Index).ToString(CultureInfo.InvariantCulture)})" : "";
            throw new AssetException(displayName, "", $"is not UTF-8 text{at}");
        }
    }

    public static AssetFile Parse(string json, string displayName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            RefuseRepeatedNames(doc.RootElement, "", displayName);
            var file = new AssetFile(displayName, doc.RootElement.Clone());
            if (file.Root.Kind == JsonValueKind.Object && file.Root.Has(SchemaKey)) file.Root.Node(SchemaKey).AsString(allowEmpty: true);
            return file;
        }
        catch (JsonException e)
        {
            throw new AssetException(displayName, "", $"not valid JSON ({e.Message})");
        }
    }

    // The JSON reader keeps the last of two same-named fields: the first would be lost without a word.
    private static void RefuseRepeatedNames(JsonElement element, string path, string displayName)
    {
        // Only objects and lists can hold further names; texts, numbers, flags and nulls end the
        // descent.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // A new set for each object, so the same name may appear in two different objects.
                // Ordinal comparison makes "Speed" and "speed" two names.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    // Paths grow the way AssetNode builds them: field "size" in the third entry of
                    // "rows" becomes rows[2].size.
                    var child = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                    if (!seen.Add(p.Name)) throw new AssetException(displayName, child, "is written twice in the same object");
                    RefuseRepeatedNames(p.Value, child, displayName);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray()) RefuseRepeatedNames(item, $"{path}[{i++}]", displayName);
                break;
        }
    }
}

/// <summary>A value inside a data file, with its path for error messages.</summary>
public readonly struct AssetNode
{
    private readonly AssetFile _file;
    private readonly JsonElement _element;

    internal AssetNode(AssetFile file, string path, JsonElement element)
    {
        _file = file;
        Path = path;
        _element = element;
    }

    public string Path { get; }
    public AssetFile File => _file;
    public JsonValueKind Kind => _element.ValueKind;

    private string Child(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Error(...)" and the
    /// compiler knows that the branch ends there.
    /// </summary>
    public AssetException Error(string problem) => new(_file.DisplayName, Path, problem);
    public AssetException Error(string field, string problem) => new(_file.DisplayName, Child(field), problem);

    /// <summary>
    /// A field written as null counts as absent, as it does in Node, so a field that passes Has can
    /// be fetched. On anything but an object the answer is false, not an error.
    /// </summary>
    public bool Has(string name) => _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public AssetNode Node(string name)
    {
        if (_element.ValueKind != JsonValueKind.Object) throw Error("expected an object");
        if (!_element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(name, "is missing");
        return new AssetNode(_file, Child(name), v);
    }

    /// <summary>The names of this object's fields, for checking that nothing unknown is there.</summary>
    public IEnumerable<string> FieldNames()
    {
        if (_element.ValueKind != JsonValueKind.Object) throw Error("expected an object");
        foreach (var p in _element.EnumerateObject())
            if (Path.Length > 0 || p.Name != AssetFile.SchemaKey) yield return p.Name;
    }

    /// <summary>Refuses fields other than <paramref name="known"/> (a misspelt field would otherwise be ignored silently).</summary>
    public void OnlyFields(params string[] known)
    {
        foreach (var name in FieldNames())
            if (Array.IndexOf(known, name) < 0) throw Error(name, $"is not a known field (known: {string.Join(", ", known)})");
    }

    public float AsFloat(float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetDouble(out var d) || !double.IsFinite(d)) throw Error("expected a number");
        var f = (float)d;
        if (!float.IsFinite(f)) throw Error("expected a number (this one is too large)");
        CheckRange(f, min, max);
        return f;
    }

    public void CheckRange(float f, float min, float max, string? part = null)
    {
        if (f < min || f > max) throw Error($"{(part == null ? "" : part + " ")}{Format(f)} is out of range ({Format(min)} to {Format(max)})");
    }

    public int AsInt(int min = int.MinValue, int max = int.MaxValue)
    {
        // TryGetInt32 fails on fractions and on numbers outside the int range, so 2.5 and
        // 3000000000 both end here.
        if (_element.ValueKind != JsonValueKind.Number || !_element.TryGetInt32(out var i)) throw Error("expected a whole number");
        CheckRange(i, min, max);
        return i;
    }

    public void CheckRange(int i, int min, int max)
    {
        if (i < min || i > max) throw Error($"{i} is out of range ({min} to {max})");
    }

    /// <summary>The entries of this list.</summary>
    public List<AssetNode> AsList(int minCount = 0)
    {
        if (_element.ValueKind != JsonValueKind.Array) throw Error("expected a list");
        var list = new List<AssetNode>();
        var i = 0;
        // Entries keep their zero-based index in the path, so the second entry of "rows" reports
        // as rows[1].
        foreach (var item in _element.EnumerateArray()) list.Add(new AssetNode(_file, $"{Path}[{i++}]", item));
        if (list.Count < minCount) throw Error($"needs at least {minCount} entries, has {list.Count}");
        return list;
    }

    /// <summary>The fields of this object with their values, in file order.</summary>
    public List<KeyValuePair<string, AssetNode>> Entries()
    {
        var entries = new List<KeyValuePair<string, AssetNode>>();
        // Goes through Node, so a field whose value is null stops the listing with "is missing",
        // although FieldNames alone would yield its name.
        foreach (var name in FieldNames()) entries.Add(new(name, Node(name)));
        return entries;
    }

    public bool AsBool()
    {
        return _element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error("expected true or false"),
        };
    }

    public string AsString(bool allowEmpty = false)
    {
        // A JSON null has a kind of its own and is refused here, so GetString below cannot return
        // null.
        if (_element.ValueKind != JsonValueKind.String) throw Error("expected a text");
        var s = _element.GetString()!;
        if (!allowEmpty && s.Length == 0) throw Error("must not be empty");
        return s;
    }

    public Vector3 AsVector3()
    {
        var v = Floats(3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public Vector2 AsVector2()
    {
        var v = Floats(2);
        return new Vector2(v[0], v[1]);
    }

    public Color AsColor()
    {
        var s = AsString();
        try
        {
            return Loftrun.Engine.Color.FromHex(s);
        }
        catch (FormatException)
        {
            // The colour parser knows nothing of files, so its FormatException is exchanged for an
            // error that carries the file and field.
            throw Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
    }

    private float[] Floats(int count)
    {
        if (_element.ValueKind != JsonValueKind.Array || _element.GetArrayLength() != count) throw Error($"expected a list of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            // A number beyond a float's reach would turn to infinity.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite((float)item.GetDouble())) throw Error($"expected a list of {count} numbers");
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    /// <summary>
    /// The invariant culture writes a decimal point whatever the machine's language, as the JSON
    /// files do: 0.5 shows as 0.5, never 0,5.
    /// </summary>
    private static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
