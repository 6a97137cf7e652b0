using System.Diagnostics;
using System.Numerics;
using Loftrun.Desktop;
using Loftrun.Desktop.Drawing;
using Loftrun.Engine;
using Rl = Raylib_cs;

// Window benchmarks, run in Release under a display (software GL under Xvfb is the reference):
//   (a) frame time of level 1 played by the automatic player, against a bare Raylib-cs loop that replays
//       every drawing call of the same frames (recorded as they were played) in the same window, the two
//       taking turns along the level; one frame halfway is replayed with freshly compiled shaders and its
//       pixels compared with the game's (the bench exits with 1 when over 0.5 % differ); median, mean,
//       p99 and worst frame of each, and of the gate course;
//   (b) time from process start to the first drawn frame, and of a whole one-frame process, against a bare
//       Raylib-cs window, taking turns;
//   (c) bytes allocated per frame in steady state.
//   (d) with --work, nothing timed: the fragments shaded per pixel, mesh corners and draw calls a frame.
//   (e) with --ghosts, only this: frame time of a play without and with the ghost of the same play, in turns.
//   (f) with --course-size [pairs], only the frame of a 3,000-piece level against a 300-piece one.
// Arguments: [frames] [--skip-gates] [--skip-start] [--skip-level] [--size WIDTHxHEIGHT] [--work] [--ghosts [pairs]] [--course-size [pairs]]
var argsList = args.ToList();
if (argsList.Count >= 2 && argsList[0] == "--startup")
{
    var code = Startup.Child(argsList[1]);
    ScratchFolders.DeleteAll();
    return code;
}
var frames = argsList.Count > 0 && int.TryParse(argsList[0], out var f) ? f : 1800;
DisplayUnavailableException.ThrowIfNoDisplay();
var sizeAt = argsList.IndexOf("--size");
if (sizeAt >= 0) BenchWindow.Size = ParseSize(argsList.ElementAtOrDefault(sizeAt + 1));
if (argsList.Contains("--work"))
{
    WorkCount.Run(frames);
    ScratchFolders.DeleteAll();
    return 0;
}
var courseAt = argsList.IndexOf("--course-size");
if (courseAt >= 0)
{
    var pairs = int.TryParse(argsList.ElementAtOrDefault(courseAt + 1), out var p) ? p : 7;
    new CourseSizeBench(argsList.Count > 0 && int.TryParse(argsList[0], out _) ? frames : 900, pairs).Run();
    ScratchFolders.DeleteAll();
    return 0;
}

var ghostsAt = argsList.IndexOf("--ghosts");
if (ghostsAt >= 0)
{
    GhostBench.Run(frames, int.TryParse(argsList.ElementAtOrDefault(ghostsAt + 1), out var p) ? p : 6);
    ScratchFolders.DeleteAll();
    return 0;
}

var samePicture = argsList.Contains("--skip-level") || new FrameBench(frames).Run();
if (!argsList.Contains("--skip-gates")) new GateFrameBench(frames).Run();
if (!argsList.Contains("--skip-start")) Startup.Compare(pairs: 7);
if (!samePicture)
{
    // The pictures are kept for a look.
    Console.Error.WriteLine("The bare replay did not draw the game's picture: its ratio does not count.");
    return 1;
}
ScratchFolders.DeleteAll();
return 0;

static (int, int) ParseSize(string? text)
{
    var parts = text?.Split('x') ?? [];
    if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0) return (w, h);
    throw new ArgumentException($"--size takes WIDTHxHEIGHT, e.g. 1920x1080, not '{text}'.");
}

/// <summary>Data folders the runs make under the temporary folder, removed once the runs are over.</summary>
internal static class ScratchFolders
{
    private static readonly List<string> Made = new();

    /// <summary>
    /// Only picks and remembers a unique path; it doesn't create the folder, which is why DeleteAll
    /// checks that it exists.
    /// </summary>
    public static string New(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Made.Add(path);
        return path;
    }

    /// <summary>
    /// A folder that can't be removed is reported and the rest are still tried. The list is cleared
    /// at the end, so a second call doesn't retry it.
    /// </summary>
    public static void DeleteAll()
    {
        foreach (var path in Made)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not remove {path}: {e.Message}");
            }
        }
        Made.Clear();
    }
}

internal sealed unsafe class FrameBench(int frames)
{
    private const int WarmUp = 120;
    private const int Pairs = 6;

