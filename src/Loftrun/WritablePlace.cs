namespace Loftrun;

/// <summary>
/// Finds out before a run whether its folders and files can be written, so a refusal is one line at the
/// start rather than an exception in the middle or a summary lost at the end.
/// </summary>
public static class WritablePlace
{
    /// <summary>Why files cannot be created in <paramref name="folder"/> (an existing folder), or null when they can.</summary>
    public static string? FolderProblem(string folder)
    {
        // Permission bits do not stop every user (root); only a real write tells.
        var probe = Path.Combine(folder, $".loftrun-write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be written as a file, or null when it can. Nothing is left behind.</summary>
    public static string? FileProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full);
        if (folder == null) return "it names no file";
        if (!Directory.Exists(folder)) return FileInTheWay(full) ?? $"the folder {folder} does not exist";
        if (!File.Exists(full)) return FolderProblem(folder);
        try
        {
            // Opened for writing without truncating: the old contents stay until the run writes new ones.
            using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
    }

    /// <summary>The nearest existing part of <paramref name="path"/> when it is a file, so no folder can be made there; else null.</summary>
    public static string? FileInTheWay(string path)
    {
        for (var part = Path.GetDirectoryName(path); part != null; part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part)) return $"{part} is a file, not a folder";
            if (Directory.Exists(part)) return null;
        }
        return null;
    }

    // The system's own reason ("Read-only file system", "Operation not permitted") rather than .NET's wrapper text.
    public static string Reason(Exception e)
    {
        var text = (e.InnerException?.Message ?? e.Message).TrimEnd('.');
        // "Read-only file system : '/path'": the path is named by the caller already.
        var path = text.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) text = text[..path];
        return text.Length > 0 ? char.ToLowerInvariant(text[0]) + text[1..] : "it cannot be written";
    }
}
