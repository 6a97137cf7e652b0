using System.Globalization;
using System.Text.Json;

namespace Loftrun.Engine;

/// <summary>
/// One event per line: <c>{"id", "seq", "time", "session", "name", "parameters"}</c>.
/// </summary>
internal static class AnalyticsJson
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static void CheckValue(string eventName, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var ok = value switch
        {
            null or int or long or string or bool => true,
            float f => float.IsFinite(f),
            double d => double.IsFinite(d),
            _ => false,
        };
        if (!ok)
            throw new ArgumentException($"Analytics event '{eventName}': parameter '{key}' is {Describe(value)}; use an int, a finite float, a string or a bool.");
    }

    private static string Describe(object? value) => value switch
    {
        float or double => $"the non-finite number {value}",
        _ => $"a {value!.GetType().Name}",
    };

    /// <summary>Appends the events in one write and flushes them to disk.</summary>
    public static void Append(string path, IReadOnlyList<AnalyticsEvent> events)
    {
        var buffer = new MemoryStream();
        using (var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read))
        {
            // A crash mid-write leaves a line without its end; start on a fresh line so the torn
            // piece stays on its own and the first new event stays readable.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n') buffer.WriteByte((byte)'\n');
            }
            foreach (var e in events)
            {
                using (var w = new Utf8JsonWriter(buffer)) Write(w, e);
                buffer.WriteByte((byte)'\n');
            }
            stream.Seek(0, SeekOrigin.End);
            stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            stream.Flush(flushToDisk: true);
        }
    }

    private static void Write(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteString("id", e.Id.ToString("D"));
        w.WriteNumber("seq", e.Seq);
        w.WriteString("time", e.Time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
        w.WriteString("session", e.Session.ToString("D"));
        w.WriteString("name", e.Name);
        w.WriteStartObject("parameters");
        foreach (var (key, value) in e.Parameters)
        {
            w.WritePropertyName(key);
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                case float f: w.WriteNumberValue(f); break;
                case double d: w.WriteNumberValue(d); break;
                case bool b: w.WriteBooleanValue(b); break;
                default: w.WriteStringValue((string)value); break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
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
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!TryGetGuid(root, "id", out var id) || !TryGetGuid(root, "session", out var session)) return false;
            if (!root.TryGetProperty("seq", out var seqEl) || seqEl.ValueKind != JsonValueKind.Number || !seqEl.TryGetInt64(out var seq)) return false;
            if (!root.TryGetProperty("time", out var timeEl) || timeEl.ValueKind != JsonValueKind.String) return false;
            if (!DateTimeOffset.TryParse(timeEl.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)) return false;
            if (!root.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("parameters", out var paramsEl) || paramsEl.ValueKind != JsonValueKind.Object) return false;
            var parameters = new List<KeyValuePair<string, object?>>();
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
                if (el.TryGetInt32(out var i)) value = i;
                else if (el.TryGetInt64(out var l)) value = l;
                else value = el.GetDouble();
                return true;
            default:
                value = null;
                return false;
        }
    }
}
