namespace Loftrun.Engine;

/// <summary>
/// Repairs the end of <c>analytics.jsonl</c> left by a crash mid-write: a last line without its end is
/// cut from the file and kept in <c>analytics.jsonl.bad-N</c>; a whole event that only lost its line
/// end gets it back.
/// </summary>
internal static class TornLine
{
    private const int MaxBadFiles = 10_000;
    private const int Chunk = 64 * 1024;

    public static void Repair(string path)
    {
        try
        {
            if (!File.Exists(path) || SafeFile.IsLink(path)) return;
            using var file = SafeFile.OpenReadWrite(path);
            if (file.Length == 0) return;
            file.Seek(-1, SeekOrigin.End);
            if (file.ReadByte() == '\n') return;

            var start = StartOfLastLine(file);
            var tail = new byte[Math.Min(file.Length - start, Chunk)];
            file.Seek(start, SeekOrigin.Begin);
            file.ReadExactly(tail);
            if (file.Length - start <= Chunk && AnalyticsJson.TryParse(System.Text.Encoding.UTF8.GetString(tail), out _))
            {
                file.Seek(0, SeekOrigin.End);
                file.WriteByte((byte)'\n');
                file.Flush(flushToDisk: true);
                return;
            }

            var bad = FreeBadName(path);
            using (var kept = new FileStream(bad, FileMode.CreateNew, FileAccess.Write))
            {
                file.Seek(start, SeekOrigin.Begin);
                file.CopyTo(kept);
                kept.Flush(flushToDisk: true);
            }
            file.SetLength(start);
            file.Flush(flushToDisk: true);
            Log.Warning($"The last line of {path} was torn by a crash while it was written; it was cut and kept in {bad}.");
        }
        catch (FileNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: the next append starts on a fresh line and readers skip the piece.
            Log.Warning($"Could not repair the torn last line of {path}: {e.Message}");
        }
    }

    /// <summary>A folder where the file goes would lose every event of the run: it is moved aside as <c>.bad-N</c>.</summary>
    public static void ClearTheWay(string path)
    {
        if (!Directory.Exists(path) || SafeFile.IsLink(path)) return;
        try
        {
            var bad = FreeBadName(path);
            Directory.Move(path, bad);
            Log.Error($"{path} is a folder in the way of the analytics; it was moved to {bad}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} is a folder in the way of the analytics and cannot be moved aside ({e.Message.TrimEnd('.')}); this run's events are kept in memory only.");
        }
    }

    /// <summary>Where the last line begins: just after the last line end, or 0.</summary>
    private static long StartOfLastLine(FileStream file)
    {
        var buffer = new byte[Chunk];
        var end = file.Length;
        while (end > 0)
        {
            var from = Math.Max(0, end - Chunk);
            var count = (int)(end - from);
            file.Seek(from, SeekOrigin.Begin);
            file.ReadExactly(buffer, 0, count);
            var i = Array.LastIndexOf(buffer, (byte)'\n', count - 1);
            if (i >= 0) return from + i + 1;
            end = from;
        }
        return 0;
    }

    private static string FreeBadName(string path)
    {
        for (var n = 1; n <= MaxBadFiles; n++)
        {
            var candidate = $"{path}.bad-{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate)) return candidate;
        }
        throw new IOException($"there are too many {Path.GetFileName(path)}.bad-N files");
    }
}
