using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>The window scenes tool (a child process that plays a scene in a window with scripted presses), built in the same configuration as the program.</summary>
public static class SceneTool
{
    public static string ToolPath
    {
        get
        {
            var configuration = new DirectoryInfo(Path.GetDirectoryName(GameProcess.ProgramPath)!).Parent!.Name;
            return Path.Combine(GameProcess.RepositoryRoot(), "tests", "Loftrun.TestTools.WindowScenes", "bin", configuration, "net10.0", "Loftrun.TestTools.WindowScenes.dll");
        }
    }

    /// <summary>Plays <paramref name="scene"/> and keeps its last frame as <paramref name="shotName"/>.png among the screenshots.</summary>
    public static async Task<(RunResult run, string shot)> RunAsync(string scene, string shotName, IReadOnlyDictionary<string, string?> environment)
    {
        var shot = Path.Combine(GameProcess.ScreenshotFolder, shotName + ".png");
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ToolPath, Path.Combine(GameProcess.RepositoryRoot(), "assets"), data, shot, scene }) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(GameProcess.Timeout);
        await process.WaitForExitAsync(cts.Token);
        return (new RunResult(process.ExitCode, await output, await errors, data), shot);
    }
}
