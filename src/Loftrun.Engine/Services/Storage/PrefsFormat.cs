using System.Buffers;
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// The file form of the store: <c>{"ints": {...}, "floats": {...}, "strings": {...}}</c>. A file that is not
/// such an object is unreadable as a whole; inside it, a value that does not fit is left out on its own, so one
/// hand-edited setting never costs the player's progress.
/// </summary>
internal static class PrefsFormat
{
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Writes the file's bytes into <paramref name="buffer"/> (cleared first) through <paramref name="writer"/>, both kept for the next write.</summary>
    public static void Write(PrefsEntries entries, ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer)
    {
        buffer.Clear();
        writer.Reset(buffer);
        var w = writer;
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsName);
            foreach (var (key, value) in entries.Ints) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartObject(FloatsName);
            foreach (var (key, value) in entries.Floats) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartObject(StringsName);
            foreach (var (key, value) in entries.Strings) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }
        buffer.Write("\n"u8);
    }

    /// <summary>A writer of the file's form, to be <see cref="Utf8JsonWriter.Reset(IBufferWriter{byte})"/> onto a buffer before each write.</summary>
    public static Utf8JsonWriter NewWriter() => new(new ArrayBufferWriter<byte>(1), WriterOptions);

    /// <summary>
    /// Parses a stored file. False (with <paramref name="problem"/> saying why) only when the file as a whole
    /// cannot be read: empty, not JSON, not an object. A value that cannot be used (a wrong type, an unknown
    /// section, a key stored twice) costs only itself: it is named in <paramref name="leftOut"/> and every
    /// other value is read.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, out PrefsEntries entries, out string problem, out List<string> leftOut)
    {
        entries = new PrefsEntries();
        leftOut = [];
        var span = bytes.Span;
        if (span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {Describe(doc.RootElement.ValueKind)}, not an object";
                return false;
            }
            Read(doc.RootElement, entries, leftOut);
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            entries = new PrefsEntries();
            leftOut.Clear();
            return false;
        }
        problem = "";
        return true;
    }

    private static void Read(JsonElement root, PrefsEntries entries, List<string> leftOut)
    {
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsName or FloatsName or StringsName))
            {
                leftOut.Add($"unknown section \"{section.Name}\"");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                leftOut.Add($"section \"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");
                continue;
            }
            // A section written twice is read as one: its keys do not clash unless one is stored twice.
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (entries.Contains(entry.Name))
                    leftOut.Add($"\"{section.Name}\" entry \"{entry.Name}\" is stored twice (the first one is used)");
                else if (!TryAdd(section.Name, entry, entries))
                    leftOut.Add($"\"{section.Name}\" entry \"{entry.Name}\" holds {Describe(entry.Value.ValueKind)} {Shorten(entry.Value.GetRawText())}");
            }
        }
    }

    private static bool TryAdd(string section, JsonProperty entry, PrefsEntries entries)
    {
        var v = entry.Value;
        switch (section)
        {
            case IntsName:
                if (!TryGetWhole(v, out var i)) return false;
                entries.Ints.Add(entry.Name, i);
                return true;
            case FloatsName:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
                entries.Floats.Add(entry.Name, f);
                return true;
            default:
                if (v.ValueKind != JsonValueKind.String) return false;
                entries.Strings.Add(entry.Name, v.GetString()!);
                return true;
        }
    }

    /// <summary>A whole number in the int range, also when written with an exponent or a zero fraction (<c>1e3</c>, <c>2.0</c>).</summary>
    private static bool TryGetWhole(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out value)) return true;
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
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
