using System.Diagnostics;
using System.Text.Json;

namespace Loftrun.Cli.Tests;

/// <summary>Runs the built program as a separate process, as a person or a script would.</summary>
public static class LoftrunProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public JsonElement Report => JsonDocument.Parse(Stdout).RootElement;
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Loftrun.dll");

    public static Result Run(params string[] args) => Run(TimeSpan.FromMinutes(3), args);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"loftrun {string.Join(' ', args)} did not finish in {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Waits until <paramref name="process"/> holds an exclusive lock on <paramref name="path"/>, read from
    /// /proc (its open files and their locks), so the waiting never takes the lock itself.
    /// </summary>
    public static bool WaitForLock(Process process, string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (HoldsExclusiveLock(process.Id, path)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    private static bool HoldsExclusiveLock(int pid, string path)
    {
        try
        {
            foreach (var fd in new DirectoryInfo($"/proc/{pid}/fd").EnumerateFileSystemInfos())
            {
                if (fd.LinkTarget != path) continue;
                var info = File.ReadAllText($"/proc/{pid}/fdinfo/{fd.Name}");
                if (info.Contains("FLOCK") && info.Contains("WRITE")) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A descriptor closed while we looked: try again.
        }
        return false;
    }

    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}

/// <summary>A temporary folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "loftrun-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The file system's immutable flag (chattr), which even root cannot write through.</summary>
public static class Immutable
{
    /// <summary>Sets or clears the flag; false when chattr or the file system does not have it.</summary>
    public static bool Set(string path, bool on)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", path]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
