using System.Text;

namespace Loftrun.Telemetry;

/// <summary>
/// A small text file of the data folder replaced whole: written beside it, flushed to the disk, then renamed
/// into place, so a crash or a power cut leaves the old text or the new one, never half of either.
/// </summary>
internal static class StoredText
{
    // A folder of this name or more is in the way for good; it is left where it is and the write fails.
    private const int MaxBadNames = 100;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/>. A folder where the file or the one written
    /// beside it belongs is cleared first: an empty one removed, one with files moved aside as <c>name.bad-N</c>
    /// (as the analytics log's is). Returns what was moved aside, in a sentence for the log, or null.
    /// </summary>
    // create opens the file written beside; tests hand in one that fails as a full disk does. Without it the
    // data folder's own replace writes the file, through no link, flushed with its folder.
    public static string? Replace(string path, string text, Func<string, Stream>? create = null)
    {
        var tmp = path + ".tmp";
        var moved = string.Join("; ", new[] { ClearFolder(tmp), ClearFolder(path) }.OfType<string>());
        try
        {
            if (create == null)
            {
                SafeFile.Replace(path, Encoding.UTF8.GetBytes(text));
                return moved.Length > 0 ? moved : null;
            }
            using (var stream = create(tmp))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush();
            }
            File.Move(tmp, path, overwrite: true);
            return moved.Length > 0 ? moved : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file half written on a full disk must not stay behind.
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    // An empty folder is in the way of nothing worth keeping; one with files is kept under a name of its own.
    private static string? ClearFolder(string path)
    {
        if (!Directory.Exists(path) || SafeFile.IsLink(path)) return null;
        try
        {
            Directory.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        for (var n = 1; n <= MaxBadNames; n++)
        {
            var bad = $"{path}.bad-{n}";
            if (File.Exists(bad) || Directory.Exists(bad) || SafeFile.IsLink(bad)) continue;
            try
            {
                Directory.Move(path, bad);
                return $"{Path.GetFileName(path)} was a folder with files in it, moved to {Path.GetFileName(bad)}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{Path.GetFileName(path)} is a folder with files in it that cannot be moved aside ({e.Message.TrimEnd('.')})", e);
            }
        }
        throw new IOException($"{Path.GetFileName(path)} is a folder with files in it, and there are too many {Path.GetFileName(path)}.bad-N already");
    }

    /// <summary>Why a replace failed, in the system's words or ours.</summary>
    public static string Reason(Exception e) =>
        e.Message.Contains(" is a folder with files in it", StringComparison.Ordinal) ? e.Message : WritablePlace.Reason(e);
}
