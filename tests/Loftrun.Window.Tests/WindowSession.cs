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
/// The virtual screen and the screenshot runs shared by the window tests of pictures. The runs use a fixed
/// frame time, so frame N shows the same moment of the automatic player's run as a headless run would.
/// All of them start together on first use and run side by side.
/// </summary>
public sealed class WindowSession : IDisposable
{
    public const string FrameTime = "0.016666668";

    /// <summary>
    /// Frames drawn before a pictured one; the frames before them run undrawn. What the renderer makes a little
    /// at a time (the labels' pictures, a couple a frame) has caught up by the picture: it then differs from a
    /// picture of a run drawn whole at most in a few pixels where two surfaces lie at the same depth.
    /// </summary>
    public const int DrawnBefore = 30;

    /// <summary>The environment of a run pictured at <paramref name="frame"/>: the frames up to half a second before it are not drawn.</summary>
    public static IReadOnlyDictionary<string, string?> PicturedAt(VirtualScreen screen, int frame) =>
        new Dictionary<string, string?>(screen.ProgramEnvironment) { ["LOFTRUN_DRAW_FROM_FRAME"] = (frame - DrawnBefore).ToString() };

    /// <summary>
    /// The moments of level 1 pictured: name, frame, whether the automatic player plays. The late
    /// moments are counted back from the frame at which the end-of-level screen opens, which a
    /// headless run of the same play finds first, so the pictures follow the level as it is tuned.
    /// </summary>
    private static (string name, int frame, bool autoplay, int width, int height)[] Moments(int endScreenFrame) =>
    [
        ("start", 30, false, 540, 960),
        // A moment after the first row of coins was picked, their "+10" still rising.
        ("coin", 225, true, 540, 960),
        ("flight", 1305, true, 540, 960),
        // The win comes two seconds (120 frames) before the end screen; a little over six seconds
        // before it the runner, flying for the chest, passes the finish line with every step in view.
        ("staircase", endScreenFrame - 500, true, 540, 960),
        ("end", endScreenFrame + 40, true, 540, 960),
        .. WideWindows.SelectMany(w => new[]
        {
            ($"start-{w.width}x{w.height}", 30, false, w.width, w.height),
            ($"run-{w.width}x{w.height}", 600, true, w.width, w.height),
            ($"end-{w.width}x{w.height}", endScreenFrame + 40, true, w.width, w.height),
        }),
    ];

    /// <summary>Landscape windows pictured besides the portrait one: a laptop's window and a full-HD screen.</summary>
    public static readonly (int width, int height)[] WideWindows = [(1280, 720), (1920, 1080)];

    /// <summary>The frame at which the end-of-level screen of level 1 opens under the automatic player.</summary>
    private static async Task<int> EndScreenFrameAsync(IReadOnlyDictionary<string, string?> environment)
    {
        var run = await GameProcess.RunAsync(["--headless", "--autoplay", "--plays", "1", "--dt", FrameTime, "--report", "-"], environment);
        if (run.ExitCode != 0) throw new InvalidOperationException($"The headless run exited with {run.ExitCode}: {run.Errors}");
        using var report = System.Text.Json.JsonDocument.Parse(run.Output);
        return report.RootElement.GetProperty("frames").GetInt32();
    }

    /// <summary>The gate course's seed: its course and the automatic player's run through it repeat.</summary>
    public const string GateSeed = "7";

    /// <summary>
    /// The moments of a gate run pictured: the start panel; three balloons stacked for the tall gate they
    /// meet next, which is marked; the gate passed blinking, a "+1" over the balloons; a little later the
    /// balloons side by side for the next marked gate, the "+1" still rising (moments of the seed's run,
    /// which passes that gate at frame 1045, as tuned); and the results of the run.
    /// </summary>
    private static (string name, int frame, bool autoplay, int width, int height)[] GateMoments(int resultsFrame) =>
    [
        ("gate-start", 30, false, 540, 960),
        ("gate-mark", 1025, true, 540, 960),
        ("gate-flash", 1047, true, 540, 960),
        ("gate-pass", 1102, true, 540, 960),
        ("gate-results", resultsFrame + 40, true, 540, 960),
        .. WideWindows.Select(w => ($"gate-start-{w.width}x{w.height}", 30, false, w.width, w.height)),
    ];

    private Task<Shot>? _gateFail;

    /// <summary>The first gate the automatic player fails once it lets go (the window scenes tool's gate-fail scene).</summary>
    public Task<Shot> GateFailShotAsync()
    {
        StartAll();
        return _gateFail!;
    }

