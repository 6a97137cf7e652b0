namespace Loftrun.Window.Tests;

/// <summary>
/// A gate race on a short course (150 m, seed 7) under the automatic player, pictured at frame 450 and at its
/// results. The results' run is drawn whole, frame by frame: one run of the session that draws every frame.
/// </summary>
public sealed class RaceShots
{
    public RaceShots(VirtualScreen screen)
    {
        var assets = ShortCourse();
        Results = TakeAsync("race-results", ["--plays", "1"], assets, screen.ProgramEnvironment);
        Race = TakeAsync("race", ["--frames", "450"], assets, WindowSession.PicturedAt(screen, 450));
    }

    public Task<Shot> Race { get; }

    public Task<Shot> Results { get; }

    /// <summary>A copy of the shipped data files with a 150 m gate course.</summary>
    private static string ShortCourse()
    {
        var source = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath)!, "assets");
        var target = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", "short-course-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var data = Path.Combine(target, "config", "data.json");
        var text = File.ReadAllText(data);
        const string length = "\"LevelLength\": 540.0";
        if (!text.Contains(length)) throw new InvalidOperationException("config/data.json no longer holds " + length);
        File.WriteAllText(data, text.Replace(length, "\"LevelLength\": 150.0"));
        return target;
    }

    private static async Task<Shot> TakeAsync(string name, string[] moment, string assets, IReadOnlyDictionary<string, string?> environment)
    {
        var path = Path.Combine(GameProcess.ScreenshotFolder, $"{name}.png");
        File.Delete(path);
        string[] args = ["--course", "gates", "--autoplay", "--seed", "7", "--dt", WindowSession.FrameTime, "--assets", assets, "--screenshot", path, .. moment];
        var run = await GameProcess.RunAsync(args, environment);
        if (run.ExitCode != 0) throw new InvalidOperationException($"The run for '{name}' exited with {run.ExitCode}: {run.Errors}");
        if (!File.Exists(path)) throw new InvalidOperationException($"The run for '{name}' wrote no screenshot: {run.Errors}");
        return new Shot(run, path);
    }
}