    /// <summary>Most pixels of a replayed frame that may differ from the game's frame.</summary>
    private const double MostDifferentShare = 0.005;

    /// <summary>Runs the bench; false when the replay did not draw the game's picture.</summary>
    public bool Run()
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = ScratchFolders.New("loftrun-bench-window");
        var segment = Math.Max(60, (frames - WarmUp) / Pairs);
        // One untimed frame halfway along, between two pairs, is drawn by the game and by a fresh replay and compared.
        var checkFrame = WarmUp + Pairs / 2 * segment + 1;
        var shot = Path.Combine(data, "game-frame.png");
        using var host = new WindowHost(BenchWindow.Options(assets.Root, data) with
        {
            Input = new AutoPlayer(), Unpaced = true, ScreenshotPath = shot, ScreenshotFrame = checkFrame,
        });
        var recording = new Recording();
        host.Probe = recording;
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        using var bare = new BareReplay();

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < WarmUp; i++) host.RunFrame();

        // A stretch of the play is recorded as it is played (A), then replayed bare (B): A B A B ... along the level.
        var ours = new List<double>();
        var bareTimes = new List<double>();
        var ratios = new double[Pairs];
        var draw = new List<double>();
        long steadyBytes = 0, steadyDrawBytes = 0, calls = 0, commands = 0;
        var byProgram = new long[3];
        int steadyFrames = 0, allocating = 0;
        var picture = default(PictureCheck);
        var processor = TimeSpan.Zero;
        for (var pair = 0; pair < Pairs; pair++)
        {
            if (pair == Pairs / 2) picture = CheckPicture(host, recording, checkFrame, shot);
            recording.Start();
            var a = new double[segment];
            var cpuBefore = Stats.ProcessorTime();
            for (var k = 0; k < segment; k++)
            {
                var frame = host.Frame + 1;
                recording.BeginFrame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var drawBefore = host.DrawAllocatedBytes;
                var t0 = clock.Elapsed.TotalMilliseconds;
                host.RunFrame();
                a[k] = clock.Elapsed.TotalMilliseconds - t0;
                // Read before the bench's own lists grow.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                draw.Add(host.LastDrawSeconds * 1000.0);
                calls += host.DrawCalls;
                // Steady state: the run along the course, after start-up and before the finish screens.
                if (frame >= 300 && frame < 1300)
                {
                    steadyBytes += bytes;
                    if (bytes > 0) allocating++;
                    steadyDrawBytes += host.DrawAllocatedBytes - drawBefore;
                    steadyFrames++;
                }
            }
            processor += Stats.ProcessorTime() - cpuBefore;
            recording.Enabled = false;
            commands += recording.Commands.Count;
            for (var m = 0; m < recording.Meshes.Count; m++) byProgram[(int)recording.Meshes.Items[m].Program]++;
            bare.Prepare(recording);
            var b = new double[segment];
            for (var k = 0; k < segment; k++)
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                bare.DrawFrame(recording, k);
                b[k] = clock.Elapsed.TotalMilliseconds - t0;
            }
            ratios[pair] = Stats.Median(a) / Stats.Median(b);
            ours.AddRange(a);
            bareTimes.AddRange(b);
        }

        var o = ours.ToArray();
        var r = bareTimes.ToArray();
        var played = Pairs * segment;
        Console.WriteLine($"Level 1, frames {WarmUp}-{WarmUp + played + 1} at {Rl.Raylib.GetScreenWidth()} x {Rl.Raylib.GetScreenHeight()}, automatic player, no frame cap, renderer {host.RendererName}, multisampling {(host.Multisampled ? "on" : "off")}:");
        Console.WriteLine($"  ours (engine + game + drawing): {Stats.Describe(o)}");
        Console.WriteLine($"  bare Raylib-cs replay:          {Stats.Describe(r)}");
        Console.WriteLine($"  ratio ours / bare, {Pairs} pairs of {segment} frames (A B A B ...): median {Stats.Median(ratios):0.000}, spread {ratios.Min():0.000}-{ratios.Max():0.000}, mean {ratios.Average():0.000}, worst {ratios.Max():0.000} (goal <= 1.03)");
        var same = picture.Share <= MostDifferentShare;
        Console.WriteLine($"  replayed frame {checkFrame} against the game's: {picture.Different} of {picture.Pixels} pixels differ ({picture.Share * 100:0.000} %, at most {MostDifferentShare * 100:0.0} %){(same ? "" : $" - NOT THE SAME PICTURE: {picture.GamePath} and {picture.ReplayPath}")}");
        Console.WriteLine($"  ours p99 / median: {Stats.Percentile(o, 0.99) / Stats.Median(o):0.00} (goal <= 1.5); {1000 / Stats.Median(o):0} frames/s");
        Console.WriteLine($"  draw submission median {Stats.Median(draw.ToArray()):0.00} ms; {calls / (double)played:0} draw calls and {commands / (double)played:0} recorded drawing calls a frame; mesh draws a frame by program, as the game and the replay drew them: whole {byProgram[(int)SurfaceProgram.Full] / (double)played:0}, lean {byProgram[(int)SurfaceProgram.Lean] / (double)played:0}, matte {byProgram[(int)SurfaceProgram.Matte] / (double)played:0}");
        Console.WriteLine($"  processor time, all threads (the rasterizer's included): {processor.TotalMilliseconds / played:0.00} ms a frame");
        Console.WriteLine($"Allocation, frames 300-1300: {steadyBytes / (double)Math.Max(1, steadyFrames):0.0} bytes a frame in all ({steadyDrawBytes / (double)Math.Max(1, steadyFrames):0.0} of them while drawing), {allocating} of {steadyFrames} frames allocate (goal 0)");
        return same;
    }

    private readonly record struct PictureCheck(long Different, long Pixels, string GamePath, string ReplayPath)
    {
        public double Share => Pixels == 0 ? 1.0 : Different / (double)Pixels;
    }

    /// <summary>
    /// Plays frame <paramref name="checkFrame"/> recorded (the window writes it to <paramref name="shot"/> before
    /// showing it), replays it with shaders compiled afresh, so only what the recording carries sets them,
    /// and counts the pixels whose colour differs at all.
    /// </summary>
    private static PictureCheck CheckPicture(WindowHost host, Recording recording, int checkFrame, string shot)
    {
        if (host.Frame + 1 != checkFrame) throw new InvalidOperationException($"The picture check expected frame {checkFrame}, the game is at {host.Frame + 1}.");
        recording.Start();
        recording.BeginFrame();
        host.RunFrame();
        recording.Enabled = false;
        if (!File.Exists(shot)) throw new InvalidOperationException($"The game's frame {checkFrame} was not written to {shot}.");
        using var fresh = new BareReplay();
        fresh.Prepare(recording);
        var replayed = fresh.DrawFrameAndRead(recording, 0);
        var game = Rl.Raylib.LoadImage(shot);
        try
        {
            Rl.Raylib.ImageFormat(ref replayed, Rl.PixelFormat.UncompressedR8G8B8A8);
            Rl.Raylib.ImageFormat(ref game, Rl.PixelFormat.UncompressedR8G8B8A8);
            var replayPath = Path.ChangeExtension(shot, ".replay.png");
            Rl.Raylib.ExportImage(replayed, replayPath);
            long pixels = (long)game.Width * game.Height;
            if (replayed.Width != game.Width || replayed.Height != game.Height) return new PictureCheck(pixels, pixels, shot, replayPath);
            var a = (byte*)game.Data;
            var b = (byte*)replayed.Data;
            long different = 0;
            for (long p = 0; p < pixels; p++)
            {
                var i = p * 4;
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) different++;
            }
            return new PictureCheck(different, pixels, shot, replayPath);
        }
        finally
        {
            Rl.Raylib.UnloadImage(replayed);
            Rl.Raylib.UnloadImage(game);
        }
    }
}

