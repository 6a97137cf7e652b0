using System.Text;

namespace Loftrun.Telemetry;

/// <summary>
/// A small text file of the data folder replaced whole: written beside it, flushed to the disk, then renamed
/// into place, so a crash or a power cut leaves the old text or the new one, never half of either.
/// </summary>
internal static class StoredText
{
    // create opens the file written beside; tests hand in one that fails as a full disk does. Without it the
    // data folder's own replace writes the file, through no link, flushed with its folder.
    public static void Replace(string path, string text, Func<string, Stream>? create = null)
    {
        var tmp = path + ".tmp";
        // An empty folder where the file belongs is in the way of nothing worth keeping.
        ClearEmptyFolder(tmp);
        ClearEmptyFolder(path);
        try
        {
            if (create == null)
            {
                SafeFile.Replace(path, Encoding.UTF8.GetBytes(text));
                return;
            }
            using (var stream = create(tmp))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush();
            }
            File.Move(tmp, path, overwrite: true);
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

    private static void ClearEmptyFolder(string path)
    {
        if (!Directory.Exists(path)) return;
        try
        {
            Directory.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{Path.GetFileName(path)} is a folder that is not empty", e);
        }
    }

    /// <summary>Why a replace failed, in the system's words or ours.</summary>
    public static string Reason(Exception e) =>
        e.Message.EndsWith("is a folder that is not empty", StringComparison.Ordinal) ? e.Message : WritablePlace.Reason(e);
}
