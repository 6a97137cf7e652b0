using System.Text;

namespace Loftrun.Engine;

/// <summary>Reads an <c>analytics.jsonl</c> file back.</summary>
public static class AnalyticsLog
{
    /// <summary>
    /// The events of the file in order; a torn last line (a crash mid-write) and any line that is not a
    /// whole event are skipped. A missing file has no events.
    /// </summary>
    public static IReadOnlyList<AnalyticsEvent> Read(string path)
    {
        var events = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return events;
        // The game may be appending while this reads.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        while (reader.ReadLine() is { } line)
            if (AnalyticsJson.TryParse(line, out var e)) events.Add(e!);
        return events;
    }

    /// <summary>One line of the file read back into an event; false for anything that is not a whole event.</summary>
    public static bool TryParseLine(string line, out AnalyticsEvent? e) => AnalyticsJson.TryParse(line, out e);
}
