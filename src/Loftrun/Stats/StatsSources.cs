using System.Globalization;
using System.Text.Json;

namespace Loftrun.Stats;

/// <summary>An event and the install that sent it (a data folder's log is one install; a collector's lines name theirs).</summary>
public readonly record struct InstallEvent(string Install, AnalyticsEvent Event);

/// <summary>
/// The events of many logs, one at a time: the game's own <c>analytics.jsonl</c> files and the OTLP JSON lines a
/// collector's file exporter writes of what the game sent, each line told apart by its first characters, in
/// files or in folders of them (read in name order). Memory does not grow with the logs' length.
/// </summary>
public static class StatsSources
{
    /// <summary>The log files under <paramref name="path"/> (itself when it is a file), in name order.</summary>
    public static IReadOnlyList<string> Files(string path)
    {
        if (File.Exists(path)) return [path];
        var files = Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".jsonl", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public static IEnumerable<InstallEvent> Read(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            // A game log is one install's: the folder it was kept in names it.
            var install = Path.GetDirectoryName(Path.GetFullPath(file)) ?? file;
            foreach (var line in PlayStatistics.ReadLines(file))
            {
                if (line.StartsWith("{\"resourceLogs\"", StringComparison.Ordinal))
                {
                    foreach (var e in Otlp(line)) yield return e;
                }
                else if (AnalyticsLog.TryParseLine(line, out var e) && e != null)
                {
                    yield return new InstallEvent(install, e);
                }
            }
        }
    }

    /// <summary>The game's events in one line of OTLP JSON (an ExportLogsServiceRequest); a line that is not one gives none.</summary>
    public static List<InstallEvent> Otlp(string line)
    {
        var found = new List<InstallEvent>();
        try
        {
            using var doc = JsonDocument.Parse(line);
            foreach (var resourceLogs in Array(doc.RootElement, "resourceLogs"))
            {
                var resourceInstall = resourceLogs.TryGetProperty("resource", out var resource) ? Attribute(resource, "service.instance.id") as string : null;
                foreach (var scopeLogs in Array(resourceLogs, "scopeLogs"))
                foreach (var record in Array(scopeLogs, "logRecords"))
                {
                    var name = record.TryGetProperty("eventName", out var n) ? n.GetString() : null;
                    if (string.IsNullOrEmpty(name) && record.TryGetProperty("body", out var body)) name = Value(body) as string;
                    if (string.IsNullOrEmpty(name)) continue;
                    var parameters = new List<KeyValuePair<string, object?>>();
                    string? install = null;
                    foreach (var a in Array(record, "attributes"))
                    {
                        var key = a.TryGetProperty("key", out var k) ? k.GetString() ?? "" : "";
                        var value = a.TryGetProperty("value", out var v) ? Value(v) : null;
                        if (key == "install.id") install = value as string;
                        else if (key.StartsWith("loftrun.", StringComparison.Ordinal) && key is not ("loftrun.event_id" or "loftrun.event_seq"))
                            parameters.Add(new(key["loftrun.".Length..], value));
                    }
                    found.Add(new InstallEvent(install ?? resourceInstall ?? "", new AnalyticsEvent(name, parameters)));
                }
            }
        }
        catch (JsonException)
        {
            // A damaged line is passed over, as the game's own lines are.
        }
        catch (InvalidOperationException)
        {
        }
        return found;
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    private static object? Attribute(JsonElement owner, string key)
    {
        foreach (var a in Array(owner, "attributes"))
            if (a.TryGetProperty("key", out var k) && k.GetString() == key && a.TryGetProperty("value", out var v)) return Value(v);
        return null;
    }

    // An AnyValue: OTLP JSON writes 64-bit integers as strings.
    private static object? Value(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        if (v.TryGetProperty("stringValue", out var s)) return s.GetString();
        if (v.TryGetProperty("intValue", out var i))
        {
            var text = i.ValueKind == JsonValueKind.String ? i.GetString() : i.GetRawText();
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l is >= int.MinValue and <= int.MaxValue ? (int)l : l : null;
        }
        if (v.TryGetProperty("doubleValue", out var d) && d.TryGetDouble(out var dv)) return dv;
        if (v.TryGetProperty("boolValue", out var b) && b.ValueKind is JsonValueKind.True or JsonValueKind.False) return b.GetBoolean();
        return null;
    }
}

/// <summary>
/// How far players come on the balloon course: for each level, how many installs started it, and how many of them
/// it was the last level they started (where they stopped). One number is kept per install, whatever the logs' length.
/// </summary>
public sealed class Funnel
{
    private readonly Dictionary<string, int> _furthest = new(StringComparer.Ordinal);

    /// <summary>Installs counted at most; more are passed over (a funnel of that many players says what it can).</summary>
    public const int MaxInstalls = 10_000_000;

    public void Add(in InstallEvent e)
    {
        if (e.Event.Name != "level_start" || e.Event["course"] is string { } course && course != PlayStatistics.BalloonCourse) return;
        if (e.Event["level_number"] is not (int or long)) return;
        var level = Convert.ToInt64(e.Event["level_number"], CultureInfo.InvariantCulture);
        if (level is < 1 or > PlayStatistics.MaxRows) return;
        if (_furthest.TryGetValue(e.Install, out var known)) { if (level > known) _furthest[e.Install] = (int)level; }
        else if (_furthest.Count < MaxInstalls) _furthest[e.Install] = (int)level;
    }

    public int Players => _furthest.Count;

    /// <summary>Per level from 1 to the furthest any player came: players who started it, and players who stopped there.</summary>
    public IReadOnlyList<(int Level, int Reached, int Stopped)> Rows()
    {
        if (_furthest.Count == 0) return [];
        var top = _furthest.Values.Max();
        var stopped = new int[top + 1];
        foreach (var f in _furthest.Values) stopped[f]++;
        var rows = new List<(int, int, int)>(top);
        var reached = _furthest.Count;
        for (var level = 1; level <= top; level++)
        {
            rows.Add((level, reached, stopped[level]));
            reached -= stopped[level];
        }
        return rows;
    }

    public void Write(TextWriter output)
    {
        var rows = Rows();
        if (rows.Count == 0) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Players along the balloon course ({Players} players)"));
        var width = Math.Max(7, rows.Max(r => r.Reached).ToString(CultureInfo.InvariantCulture).Length);
        output.WriteLine($"{"level",5}  {"reached".PadLeft(width)}  {"stopped".PadLeft(width)}  share who came this far");
        foreach (var (level, reached, stop) in rows)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {reached.ToString(CultureInfo.InvariantCulture).PadLeft(width)}  {stop.ToString(CultureInfo.InvariantCulture).PadLeft(width)}  {100.0 * reached / Players:0} %"));
        output.WriteLine();
    }
}