/// <summary>Median, mean, worst and percentiles of frame times.</summary>
internal static class Stats
{
    /// <summary>
    /// Gives a measured value, never an average of two: for four values, 0.5 × 3 = 1.5 rounds to
    /// index 2, the third smallest.
    /// </summary>
    public static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>
    /// Nearest rank on a sorted copy, so the caller's order is kept. For 1680 values and p = 0.99,
    /// 0.99 × 1679 = 1662.21 picks index 1662. An empty array gives NaN.
    /// </summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>Processor time of the whole process (the software rasterizer's threads included): the work, less swayed by a busy machine than the wall clock.</summary>
    public static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>
    /// Needs at least one time, since Average and Max throw on an empty array.
    /// </summary>
    public static string Describe(double[] ms)
        => $"median {Median(ms):0.00} ms ({1000 / Median(ms):0} frames/s), mean {ms.Average():0.00}, p99 {Percentile(ms, 0.99):0.00}, worst {ms.Max():0.00} ms";
}

/// <summary>The gate course in the window, played by the automatic player: frame time and allocation, to set beside level 1's.</summary>
internal sealed class GateFrameBench(int frames)
{
    private const int WarmUp = 120;

    public void Run()
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = ScratchFolders.New("loftrun-bench-window");
        using var host = new WindowHost(BenchWindow.Options(assets.Root, data) with { Seed = 7, Input = new AutoPlayer(), Unpaced = true });
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);

        var times = new double[frames];
        long steadyBytes = 0;
        int steadyFrames = 0, allocating = 0;
        var clock = Stopwatch.StartNew();
        var processor = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            if (i == WarmUp) processor = Stats.ProcessorTime();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            times[i] = clock.Elapsed.TotalMilliseconds - t0;
            // Steady state: the run along the course, after the start panel.
            if (i >= 300 && i < 1300)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                steadyBytes += bytes;
                if (bytes > 0) allocating++;
                steadyFrames++;
            }
        }
        var timed = times.Skip(WarmUp).ToArray();
        var median = Stats.Median(timed);
        var cpu = (Stats.ProcessorTime() - processor).TotalMilliseconds / Math.Max(1, frames - WarmUp);
        Console.WriteLine($"Gate course, frames {WarmUp}-{frames} at {Rl.Raylib.GetScreenWidth()} x {Rl.Raylib.GetScreenHeight()}, automatic player (seed 7), no frame cap:");
        Console.WriteLine($"  ours (engine + game + drawing): {Stats.Describe(timed)}, 95th percentile {Stats.Percentile(timed, 0.95):0.00} ms; processor time, all threads: {cpu:0.00} ms a frame");
        Console.WriteLine($"  ours p99 / median: {Stats.Percentile(timed, 0.99) / median:0.00} (goal <= 1.5)");
        Console.WriteLine($"Allocation, frames 300-1300: {steadyBytes / (double)Math.Max(1, steadyFrames):0.0} bytes a frame, {allocating} of {steadyFrames} frames allocate (rows spawned, swipes, pickups)");
    }
}

