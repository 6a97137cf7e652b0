using System.Diagnostics;
using System.Numerics;
using Loftrun.Desktop;
using Loftrun.Desktop.Drawing;
using Loftrun.Engine;
using Rl = Raylib_cs;

// Window benchmarks, run in Release under a display (software GL under Xvfb is the reference):
//   (a) frame time of level 1 played by the automatic player, against a bare Raylib loop that
//       draws the same meshes with the same transforms (recorded from our frames) in the same window;
//   (b) time from process start to the first drawn frame, against a bare Raylib window;
//   (c) bytes allocated per frame in steady state.
var argsList = args.ToList();
if (argsList.Count >= 2 && argsList[0] == "--startup") return Startup.Child(argsList[1]);
var frames = argsList.Count > 0 && int.TryParse(argsList[0], out var f) ? f : 1800;
DisplayUnavailableException.ThrowIfNoDisplay();

var frameBench = new FrameBench(frames);
frameBench.Run();
new GateFrameBench(frames).Run();
Startup.Compare(runs: 5);
return 0;

/// <summary>What one frame drew: its views and meshes, in order.</summary>
internal sealed class Recording : IRenderProbe
{
    public readonly List<(int first, int count, Matrix4x4 view, Matrix4x4 projection)> Views = new(8192);
    public (GpuMesh mesh, Matrix4x4 world, Loftrun.Engine.Color color)[] Items = new (GpuMesh, Matrix4x4, Loftrun.Engine.Color)[1 << 20];
    public int Count;
    public readonly List<(int firstView, int viewCount)> Frames = new(8192);
    private int _frameViews;
    public bool Enabled;

    public void BeginFrame() => _frameViews = Views.Count;
    public void EndFrame() => Frames.Add((_frameViews, Views.Count - _frameViews));

    public void View(in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        if (!Enabled) return;
        Views.Add((Count, 0, view, projection));
    }

    public readonly List<(int view, float y0, float y1, Rl.Color bottom, Rl.Color top)> Sky = new(1 << 16);

    public void SkyBand(float y0, float y1, Rl.Color bottom, Rl.Color top)
    {
        if (Enabled && Views.Count > 0) Sky.Add((Views.Count - 1, y0, y1, bottom, top));
    }

    public void Mesh(GpuMesh mesh, in Matrix4x4 world, Loftrun.Engine.Color color)
    {
        if (!Enabled || Views.Count == 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = (mesh, world, color);
        var v = Views[^1];
        Views[^1] = (v.first, v.count + 1, v.view, v.projection);
    }
}

internal sealed class FrameBench(int frames)
{
    private const int WarmUp = 120;

    public void Run()
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = Path.Combine(Path.GetTempPath(), "loftrun-bench-window", Guid.NewGuid().ToString("N"));
        var fonts = Path.Combine(assets.Root, "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            FrameTime = 1f / 60f,
            Input = new AutoPlayer(),
            DataDirectory = data,
            LogToStandardError = false,
            AssetsDirectory = assets.Root,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
            Unpaced = true,
        });
        var recording = new Recording();
        host.Probe = recording;
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);

        var ours = new double[frames];
        var draw = new double[frames];
        long steadyBytes = 0, steadyDrawBytes = 0;
        var steadyFrames = 0;
        var calls = 0L;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            recording.Enabled = i >= WarmUp;
            recording.BeginFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var drawBefore = host.DrawAllocatedBytes;
            var t0 = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            ours[i] = clock.Elapsed.TotalMilliseconds - t0;
            draw[i] = host.LastDrawSeconds * 1000.0;
            calls += host.DrawCalls;
            if (recording.Enabled) recording.EndFrame();
            // Steady state: the run along the course, after start-up and before the finish screens.
            if (i >= 300 && i < 1300)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyDrawBytes += host.DrawAllocatedBytes - drawBefore;
                steadyFrames++;
            }
        }
        var bare = Bare(recording);

        var timed = ours.Skip(WarmUp).ToArray();
        var oursMedian = Median(timed);
        var bareMedian = Median(bare);
        Console.WriteLine($"Level 1, {frames} frames at {Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()}, automatic player, no frame cap:");
        Console.WriteLine($"  ours (engine + game + drawing): median {oursMedian:0.00} ms ({1000 / oursMedian:0} frames/s), 95th percentile {Percentile(timed, 0.95):0.00} ms");
        Console.WriteLine($"  of which draw submission:       median {Median(draw.Skip(WarmUp).ToArray()):0.00} ms, {calls / (double)frames:0} draw calls a frame");
        Console.WriteLine($"  bare Raylib, same meshes:       median {bareMedian:0.00} ms ({1000 / bareMedian:0} frames/s), {recording.Count / (double)Math.Max(1, recording.Frames.Count):0} meshes a frame");
        Console.WriteLine($"  ratio ours / bare:              {oursMedian / bareMedian:0.00} (goal <= 1.2; goal >= 60 frames/s)");
        Console.WriteLine($"Allocation, frames 300-1300: {steadyBytes / (double)Math.Max(1, steadyFrames):0.0} bytes a frame in all ({steadyDrawBytes / (double)Math.Max(1, steadyFrames):0.0} of them while drawing; goal 0)");
    }

    /// <summary>Replays the recorded frames with plain DrawMesh calls: our shader, no engine, no sorting, no interface.</summary>
    private static unsafe double[] Bare(Recording rec)
    {
        using var shader = new SurfaceShader(instanced: false);
        var material = Rl.Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var plain = new Material("Bare", Loftrun.Engine.Color.white);
        var times = new double[rec.Frames.Count];
        var clock = Stopwatch.StartNew();
        var light = Vector3.Normalize(new Vector3(0.32f, 0.77f, -0.56f));
        for (var f = 0; f < rec.Frames.Count; f++)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(150, 200, 255, 255));
            var (firstView, viewCount) = rec.Frames[f];
            for (var v = firstView; v < firstView + viewCount; v++)
            {
                var (first, count, view, projection) = rec.Views[v];
                Matrix4x4.Invert(Matrix4x4.Transpose(view), out var inverse);
                Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, Rl.CameraProjection.Perspective));
                Rl.Rlgl.SetMatrixProjection(projection);
                Rl.Rlgl.SetMatrixModelView(view);
                Rl.Rlgl.SetCullFace(0);
                shader.SetFrame(light, Vector3.One, new Vector3(0.55f, 0.6f, 0.7f), inverse.Translation, true, new Vector3(0.8f, 0.9f, 1f), 45f, 170f);
                shader.Apply(plain, 0);
                for (var i = first; i < first + count; i++)
                {
                    ref var item = ref rec.Items[i];
                    material.Maps[0].Color = Colors.ToRaylib(item.color);
                    Rl.Raylib.DrawMesh(item.mesh.Mesh, material, Matrix4x4.Transpose(item.world));
                }
                Rl.Rlgl.SetCullFace(1);
                Rl.Raylib.EndMode3D();
            }
            Rl.Raylib.EndDrawing();
            times[f] = clock.Elapsed.TotalMilliseconds - t0;
        }
        return times;
    }

    public static double Median(double[] values) => Percentile(values, 0.5);

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}

