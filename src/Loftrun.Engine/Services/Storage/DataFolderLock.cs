namespace Loftrun.Engine;

/// <summary>
/// Holds the data folder's lock file (<see cref="DataFolderNames.LockFile"/>) open with no sharing, so a second instance on the same folder is refused.
/// On Linux .NET backs FileShare.None with flock, which the kernel drops when the process dies, so a
/// crashed run never leaves a stale lock behind.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public static DataFolderLock Acquire(string dataDirectory, DataFolderNames names)
    {
        var path = Path.Combine(dataDirectory, names.LockFile);
        // Opening a folder fails as "access denied", which would send the player after permissions.
        if (SafeFile.IsLink(path)) throw new IOException($"{path} is a symbolic link; the game does not follow links in its data folder, remove it to play");
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file; remove it to play");
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new DataFolderInUseException(dataDirectory, names.InUseMessage(dataDirectory), e);
        }
    }

    // Only a held lock means "in use"; a read-only or missing folder must surface as what it is.
    private static bool IsSharingViolation(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        var code = e.HResult;
        if (OperatingSystem.IsWindows())
            return code == unchecked((int)0x80070020) || code == unchecked((int)0x80070021);
        // Unix: the errno of a refused flock (EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS).
        return code == 11 || code == 35;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