    private async Task<Shot> TakeGateFailAsync()
    {
        await _running.WaitAsync();
        try
        {
            var (run, path) = await SceneTool.RunAsync("gate-fail", "gate-fail", Screen.ProgramEnvironment);
            if (run.ExitCode != 0) throw new InvalidOperationException($"The gate-fail scene exited with {run.ExitCode}: {run.Errors}");
            if (!File.Exists(path)) throw new InvalidOperationException($"The gate-fail scene wrote no screenshot: {run.Errors}");
            return new Shot(run, path);
        }
        finally
        {
            _running.Release();
        }
    }

    private static readonly string[] GateArguments = ["--course", "gates", "--seed", GateSeed];

    /// <summary>The frame at which the results of the first gate run open under the automatic player.</summary>
    private static async Task<int> GateResultsFrameAsync(IReadOnlyDictionary<string, string?> environment)
    {
        var run = await GameProcess.RunAsync(["--headless", "--autoplay", "--plays", "1", "--dt", FrameTime, "--report", "-", .. GateArguments], environment);
        if (run.ExitCode != 0) throw new InvalidOperationException($"The headless gate run exited with {run.ExitCode}: {run.Errors}");
        using var report = System.Text.Json.JsonDocument.Parse(run.Output);
        return report.RootElement.GetProperty("frames").GetInt32();
    }

    private readonly ConcurrentDictionary<string, Task<Shot>> _gateShots = new();

    public Task<Shot> GateShotAsync(string name)
    {
        StartAll();
        return _gateShots[name];
    }

    private async Task<Shot> TakeGateAtAsync(string name, Task<int> resultsFrame, bool autoplay)
    {
        var m = Array.Find(GateMoments(await resultsFrame), m => m.name == name);
        await _running.WaitAsync();
        try
        {
            return await TakeAsync(name, m.frame, autoplay, m.width, m.height, GateArguments);
        }
        finally
        {
            _running.Release();
        }
    }

    private readonly ConcurrentDictionary<string, Task<Shot>> _shots = new();

    // A few runs at a time, so each finishes within its time on a loaded machine.
    private readonly SemaphoreSlim _running = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
    private readonly object _gate = new();

    public VirtualScreen Screen { get; } = new();

    public void SkipWithoutDisplay() => Skip.If(Screen.Display == null, Screen.SkipReason);

    public Task<Shot> ShotAsync(string name)
    {
        StartAll();
        return _shots[name];
    }

    /// <summary>Starts every run of the session at the first picture asked for, the longest first.</summary>
    private void StartAll()
    {
        lock (_gate)
        {
            if (_gateFail != null) return;
            _race = new RaceShots(Screen);
            var end = EndScreenFrameAsync(Screen.ProgramEnvironment);
            foreach (var m in Moments(0))
                _shots[m.name] = TakeAtAsync(m.name, end);
            var results = GateResultsFrameAsync(Screen.ProgramEnvironment);
            foreach (var m in GateMoments(0))
                _gateShots[m.name] = TakeGateAtAsync(m.name, results, m.autoplay);
            _gateFail = TakeGateFailAsync();
        }
    }

    private RaceShots? _race;

    /// <summary>The pictures of a race on a short gate course: "race" (a moment of it) and "race-results".</summary>
    public Task<Shot> RaceShotAsync(string name)
    {
        StartAll();
        return name == "race" ? _race!.Race : _race!.Results;
    }

    private async Task<Shot> TakeAtAsync(string name, Task<int> endScreenFrame)
    {
        var m = Array.Find(Moments(await endScreenFrame), m => m.name == name);
        await _running.WaitAsync();
        try
        {
            return await TakeAsync(name, m.frame, m.autoplay, m.width, m.height);
        }
        finally
        {
            _running.Release();
        }
    }

    private async Task<Shot> TakeAsync(string name, int frame, bool autoplay, int width, int height, IEnumerable<string>? extra = null)
    {
        var path = System.IO.Path.Combine(GameProcess.ScreenshotFolder, $"{name}.png");
        File.Delete(path);
        var args = new List<string> { "--dt", FrameTime, "--frames", frame.ToString(), "--screenshot", path, "--width", width.ToString(), "--height", height.ToString() };
        if (autoplay) args.Add("--autoplay");
        if (extra != null) args.AddRange(extra);
        var run = await GameProcess.RunAsync(args, PicturedAt(Screen, frame));
        if (run.ExitCode != 0) throw new InvalidOperationException($"The run for '{name}' exited with {run.ExitCode}: {run.Errors}");
        if (!File.Exists(path)) throw new InvalidOperationException($"The run for '{name}' wrote no screenshot: {run.Errors}");
        return new Shot(run, path);
    }

    public void Dispose()
    {
        Screen.Dispose();
        _running.Dispose();
    }
}
