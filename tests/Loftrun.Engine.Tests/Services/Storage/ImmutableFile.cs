/*
 * Lets tests make a file that even root cannot replace, by running chattr as a child process.
 * Probe tries it on a scratch file, and the lazy Supported keeps the answer for the rest of the
 * process. ImmutableFileFact asks for it when the attribute is constructed and skips the test
 * where it is false.
 */
using System.Diagnostics;

namespace Loftrun.Engine.Tests.Services;

/// <summary>Files made immutable with chattr (root on a file system that supports it, as ext4 does): not even root can replace them.</summary>
public static class ImmutableFile
{
    private static readonly Lazy<bool> Supported = new(Probe);

    public static bool IsSupported => Supported.Value;

    public static void Set(string path, bool immutable)
    {
        if (!Run(immutable ? "+i" : "-i", path)) throw new InvalidOperationException($"chattr could not change {path}");
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var probe = Path.Combine(Path.GetTempPath(), "loftrun-immutable-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!Run("+i", probe)) return false;
            try
            {
                // A zero exit from chattr is not proof enough; the move itself has to fail. If it
                // goes through, probe takes the new name so that the finally block deletes the
                // right file.
                File.Move(probe, probe + ".moved");
                probe += ".moved";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            // The flag has to come off first, since an immutable file cannot be deleted.
            Run("-i", probe);
            File.Delete(probe);
        }
    }

    private static bool Run(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) return false;
            p.WaitForExit(10_000);
            // A chattr still running after ten seconds counts as failed, and ExitCode may only be
            // read once the process has exited.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A fact that needs files that cannot be replaced (see <see cref="ImmutableFile"/>).</summary>
public sealed class ImmutableFileFactAttribute : FactAttribute
{
    public ImmutableFileFactAttribute()
    {
        if (!ImmutableFile.IsSupported) Skip = "Needs chattr +i (root on a file system with immutable files).";
    }
}
