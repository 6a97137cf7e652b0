using System.Collections.Concurrent;

namespace Loftrun.Window.Tests;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    public const string Name = "window";
}

/// <summary>One picture the program took of itself, and how the run ended.</summary>
public sealed record Shot(RunResult Run, string Path)
{
    public Picture Picture { get; } = Picture.Load(Path);
}

/// <summary>
/// The virtual screen and the screenshot runs shared by the window tests. The runs use a fixed frame
/// time, so frame N shows the same moment of the automatic player's run as a headless run would.
/// All of them start together on first use and run side by side.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const string FrameTime = "0.016666668";

    /// <summary>The moments of level 1 pictured: name, frame, whether the automatic player plays.</summary>
    public static readonly (string name, int frame, bool autoplay)[] Moments =
    [
        ("start", 30, false),
        ("flight", 1305, true),
        ("staircase", 1895, true),
        ("end", 2030, true),
    ];

    private readonly ConcurrentDictionary<string, Task<Shot>> _shots = new();
    private readonly object _gate = new();

    public VirtualScreen Screen { get; } = new();

    public void SkipWithoutDisplay() => Skip.If(Screen.Display == null, Screen.SkipReason);

    public Task<Shot> ShotAsync(string name)
    {
        lock (_gate)
        {
            if (_shots.IsEmpty)
                foreach (var m in Moments) _shots[m.name] = TakeAsync(m.name, m.frame, m.autoplay);
        }
        return _shots[name];
    }

    private async Task<Shot> TakeAsync(string name, int frame, bool autoplay)
    {
        var path = System.IO.Path.Combine(GameProcess.ScreenshotFolder, $"{name}.png");
        File.Delete(path);
        var args = new List<string> { "--dt", FrameTime, "--frames", frame.ToString(), "--screenshot", path };
        if (autoplay) args.Add("--autoplay");
        var run = await GameProcess.RunAsync(args, Screen.ProgramEnvironment);
        if (run.ExitCode != 0) throw new InvalidOperationException($"The run for '{name}' exited with {run.ExitCode}: {run.Errors}");
        if (!File.Exists(path)) throw new InvalidOperationException($"The run for '{name}' wrote no screenshot: {run.Errors}");
        return new Shot(run, path);
    }

    public void Dispose() => Screen.Dispose();
}
