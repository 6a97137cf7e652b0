/*
 * Gives the service tests a temporary folder, a capture of the log, a fact limited to Linux and a
 * child process to talk to. The disposable ones undo their effect in Dispose, so tests hold them
 * in a using or dispose them with the test class. A Hammer starts its child in the constructor; a
 * test then typically reads a line to know the child is ready, signals, kills or closes its input,
 * and waits for the exit. The child's standard error is gathered on another thread, so _stderr is
 * locked wherever it is read or written.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Loftrun.Engine.Tests.Services;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        // The new Guid keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "loftrun-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted because GetFiles promises no order.
    /// </summary>
    public string[] Names(string pattern = "*")
        => Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            // Clean-up that meets an I/O error leaves the folder behind and does not fail the
            // test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log entries written outside a running engine, restoring the previous sink after.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogSink? _previous;
    private readonly LogSink _sink = new(null, toStandardError: false);

    public LogCapture()
    {
        _previous = Log.Sink;
        // Log.Sink is static, so nested captures must be disposed in reverse order or the wrong
        // sink is put back.
        Log.Sink = _sink;
    }

    public IReadOnlyList<LogEntry> Entries => _sink.Entries;

    public LogEntry[] Errors => _sink.Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    public void Dispose()
    {
        // The previous sink returns first, so no entry is sent to one already disposed.
        Log.Sink = _previous;
        _sink.Dispose();
    }
}

/// <summary>A fact that only runs on Linux (process signals, flock).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux.";
    }
}

/// <summary>The PrefsHammer tool running as a child process, with its standard streams redirected.</summary>
public sealed class Hammer : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _stderr = new();

    public Hammer(string dataDirectory, string mode)
    {
        var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Loftrun.TestTools.PrefsHammer.dll");
        Assert.True(System.IO.File.Exists(dll), $"{dll} is missing: the test project builds it.");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed as separate arguments, so a path with spaces needs no quoting.
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dataDirectory);
        info.ArgumentList.Add(mode);
        _process = Process.Start(info)!;
        // The handler is attached before reading begins so that no line is missed. Reading in the
        // background also keeps the child from blocking on a full error pipe while the test reads
        // its output. Data is null once, at the end of the stream.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string StandardError
    {
        get
        {
            lock (_stderr) return _stderr.ToString();
        }
    }

    private static string DotnetHost()
    {
        // Tries the host named by the SDK, then this process if it is dotnet itself, and last
        // whatever dotnet the search path finds.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && System.IO.File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The next line the child printed; fails when it ended instead.</summary>
    public string ReadLine()
    {
        var line = _process.StandardOutput.ReadLine();
        // Assert.Fail throws, so a null line never reaches the return.
        if (line == null) Assert.Fail($"The child ended early (exit {ExitCodeOrNone()}). stderr:\n{StandardError}");
        return line;
    }

    /// <summary>Everything it prints until it ends.</summary>
    public List<string> ReadToEnd()
    {
        var lines = new List<string>();
        while (_process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    public void CloseInput() => _process.StandardInput.Close();

    /// <summary>
    /// On Linux this is SIGKILL, which the child cannot handle, so none of its shutdown code runs.
    /// </summary>
    public void KillHard() => _process.Kill(entireProcessTree: false);

    /// <summary>
    /// kill returns 0 when the signal was sent and -1 when it failed.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public int WaitForExit()
    {
        // A guard against a hung child, not a measurement.
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(60)), "The child did not end.");
        // The wait with a time limit can return before the last error lines have been handled;
        // this one also waits for them, so StandardError is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private string ExitCodeOrNone()
    {
        // The output can close a moment before the process ends, so give it a little time to have
        // an exit code.
        _process.WaitForExit(TimeSpan.FromSeconds(5));
        return _process.HasExited ? _process.ExitCode.ToString() : "none";
    }

    public void Dispose()
    {
        // Keeps a child from outliving a test that failed before ending it.
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