/// <summary>Time to the first drawn frame, each start in a fresh process (the runtime's own start counts for both).</summary>
internal static class Startup
{
    /// <summary>
    /// Makes two comparisons: first up to the moment the first frame is drawn, then whole processes
    /// up to their exit.
    /// </summary>
    public static void Compare(int pairs)
    {
        Report("Start to the first drawn frame (the game's window host in this program, and a Raylib-cs window drawing one cube)",
            pairs, () => Measure("ours"), () => Measure("bare"));
        var (game, bare) = (Built("src/Loftrun", "Loftrun.dll"), Built("bench/Loftrun.Bench.BareWindow", "BareWindow.dll"));
        // FreshFolder is called inside the lambda, so each start gets a new data folder and counts
        // as a first start.
        Report("Start, one frame and exit, whole processes started alike (dotnet Loftrun.dll --frames 1 with a fresh data folder, dotnet BareWindow.dll --frames 1 --no-msaa)",
            pairs, () => Whole(game, "--frames", "1", "--data-dir", FreshFolder()), () => Whole(bare, "--frames", "1", "--no-msaa"));
    }

    private static void Report(string title, int pairs, Func<double> measureOurs, Func<double> measureBare)
    {
        var ours = new double[pairs];
        var bare = new double[pairs];
        var ratios = new double[pairs];
        // A warm-up pair: the system's file cache holds both programs' files afterwards.
        measureOurs();
        measureBare();
        for (var i = 0; i < pairs; i++)
        {
            ours[i] = measureOurs();
            bare[i] = measureBare();
            ratios[i] = ours[i] / bare[i];
        }
        Console.WriteLine($"{title}, {pairs} pairs of fresh processes (A B A B ...):");
        Console.WriteLine($"  ours: median {Stats.Median(ours):0} ms, mean {ours.Average():0}, worst {ours.Max():0} ms");
        Console.WriteLine($"  bare: median {Stats.Median(bare):0} ms, mean {bare.Average():0}, worst {bare.Max():0} ms");
        Console.WriteLine($"  ratio ours / bare: median {Stats.Median(ratios):0.00}, spread {ratios.Min():0.00}-{ratios.Max():0.00} (builds compiled as they go; bench/start-pair.sh times published builds)");
    }

