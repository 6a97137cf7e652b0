using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>
/// The writes the background writers make again and again, straight through the system calls: no stream,
/// handle or file-info object is made, so a writer in steady state allocates nothing. Each says false when
/// it could not go this way (another system, a test's full disk, anything unusual on the way), and the
/// caller then takes the ordinary path, which does the same and says what went wrong.
/// </summary>
public static partial class SafeFile
{
    private const int SEEK_END = 2;
    private const int Mode644 = 420;

    /// <summary>Makes <paramref name="path"/> afresh with <paramref name="content"/>, flushed to disk, as <see cref="CreateNew"/> and a write would.</summary>
    internal static bool TryWriteNewDirect(string path, ReadOnlySpan<byte> content)
    {
        if (!OperatingSystem.IsLinux() || FullDisk != null) return false;
        // A file or a link there goes; a folder makes the unlink fail and the ordinary path refuse it.
        if (unlink(path) != 0 && Marshal.GetLastPInvokeError() != ENOENT) return false;
        var fd = open(path, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, Mode644);
        if (fd < 0) return false;
        var ok = WriteAll(fd, content) && fsync(fd) == 0;
        return close(fd) == 0 && ok;
    }

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="destination"/>, first linking the old destination as
    /// <paramref name="backup"/> (when there is one), as <see cref="File.Replace(string, string, string?, bool)"/> does on Unix.
    /// </summary>
    internal static bool TryReplaceDirect(string source, string destination, string backup)
    {
        if (!OperatingSystem.IsLinux() || FullDisk != null) return false;
        if (unlink(backup) != 0 && Marshal.GetLastPInvokeError() != ENOENT) return false;
        // No old file: a plain rename, as a first save makes.
        if (link(destination, backup) != 0 && Marshal.GetLastPInvokeError() != ENOENT) return false;
        return rename(source, destination) == 0;
    }

    /// <summary>
    /// Appends <paramref name="lines"/> in one write on a fresh line, made when missing, flushed to disk; a link is
    /// refused by the kernel as <see cref="OpenReadWrite"/> refuses it. False when the file could not be opened
    /// (nothing was written); a failure once writing has begun throws as the ordinary path would.
    /// </summary>
    internal static unsafe bool TryAppendDirect(string path, ReadOnlySpan<byte> lines)
    {
        if (!OperatingSystem.IsLinux() || FullDisk != null) return false;
        var fd = open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC, Mode644);
        if (fd < 0) return false;
        try
        {
            var end = lseek(fd, 0, SEEK_END);
            if (end < 0) return false;
            byte last = (byte)'\n';
            if (end > 0 && pread(fd, &last, 1, end - 1) != 1) return false;
            // A crash mid-write leaves a line without its end: the new events start on a line of their own.
            if (last != '\n' && !WriteAll(fd, "\n"u8)) throw LastError(path);
            if (!WriteAll(fd, lines) || fsync(fd) != 0) throw LastError(path);
            return true;
        }
        finally
        {
            close(fd);
        }
    }

    private static unsafe bool WriteAll(int fd, ReadOnlySpan<byte> content)
    {
        fixed (byte* start = content)
        {
            var done = 0;
            while (done < content.Length)
            {
                var n = write(fd, start + done, (nint)(content.Length - done));
                if (n < 0)
                {
                    const int EINTR = 4;
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    return false;
                }
                done += (int)n;
            }
        }
        return true;
    }

    private static IOException LastError(string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"{new Win32Exception(errno).Message} : '{path}'", errno);
    }

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unlink(string path);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string from, string to);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static unsafe partial nint pread(int fd, byte* buffer, nint count, long offset);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
