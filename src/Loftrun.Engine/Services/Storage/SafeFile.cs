using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Loftrun.Engine;

/// <summary>
/// Opens the files the game writes in its data folder without following a symbolic link, so a folder others
/// can write to cannot redirect the game's writes elsewhere: a link where a file is written is refused (its
/// temporary files: removed and made afresh). On Linux the refusal is the kernel's own (<c>O_NOFOLLOW</c>),
/// with no moment between a look and the open.
/// </summary>
public static partial class SafeFile
{
    private const int O_WRONLY = 0x1;
    private const int O_RDWR = 0x2;
    private const int O_CREAT = 0x40;
    private const int O_EXCL = 0x80;
    private const int O_APPEND = 0x400;
    private const int O_CLOEXEC = 0x80000;
    private const int ELOOP = 40;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int EPERM = 1;
    private const int EISDIR = 21;

    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le => 0x8000,
        _ => 0x20000,
    };

    /// <summary>
    /// For tests: paths for which this returns true are opened on <c>/dev/full</c>, so their writes fail
    /// as on a full disk, by the kernel's own error.
    /// </summary>
    internal static Func<string, bool>? FullDisk { get; set; }

    /// <summary>Opens <paramref name="path"/> to append to, made when missing; a link there is refused.</summary>
    public static FileStream OpenAppend(string path) => Open(path, O_WRONLY | O_CREAT | O_APPEND, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>Opens <paramref name="path"/> to read and write, made when missing; a link there is refused.</summary>
    public static FileStream OpenReadWrite(string path) => Open(path, O_RDWR | O_CREAT, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);

    /// <summary>Makes <paramref name="path"/> afresh: whatever file or link is there is removed first.</summary>
    public static FileStream CreateNew(string path)
    {
        if (File.Exists(path) || IsLink(path)) File.Delete(path);
        return Open(path, O_WRONLY | O_CREAT | O_EXCL, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> through <c>path.tmp</c>, flushed to
    /// disk before the rename and the folder flushed after it, so a crash leaves the old file or the new one.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var tmp = path + ".tmp";
        using (var stream = CreateNew(tmp))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static FileStream Open(string path, int flags, FileMode mode, FileAccess access, FileShare share)
    {
        if (FullDisk?.Invoke(path) == true)
            return new FileStream("/dev/full", FileMode.Open, access == FileAccess.ReadWrite ? FileAccess.ReadWrite : FileAccess.Write, FileShare.ReadWrite, 1);
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere a look first; the folder is the player's own there.
            if (IsLink(path)) throw LinkRefused(path);
            return new FileStream(path, mode, access, share, 1);
        }
        var fd = open(path, flags | O_NOFOLLOW | O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = new Win32Exception(errno).Message;
            throw errno switch
            {
                ELOOP => LinkRefused(path),
                EISDIR => new IOException($"{path} is a folder, not a file", errno),
                ENOENT => new DirectoryNotFoundException($"{why} : '{path}'"),
                EACCES or EPERM => new UnauthorizedAccessException($"{why} : '{path}'"),
                _ => new IOException($"{why} : '{path}'", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            // No buffer of its own: a write that fails (a full disk) fails at the write, not later at a close.
            return new FileStream(handle, access, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException LinkRefused(string path) =>
        new($"{path} is a symbolic link; the game does not write through links in its data folder");

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
