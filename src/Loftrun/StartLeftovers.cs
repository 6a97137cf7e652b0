namespace Loftrun;

/// <summary>
/// The lock and log files a start creates in the data folder, removed again when the start is refused
/// (broken data files, no display), so a refused start leaves the folder as it found it.
/// </summary>
public sealed class StartLeftovers
{
    private readonly string _lockPath;
    private readonly string _logPath;
    private readonly bool _lockExisted;
    private readonly bool _logExisted;

    /// <summary>Notes what is there before the start.</summary>
    public StartLeftovers(string dataDirectory)
    {
        _lockPath = Path.Combine(dataDirectory, GameHosts.FolderNames.LockFile);
        _logPath = Path.Combine(dataDirectory, GameHosts.FolderNames.LogFile);
        _lockExisted = File.Exists(_lockPath);
        _logExisted = File.Exists(_logPath);
    }

    /// <summary>Removes the files this start created; call after the host let go of them.</summary>
    public void Remove()
    {
        try
        {
            if (!_logExisted && File.Exists(_logPath) && new FileInfo(_logPath).Length == 0) File.Delete(_logPath);
            if (!_lockExisted && File.Exists(_lockPath))
            {
                // Taken again first: a lock another instance holds by now stays where it is.
                using var held = new FileStream(_lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                File.Delete(_lockPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by another instance, or the folder went away: nothing of ours to remove.
        }
    }
}
