using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a rename inside it survives a power cut. Linux only; other
/// systems either need nothing of the kind (Windows' file replace is journaled) or are not shipped.
/// </summary>
internal static partial class DirectorySync
{
    private const int O_RDONLY = 0;

    // O_DIRECTORY differs between architectures.
    private static int O_DIRECTORY => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le => 0x4000,
        _ => 0x10000,
    };

    /// <summary>Returns false when the folder could not be flushed (the write itself stands).</summary>
    public static bool Flush(string directory)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var fd = open(directory, O_RDONLY | O_DIRECTORY);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
