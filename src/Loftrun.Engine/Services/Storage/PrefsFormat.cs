/*
 * Turns the entries into indented UTF-8 JSON and back, keeping no state between calls. The public
 * TryRead strips a byte order mark, turns away blank input and parses the rest; the private
 * TryRead then walks the sections and hands their entries to TryAdd, which checks a value against
 * its section's type. The first problem ends the read with false and a message, so a caller may
 * use the entries only after true.
 */
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// The file form of the store: <c>{"ints": {...}, "floats": {...}, "strings": {...}}</c>. Reading is
/// strict: anything else is reported as unreadable, so a damaged file is set aside, not half-used.
/// </summary>
internal static class PrefsFormat
{
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// Valid files nest two objects deep. A little more nesting still parses and is then refused by
    /// the checks below; beyond four levels the parser itself throws.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4,
    };

    public static byte[] Write(PrefsEntries entries)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsName);
            foreach (var (key, value) in entries.Ints) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartObject(FloatsName);
            // WriteNumber throws for NaN and infinity, so this relies on PrefsStore.SetFloat
            // having refused them.
            foreach (var (key, value) in entries.Floats) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartObject(StringsName);
            foreach (var (key, value) in entries.Strings) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // This must follow the using block: disposing the writer flushes its JSON into the buffer,
        // and a newline written earlier could land ahead of it.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a stored file; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, out PrefsEntries entries, out string problem)
    {
        entries = new PrefsEntries();
        var span = bytes.Span;
        // The JSON parser does not accept a byte order mark, so its three bytes are cut off first.
        if (span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            return TryRead(doc.RootElement, entries, out problem);
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            entries = new PrefsEntries();
            return false;
        }
    }

    private static bool TryRead(JsonElement root, PrefsEntries entries, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = $"the top level is {Describe(root.ValueKind)}, not an object";
            return false;
        }
        // JsonDocument keeps repeated property names, so a second "ints" would otherwise be read
        // as more of the first. A missing section is no error: {} reads as an empty store.
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsName or FloatsName or StringsName))
            {
                problem = $"unknown section \"{section.Name}\"";
                return false;
            }
            if (!seenSections.Add(section.Name))
            {
                problem = $"section \"{section.Name}\" appears twice";
                return false;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problem = $"section \"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object";
                return false;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                // This has to come before TryAdd, because Add throws ArgumentException on a key
                // already present, which the JsonException handler would not catch.
                if (entries.Contains(entry.Name))
                {
                    problem = $"key \"{entry.Name}\" is stored twice";
                    return false;
                }
                if (!TryAdd(section.Name, entry, entries))
                {
                    problem = $"\"{section.Name}\" entry \"{entry.Name}\" holds {Describe(entry.Value.ValueKind)} {Shorten(entry.Value.GetRawText())}";
                    return false;
                }
            }
        }
        problem = "";
        return true;
    }

    private static bool TryAdd(string section, JsonProperty entry, PrefsEntries entries)
    {
        var v = entry.Value;
        switch (section)
        {
            case IntsName:
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 and for 2147483648, one past the largest int.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false;
                entries.Ints.Add(entry.Name, i);
                return true;
            case FloatsName:
                // A number too large for a float, such as 1e39, can parse as infinity, hence the
                // finite check.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
                entries.Floats.Add(entry.Name, f);
                return true;
            // The caller has already refused unknown names, so what remains here is the strings
            // section.
            default:
                if (v.ValueKind != JsonValueKind.String) return false;
                entries.Strings.Add(entry.Name, v.GetString()!);
                return true;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps a long stored value from flooding the message: 50 characters become the first 40 and
    /// an ellipsis.
    /// </summary>
    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
