using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// One event per line: <c>{"id", "seq", "time", "session", "name", "parameters"}</c>.
/// </summary>
internal static class AnalyticsJson
{
    /// <summary>
    /// The Z is a literal, so the time must be converted to UTC before it is formatted.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// Rejects NaN and infinities here, with the event and parameter named, because Utf8JsonWriter
    /// would otherwise throw in the middle of a line.
    /// </summary>
    public static void CheckValue(string eventName, string key, AnalyticsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!value.IsFinite)
            throw new ArgumentException($"Analytics event '{eventName}': parameter '{key}' is the non-finite number {value}; use an int, a finite float, a string or a bool.");
    }

    public static AnalyticsValue ToValue(string eventName, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Null converts successfully, so a value that fails here has a type to name.
        if (!AnalyticsValue.TryFrom(value, out var result))
            throw new ArgumentException($"Analytics event '{eventName}': parameter '{key}' is a {value!.GetType().Name}; use an int, a finite float, a string or a bool.");
        CheckValue(eventName, key, result);
        return result;
    }

    /// <summary>Writes one event as a line (the object and its end of line) through <paramref name="w"/>, which is reset to <paramref name="output"/>.</summary>
    public static void WriteLine(Utf8JsonWriter w, ArrayBufferWriter<byte> output, string name, Guid id, long seq, DateTimeOffset time, Guid session,
        ReadOnlySpan<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        // Reset clears the writer's state but keeps its options, which must not indent or the
        // event would span several lines. The output is not cleared, so lines can pile up in it.
        w.Reset(output);
        w.WriteStartObject();
        w.WriteString("id", id);
        w.WriteNumber("seq", seq);
        // The format yields 24 characters, so the stack buffer is large enough and no string is
        // allocated.
        Span<char> stamp = stackalloc char[32];
        time.UtcDateTime.TryFormat(stamp, out var length, TimeFormat, CultureInfo.InvariantCulture);
        w.WriteString("time", stamp[..length]);
        w.WriteString("session", session);
        w.WriteString("name", name);
        w.WriteStartObject("parameters");
        foreach (var (key, value) in parameters)
        {
            w.WritePropertyName(key);
            value.WriteTo(w);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // Commits the JSON to the buffer first; the line end written directly below must land
        // after it.
        w.Flush();
        output.GetSpan(1)[0] = (byte)'\n';
        output.Advance(1);
    }

    /// <summary>Appends whole lines in one write and flushes them to disk.</summary>
    public static void Append(string path, ReadOnlySpan<byte> lines)
    {
        // Without a stream object where it can: the writer appends many times a run.
        if (SafeFile.TryAppendDirect(path, lines)) return;
        using var stream = SafeFile.OpenReadWrite(path);
        // A crash mid-write leaves a line without its end; start on a fresh line so the torn
        // piece stays on its own and the first new event stays readable.
        var freshLine = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            freshLine = stream.ReadByte() != '\n';
        }
        stream.Seek(0, SeekOrigin.End);
        if (freshLine) stream.WriteByte((byte)'\n');
        stream.Write(lines);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Parses one line; false for anything that is not a whole event.</summary>
    public static bool TryParse(string line, out AnalyticsEvent? e)
    {
        e = null;
        if (string.IsNullOrWhiteSpace(line)) return false;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Kinds are checked before use because TryGetProperty and TryGetInt64 throw
            // InvalidOperationException on the wrong kind, which the catch below does not cover.
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!TryGetGuid(root, "id", out var id) || !TryGetGuid(root, "session", out var session)) return false;
            if (!root.TryGetProperty("seq", out var seqEl) || seqEl.ValueKind != JsonValueKind.Number || !seqEl.TryGetInt64(out var seq)) return false;
            if (!root.TryGetProperty("time", out var timeEl) || timeEl.ValueKind != JsonValueKind.String) return false;
            // A time without an offset is taken as UTC, and one with an offset is converted to it.
            if (!DateTimeOffset.TryParse(timeEl.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)) return false;
            if (!root.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("parameters", out var paramsEl) || paramsEl.ValueKind != JsonValueKind.Object) return false;
            var parameters = new List<KeyValuePair<string, object?>>();
            // Repeated names are kept in file order; the event's indexer then finds the first.
            foreach (var p in paramsEl.EnumerateObject())
            {
                if (!TryReadValue(p.Value, out var value)) return false;
                parameters.Add(new(p.Name, value));
            }
            e = new AnalyticsEvent(nameEl.GetString()!, parameters.AsReadOnly())
            {
                Id = id,
                Seq = seq,
                Time = time,
                Session = session,
            };
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryGetGuid(JsonElement root, string name, out Guid value)
    {
        // Set first because the checks below can stop before Guid.TryParse assigns it.
        value = default;
        return root.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.String && Guid.TryParse(el.GetString(), out value);
    }

    // Numbers come back as int when they are whole and fit, then long, else double.
    private static bool TryReadValue(JsonElement el, out object? value)
    {
        switch (el.ValueKind)
        {
            case JsonValueKind.String: value = el.GetString(); return true;
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Null: value = null; return true;
            case JsonValueKind.Number:
                // The written type is not restored: a long 5 or a float 2 comes back as an int,
                // and a float 0.5 as a double.
                if (el.TryGetInt32(out var i)) value = i;
                else if (el.TryGetInt64(out var l)) value = l;
                else value = el.GetDouble();
                return true;
            // Arrays and nested objects are not parameter values, so one of them makes TryParse
            // reject the whole event.
            default:
                value = null;
                return false;
        }
    }
}
