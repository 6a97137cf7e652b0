using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>
/// A display for the window tests: an Xvfb of our own on a free display number, stopped afterwards, so the
/// collections of tests run side by side, each on a screen of its own where no other window takes the
/// pointer or the keys. Without Xvfb, the one the tests run under (DISPLAY), shared; where neither exists
/// the tests are skipped with the reason.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private Process? _xvfb;

    /// <summary>Taken by the tests that press keys or click while the screen is shared, one at a time.</summary>
    private static readonly SemaphoreSlim SharedInput = new(1);

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            if (!string.IsNullOrEmpty(existing))
            {
                Display = existing;
                Shared = true;
            }
            else SkipReason = "no display: DISPLAY is not set and there is no Xvfb binary to start a virtual screen (apt-get install xvfb)";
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

    /// <summary>The screen is the one the tests run under, with the windows of every other collection on it.</summary>
    public bool Shared { get; private set; }

    public void SkipWithoutDisplay() => Skip.If(Display == null, SkipReason);

    /// <summary>
    /// Held while a test sends its window keys or clicks. On a screen of our own there is nobody else to wait
    /// for; on a shared one the tests that send input take turns.
    /// </summary>
    public async Task<IDisposable> InputTurnAsync()
    {
        if (!Shared) return new Turn(null);
        await SharedInput.WaitAsync();
        return new Turn(SharedInput);
    }

    private sealed class Turn(SemaphoreSlim? held) : IDisposable
    {
        public void Dispose() => held?.Release();
    }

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