/// <summary>The gate course in the window, played by the automatic player: frame time and allocation, to set beside level 1's.</summary>
internal sealed class GateFrameBench(int frames)
{
    private const int WarmUp = 120;

    public void Run()
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = Path.Combine(Path.GetTempPath(), "loftrun-bench-window", Guid.NewGuid().ToString("N"));
        var fonts = Path.Combine(assets.Root, "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            FrameTime = 1f / 60f,
            Seed = 7,
            Input = new AutoPlayer(),
            DataDirectory = data,
            LogToStandardError = false,
            AssetsDirectory = assets.Root,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
            Unpaced = true,
        });
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);

        var times = new double[frames];
        long steadyBytes = 0;
        int steadyFrames = 0, allocating = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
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
        var median = FrameBench.Median(timed);
        Console.WriteLine($"Gate course, {frames} frames, automatic player (seed 7), no frame cap:");
        Console.WriteLine($"  ours (engine + game + drawing): median {median:0.00} ms ({1000 / median:0} frames/s), 95th percentile {FrameBench.Percentile(timed, 0.95):0.00} ms");
        Console.WriteLine($"Allocation, frames 300-1300: {steadyBytes / (double)Math.Max(1, steadyFrames):0.0} bytes a frame, {allocating} of {steadyFrames} frames allocate (rows spawned, swipes, pickups)");
    }
}

/// <summary>Time to the first drawn frame, each start in a fresh process (the runtime's own start counts for both).</summary>
internal static class Startup
{
    public static void Compare(int runs)
    {
        var ours = new double[runs];
        var bare = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            ours[i] = Measure("ours");
            bare[i] = Measure("bare");
        }
        var o = FrameBench.Median(ours);
        var b = FrameBench.Median(bare);
        Console.WriteLine($"Start to first drawn frame (median of {runs} fresh processes): ours {o:0} ms, bare Raylib window {b:0} ms, ratio {o / b:0.00} (goal <= 1.5)");
    }

    private static double Measure(string mode)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(Startup).Assembly.Location);
        info.ArgumentList.Add("--startup");
        info.ArgumentList.Add(mode);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "first-frame") { }
        var ms = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        if (line == null) throw new InvalidOperationException($"The {mode} start never drew a frame.");
        return ms;
    }

    public static int Child(string mode)
    {
        if (mode == "bare")
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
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
            Console.Out.Flush();
            Rl.Raylib.CloseWindow();
            return 0;
        }
        // As the program does: compile on spare cores and read the data files on a worker while the window opens.
        JitWarmup.Start(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly, typeof(WindowHost).Assembly);
        var root = Path.Combine(AppContext.BaseDirectory, "assets");
        var loading = Task.Run(() => GameAssets.Load(root));
        var fonts = Path.Combine(root, "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            FrameTime = 1f / 60f,
            DataDirectory = Path.Combine(Path.GetTempPath(), "loftrun-bench-start", Guid.NewGuid().ToString("N")),
            LogToStandardError = false,
            AssetsDirectory = root,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
        });
        SceneBuilder.Register(loading.GetAwaiter().GetResult());
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrame();
        Console.WriteLine("first-frame");
        Console.Out.Flush();
        return 0;
    }
}