    private static string FreshFolder() => ScratchFolders.New("loftrun-bench-start");

    /// <summary>A program's build output beside this one's (same configuration), built with this project.</summary>
    private static string Built(string project, string file)
    {
        // Reads framework and configuration from the end of this program's own path: in
        // bin/Release/X the framework is X and the configuration Release. The climb to the folder
        // holding Loftrun.slnx then gives the root from which the other project's matching output
        // is found.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Loftrun.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root (Loftrun.slnx) is not above the bench.");
        var path = Path.Combine(root.FullName, project, "bin", configuration, framework, file);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build {project} in {configuration} first.", path);
    }

    /// <summary>
    /// Milliseconds from launch to exit. A non-zero exit code throws with the child's output, so a
    /// failed start never enters the figures.
    /// </summary>
    private static double Whole(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both streams are drained while waiting; a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode}: {errors.Result}{output.Result}");
        return ms;
    }

    /// <summary>
    /// Starts this program again as a child and times it up to the marker line it prints after its
    /// first frame, not up to its exit.
    /// </summary>
    private static double Measure(string mode)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When this program was started through dotnet, the process path is dotnet itself, so the
        // assembly must be passed as the first argument.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(Startup).Assembly.Location);
        info.ArgumentList.Add("--startup");
        info.ArgumentList.Add(mode);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        string? line;
        // Skips any other output. A null line means the stream ended without the marker, which
        // throws below.
        while ((line = p.StandardOutput.ReadLine()) != null && line != "first-frame") { }
        var ms = clock.Elapsed.TotalMilliseconds;
        // Waits outside the measured time, so this child's shutdown doesn't overlap with the next
        // start.
        p.WaitForExit();
        if (line == null) throw new InvalidOperationException($"The {mode} start never drew a frame.");
        return ms;
    }

    /// <summary>
    /// The child's side of Measure: draws one frame, prints "first-frame" and returns the exit
    /// code. Any mode other than "bare" starts the game's own window.
    /// </summary>
    public static int Child(string mode)
    {
        if (mode == "bare")
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
            // As ours opens on a first start (fresh data folder): without multisampling.
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
            Rl.Raylib.InitWindow(540, 960, "bare");
            var mesh = Rl.Raylib.GenMeshCube(1, 1, 1);
            var material = Rl.Raylib.LoadMaterialDefault();
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(Rl.Color.SkyBlue);
            Rl.Raylib.BeginMode3D(new Rl.Camera3D(new Vector3(3, 3, 3), Vector3.Zero, Vector3.UnitY, 60f, Rl.CameraProjection.Perspective));
            Rl.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Rl.Raylib.EndMode3D();
            Rl.Raylib.EndDrawing();
            Console.WriteLine("first-frame");
            // The marker goes out before the window closes, so closing isn't part of the measured
            // time.
            Console.Out.Flush();
            Rl.Raylib.CloseWindow();
            return 0;
        }
        // As the program does: compile on spare cores and read the data files on a worker while the window opens.
        JitWarmup.Start(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly, typeof(WindowHost).Assembly);
        var root = Path.Combine(AppContext.BaseDirectory, "assets");
        var loading = Task.Run(() => GameAssets.Load(root));
        using var host = new WindowHost(BenchWindow.Options(root, ScratchFolders.New("loftrun-bench-start")));
        // Waits here for the load begun before the window was opened, so the two overlap. If the
        // load failed, its exception is thrown at this point.
        SceneBuilder.Register(loading.GetAwaiter().GetResult());
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrame();
        Console.WriteLine("first-frame");
        Console.Out.Flush();
        return 0;
    }
}

/// <summary>The window as the game opens it (fonts, data, shadows), for the benches to play or start in.</summary>
internal static class BenchWindow
{
    /// <summary>The window's size for the frame benches (the game's own by default).</summary>
    public static (int Width, int Height) Size = (540, 960);

    public static WindowOptions Options(string assetsRoot, string dataDirectory)
    {
        var fonts = Path.Combine(assetsRoot, "fonts");
        return new WindowOptions
        {
            Width = Size.Width,
            Height = Size.Height,
            FrameTime = 1f / 60f,
            DataDirectory = dataDirectory,
            LogToStandardError = false,
            AssetsDirectory = assetsRoot,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
        };
    }
}
