/*
 * Launches the built game or the window scenes tool through `dotnet` as a child process and
 * gathers its exit code, output and data folder into a RunResult. Paths are built from the
 * repository root, found by walking up from the test binaries, and from the build configuration of
 * this assembly. RunAsync and RunWindowSceneAsync start and wait in one call. A test that acts on
 * the live game calls Start, may call Terminate, and then passes the process and its data folder
 * to FinishAsync.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Loftrun.Window.Tests;

/// <summary>What a run of the program left: exit code, output and its data folder.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors, string DataDirectory);

/// <summary>Runs the built program (dotnet Loftrun.dll) as its own process, with a temporary data folder.</summary>
public static class GameProcess
{
    /// <summary>
    /// Counted from the call of FinishAsync, so the time a test spends with a running game before
    /// that is not included.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    /// <summary>The program built beside these tests (same configuration), found from the repository root.</summary>
    public static string ProgramPath
    {
        get
        {
            // Taken from the assembly metadata entry "Configuration", or Debug without one: with
            // Release the path below runs through bin/Release/net10.0.
            var configuration = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "Configuration")?.Value ?? "Debug";
            var root = RepositoryRoot();
            var path = Path.Combine(root, "src", "Loftrun", "bin", configuration, "net10.0", "Loftrun.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"The program is not built at {path}.", path);
            return path;
        }
    }

    /// <summary>The window scenes tool, built in the same configuration as the program.</summary>
    public static string WindowScenesPath
    {
        get
        {
            // The folder above the one holding the program: bin/Release/net10.0/Loftrun.dll gives
            // "Release". Going through ProgramPath also means this throws when the game is not
            // built.
            var configuration = new DirectoryInfo(Path.GetDirectoryName(ProgramPath)!).Parent!.Name;
            return Path.Combine(RepositoryRoot(), "tests", "Loftrun.TestTools.WindowScenes", "bin", configuration, "net10.0", "Loftrun.TestTools.WindowScenes.dll");
        }
    }

    /// <summary>Runs one scene of the window scenes tool with the shipped assets and a temporary data folder; it writes its picture to <paramref name="shot"/>.</summary>
    public static async Task<RunResult> RunWindowSceneAsync(string scene, string shot, IReadOnlyDictionary<string, string?> environment)
    {
        var data = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The tool reads its arguments by position, so the order after the DLL must stay assets,
        // data, screenshot, scene.
        foreach (var a in new[] { WindowScenesPath, Path.Combine(RepositoryRoot(), "assets"), data, shot, scene }) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            // The child inherits this process's environment; a null value takes a variable out of
            // it, any other value sets or replaces it.
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        return await FinishAsync(process, data);
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Loftrun.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No repository root (Loftrun.slnx) above {AppContext.BaseDirectory}.");
    }

    /// <summary>Where screenshots are kept after the tests: TestResults/screenshots beside the test binaries.</summary>
    public static string ScreenshotFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static Process Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, out string dataDirectory)
    {
        // A new GUID for each start keeps runs side by side from sharing saved state.
        dataDirectory = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDirectory);
        foreach (var (k, v) in environment)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    public static async Task<RunResult> RunAsync(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        using var process = Start(arguments, environment, out var data);
        return await FinishAsync(process, data);
    }

    public static async Task<RunResult> FinishAsync(Process process, string dataDirectory)
    {
        // Both reads start before the wait: a child that fills a pipe nobody drains blocks on its
        // write and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree goes, since a surviving child process could hold the error pipe open
            // and keep the read awaited below from ending.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {Timeout}: {await errors}");
        }
        return new RunResult(process.ExitCode, await output, await errors, dataDirectory);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Sends SIGTERM, which a program can handle, where Process.Kill would end it at once:
    /// FocusWindowTests expects exit code 0 and a screenshot afterwards. It does not wait for the
    /// exit; FinishAsync does.
    /// </summary>
    public static void Terminate(Process process)
    {
        const int sigterm = 15;
        if (kill(process.Id, sigterm) != 0) throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
    }
}
