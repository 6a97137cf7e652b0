/*
 * Walks a data file's tree of kinds and writes a matching JSON Schema as text. Json opens the
 * document, and Body picks, for the kind in hand, the writer for an object, a tagged choice, a
 * list, a map or a plain value. Fields and Schema call Body again for nested kinds, so the schema
 * nests as the declarations do. One Utf8JsonWriter is passed down through the calls; a helper
 * writes into whichever object its caller has open and closes just what it opened itself.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// Writes the JSON Schema (draft 2020-12) of a data file from the readers' own field declarations, so that an editor
/// completes and checks a file's fields while it is typed. The game itself never reads a schema.
/// </summary>
public static class DataSchema
{
    public const string Draft = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>
    /// The newline is fixed because the writer would otherwise use the platform's own, and the same
    /// declarations would give different bytes on Windows and Linux.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        NewLine = "\n",
        // Backticks, '<' and the like read as they are in the descriptions; the files are not for a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The root flag is set for this outermost kind alone, so `$schema` is admitted at the top of a
    /// data file and not in the objects nested in it.
    /// </summary>
    public static string Json(DataFile file)
    {
        using var stream = new MemoryStream();
        // The writer buffers and flushes when disposed, so its block must close before the stream
        // is read; read inside the block, the text could be cut short.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            w.WriteString("$schema", Draft);
            w.WriteString("title", file.Path);
            w.WriteString("description", file.Meaning);
            Body(w, file.Root, root: true);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>The members of the schema of <paramref name="kind"/>, into the object being written.</summary>
    private static void Body(Utf8JsonWriter w, DataKind kind, bool root = false)
    {
        var facts = kind.Json;
        w.WriteString("type", facts.Type);
        if (kind.Shape is { } shape)
        {
            Fields(w, shape, root, null);
        }
        else if (kind.Variants.Count > 0)
        {
            Variants(w, kind.Tag!, kind.Variants);
        }
        else if (kind.Element is { } element && facts.Type == "array")
        {
            // Gradients come here as well as lists, since the gradient kind hands on the element
            // of its list of keys. A list with a minCount of 1 gets minItems 1; a count left at
            // its default writes nothing.
            w.WritePropertyName("items");
            Schema(w, element);
            Counts(w, facts, "minItems", "maxItems");
        }
        else if (kind.Element is { } value)
        {
            // A map: its field names are the designer's, each holding a value of the element's kind.
            if (root)
            {
                // Names listed under properties are exempt from additionalProperties. Without this
                // entry the `$schema` text of a map file would be checked as one of the map's
                // values, and a map of numbers would be marked wrong.
                w.WriteStartObject("properties");
                SchemaKey(w);
                w.WriteEndObject();
            }
            w.WritePropertyName("additionalProperties");
            Schema(w, value);
            Counts(w, facts, "minProperties", "maxProperties");
        }
        else
        {
            // Pairs and triples end here too: they are arrays by type but have no element kind,
            // and state their numbers in facts.Items instead.
            Scalar(w, facts);
        }
    }

    private static void Schema(Utf8JsonWriter w, DataKind kind)
    {
        w.WriteStartObject();
        Body(w, kind);
        w.WriteEndObject();
    }

    /// <summary>
    /// The patterns test for null, not zero: Kinds.Number(0f, 5000f) writes minimum 0 and maximum
    /// 5000, while an infinite bound is held as null and left out.
    /// </summary>
    private static void Scalar(Utf8JsonWriter w, JsonFacts facts)
    {
        if (facts.Minimum is { } min) w.WriteNumber("minimum", min);
        if (facts.Maximum is { } max) w.WriteNumber("maximum", max);
        if (facts.MinLength is { } length) w.WriteNumber("minLength", length);
        if (facts.Pattern is { } pattern) w.WriteString("pattern", pattern);
        if (facts.Choices is { } choices)
        {
            w.WriteStartArray("enum");
            foreach (var c in choices) w.WriteStringValue(c);
            w.WriteEndArray();
        }
        // Kinds.PairOf(16f, 16384f) gives items of type number from 16 to 16384, with minItems and
        // maxItems both 2. The inner call writes the bounds of one number into the items object.
        if (facts.Items is { } items)
        {
            w.WriteStartObject("items");
            w.WriteString("type", items.Type);
            Scalar(w, items);
            w.WriteEndObject();
            Counts(w, facts, "minItems", "maxItems");
        }
    }

    /// <summary>
    /// A map keeps its least number of entries in MinItems as well, so the caller passes the
    /// keyword that suits the type: minItems counts an array's entries, minProperties an object's
    /// fields.
    /// </summary>
    private static void Counts(Utf8JsonWriter w, JsonFacts facts, string least, string most)
    {
        if (facts.MinItems is { } min) w.WriteNumber(least, min);
        if (facts.MaxItems is { } max) w.WriteNumber(most, max);
    }

    /// <summary>An object of <paramref name="shape"/>: its fields, those that must be given, and nothing else.</summary>
    private static void Fields(Utf8JsonWriter w, DataShape shape, bool root, (string Tag, string Value)? chosen)
    {
        w.WriteStartObject("properties");
        if (root) SchemaKey(w);
        // The tag has to stand beside the shape's own fields, because additionalProperties is
        // false below and would otherwise refuse the very field that chose the shape.
        if (chosen is var (tag, value))
        {
            w.WriteStartObject(tag);
            w.WriteString("const", value);
            w.WriteEndObject();
        }
        foreach (var field in shape.Fields)
        {
            w.WriteStartObject(field.Name);
            w.WriteString("description", Description(field));
            Body(w, field.Kind);
            if (field.DefaultValue is { } fallback) Default(w, field.Kind, fallback);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // Having no default text is what makes a field required, the same test by which
        // DataReference prints "required" in its tables.
        var required = shape.Fields.Where(f => f.Default == null).Select(f => f.Name);
        if (chosen is var (t, _)) required = required.Prepend(t);
        w.WriteStartArray("required");
        foreach (var name in required) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
    }

    /// <summary>An object whose field <paramref name="tag"/> chooses which of <paramref name="variants"/> it is.</summary>
    private static void Variants(Utf8JsonWriter w, string tag, IReadOnlyList<KeyValuePair<string, DataShape>> variants)
    {
        w.WriteStartObject("properties");
        w.WriteStartObject(tag);
        w.WriteString("description", "which piece it is");
        w.WriteStartArray("enum");
        foreach (var (name, _) in variants) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("required");
        w.WriteStringValue(tag);
        w.WriteEndArray();
        // Each branch closes itself to unknown fields through Fields. Closing the outer object
        // instead would not work: additionalProperties sees only the properties beside it, here
        // the tag, and would refuse the fields of every piece.
        w.WriteStartArray("allOf");
        foreach (var (name, shape) in variants)
        {
            w.WriteStartObject();
            w.WriteStartObject("if");
            w.WriteStartObject("properties");
            w.WriteStartObject(tag);
            w.WriteString("const", name);
            w.WriteEndObject();
            w.WriteEndObject();
            // A const under properties also passes when the field is absent. Requiring the tag
            // keeps an object without it from matching each "if" and having to satisfy all the
            // branches at once.
            w.WriteStartArray("required");
            w.WriteStringValue(tag);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartObject("then");
            w.WriteString("description", shape.Meaning);
            Fields(w, shape, root: false, (tag, name));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void SchemaKey(Utf8JsonWriter w)
    {
        w.WriteStartObject(AssetFile.SchemaKey);
        w.WriteString("description", "where this file's schema lies, for editors; the game leaves it alone");
        w.WriteString("type", "string");
        w.WriteEndObject();
    }

    /// <summary>The field's meaning, with what its range says beyond what the schema states.</summary>
    private static string Description(DataField field)
    {
        var text = new StringBuilder(field.Meaning);
        // The note comes first, then the conditions in order, and empty texts are dropped so that
        // no stray "; " appears. Meaning "m", conditions "a" and "", and a default text "d"
        // without a value give "m; a; left out: d".
        var said = field.Kind.Conditions.Where(c => c.Length > 0).Prepend(field.Kind.Json.Note ?? "").Where(c => c.Length > 0).ToList();
        foreach (var condition in said) text.Append("; ").Append(condition);
        if (field.Default != null && field.DefaultValue == null) text.Append("; left out: ").Append(field.Default);
        return text.ToString();
    }

    private static void Default(Utf8JsonWriter w, DataKind kind, object value)
    {
        w.WritePropertyName("default");
        // The value's run-time type picks the case, and a type without one throws, so a field with
        // a new type of default needs a case here before its schema can be written.
        switch (value)
        {
            // Exact makes 0.1f come out as 0.1 and not as the longer number a float widens to.
            case float f: w.WriteNumberValue(Kinds.Exact(f)); break;
            case int i: w.WriteNumberValue(i); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case Color c: w.WriteStringValue(c.ToHex()); break;
            case Vector2 v: Numbers(w, v.X, v.Y); break;
            case Vector3 v: Numbers(w, v.X, v.Y, v.Z); break;
            // The value cannot tell a map from a list, since MapOf reads into a list of pairs, so
            // the kind's JSON type decides. This case must stay above the next, or an empty map
            // would be written as [] against its own type.
            case System.Collections.ICollection { Count: 0 } when kind.Json.Type == "object":
                w.WriteStartObject();
                w.WriteEndObject();
                break;
            case System.Collections.ICollection { Count: 0 }:
                w.WriteStartArray();
                w.WriteEndArray();
                break;
            default: throw new InvalidOperationException($"no JSON for the default of '{value.GetType().Name}'");
        }
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(Kinds.Exact(v));
        w.WriteEndArray();
    }
}
