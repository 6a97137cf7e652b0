using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>
/// A display for the window tests: the one the tests run under (DISPLAY), or an Xvfb of our own on a
/// free display number, stopped afterwards. Where neither exists the tests are skipped with the reason.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private Process? _xvfb;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "no display: DISPLAY is not set and there is no Xvfb binary to start a virtual screen (apt-get install xvfb)";
            return;
        }
        // Xvfb picks a free display number itself and writes it back once it listens: no race with
        // other virtual screens starting at the same time, and no stale socket files to skip.
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var process = Process.Start(info);
        if (process != null)
        {
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            var number = process.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out var n) && !process.HasExited)
            {
                _xvfb = process;
                Display = $":{n}";
            }
            else
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
            }
        }
        if (Display == null) SkipReason = "Xvfb is installed but would not start a virtual screen";
    }

    /// <summary>The display name to give the program, or null when the tests must be skipped.</summary>
    public string? Display { get; private set; }

    public string? SkipReason { get; private set; }

    public IReadOnlyDictionary<string, string?> ProgramEnvironment => new Dictionary<string, string?>
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
    };

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/bin/" + name) ? "/usr/bin/" + name : null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                // A terminate signal lets Xvfb remove its socket and lock files; kill only if it lingers.
                GameProcess.Terminate(_xvfb);
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            _xvfb.Dispose();
            _xvfb = null;
        }
    }
}
