using System.Text;

namespace Loftrun.Engine;

/// <summary>Reads an <c>analytics.jsonl</c> file back.</summary>
public static class AnalyticsLog
{
    // The writers of this process, by file: a read waits for what was sent before it.
    private static readonly List<(string Path, AnalyticsWriter Writer)> Writers = new();

    /// <summary>
    /// The events of the file in order; a torn last line (a crash mid-write) and any line that is not a
    /// whole event are skipped. A missing file has no events.
    /// </summary>
    public static IReadOnlyList<AnalyticsEvent> Read(string path)
    {
        var events = new List<AnalyticsEvent>();
        WaitForWriter(path);
        if (!File.Exists(path)) return events;
        // The game may be appending while this reads.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        while (reader.ReadLine() is { } line)
            if (AnalyticsJson.TryParse(line, out var e)) events.Add(e!);
        return events;
    }

    /// <summary>Waits until the events this process sent to the file at <paramref name="path"/> are written.</summary>
    public static void WaitForWriter(string path)
    {
        var full = Path.GetFullPath(path);
        AnalyticsWriter? writer = null;
        lock (Writers)
            foreach (var w in Writers)
                if (w.Path == full) writer = w.Writer;
        writer?.Flush();
    }

    internal static void Register(string path, AnalyticsWriter writer)
    {
        lock (Writers) Writers.Add((Path.GetFullPath(path), writer));
    }

    internal static void Unregister(string path, AnalyticsWriter writer)
    {
        var full = Path.GetFullPath(path);
        lock (Writers) Writers.RemoveAll(w => w.Path == full && ReferenceEquals(w.Writer, writer));
    }

    /// <summary>One line of the file read back into an event; false for anything that is not a whole event.</summary>
    public static bool TryParseLine(string line, out AnalyticsEvent? e) => AnalyticsJson.TryParse(line, out e);
}
