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
        for (var n = 91; n < 160 && Display == null; n++)
        {
            if (Taken(n)) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var process = Process.Start(info);
            if (process == null) continue;
            process.ErrorDataReceived += static (_, _) => { };
            process.OutputDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Ready once its socket appears; a taken number makes it exit at once.
            for (var wait = 0; wait < 100 && !process.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    _xvfb = process;
                    Display = $":{n}";
                    break;
                }
                Thread.Sleep(100);
            }
            if (Display == null)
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

    // A number is taken while the server named in its lock file lives; Xvfb itself clears the lock and
    // socket that a killed server left behind, so those numbers are free again.
    private static bool Taken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}") && !StaleSocket(n);
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static bool StaleSocket(int n)
    {
        try
        {
            // Nothing listens on a socket that outlived its server.
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return true;
        }
    }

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
                _xvfb.Kill();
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
