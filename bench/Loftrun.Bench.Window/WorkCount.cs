/*
 * Plays the game in a real window with the automatic player and prints, for each of two courses,
 * the median and largest amount of drawing work in a frame. Run calls Measure once per course, and
 * each call boots its own host and disposes it at the end. Measure wraps every frame in a GL
 * occlusion query for the shaded fragments and reads the other two counts from the host. The query
 * functions come through Queries, which looks them up by name with Function.
 */
using System.Runtime.InteropServices;
using Loftrun.Desktop;
using Loftrun.Engine;
using Rl = Raylib_cs;

/// <summary>
/// What a frame asks of the software renderer, counted rather than timed (so a busy machine does not
/// sway it): fragments that pass the depth test and get shaded, against the window's pixels (the
/// overdraw), mesh corners sent (every instance counted) and draw calls, for level 1 and the gate course.
/// </summary>
internal static unsafe class WorkCount
{
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;

    public static void Run(int frames)
    {
        Measure("Level 1", frames, gates: false);
        Measure("Gate course", frames, gates: true);
    }

    private static void Measure(string title, int frames, bool gates)
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var data = ScratchFolders.New("loftrun-bench-window");
        var options = BenchWindow.Options(assets.Root, data) with { Input = new AutoPlayer(), Unpaced = true };
        using var host = new WindowHost(gates ? options with { Seed = 7 } : options);
        // Set before Boot, so the choice is already stored when the scene is built.
        if (gates) Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        var gl = new Queries();
        uint query;
        gl.Gen(1, &query);
        const int warmUp = 120;
        // The first 120 frames run but are not kept: 600 frames give 480 entries, and frame 120
        // lands at index 0. With 120 or fewer the arrays are empty, and DefaultIfEmpty makes each
        // maximum 0 instead of throwing.
        var fragments = new double[Math.Max(0, frames - warmUp)];
        var vertices = new double[fragments.Length];
        var calls = new double[fragments.Length];
        double pixels = Rl.Raylib.GetScreenWidth() * (double)Rl.Raylib.GetScreenHeight();
        for (var i = 0; i < frames; i++)
        {
            gl.Begin(SamplesPassed, query);
            host.RunFrame();
            gl.End(SamplesPassed);
            ulong samples;
            // Asking for the result waits until the GPU has finished the frame's drawing. That
            // stall would spoil a timing but leaves a count unchanged, and it frees the one query
            // object for the next frame.
            gl.Result(query, QueryResult, &samples);
            if (i < warmUp) continue;
            // At 1280 x 720, 1,843,200 samples over 921,600 pixels give 2.00.
            fragments[i - warmUp] = samples / pixels;
            vertices[i - warmUp] = host.Vertices;
            calls[i - warmUp] = host.DrawCalls;
        }
        gl.Delete(1, &query);
        Console.WriteLine($"{title}, frames {warmUp}-{frames} at {Rl.Raylib.GetScreenWidth()} x {Rl.Raylib.GetScreenHeight()}, work a frame (median, max):");
        Console.WriteLine($"  fragments shaded per pixel {Stats.Median(fragments):0.00}, {fragments.DefaultIfEmpty().Max():0.00}; mesh corners {Stats.Median(vertices):0}, {vertices.DefaultIfEmpty().Max():0}; draw calls {Stats.Median(calls):0}, {calls.DefaultIfEmpty().Max():0}");
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte* name);

    private static IntPtr Function(string name)
    {
        // The native lookup reads up to a zero byte, which a C# string's encoded bytes lack.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            var f = GetProcAddress(p);
            return f != IntPtr.Zero ? f : throw new InvalidOperationException($"The GL driver has no {name}.");
        }
    }

    /// <summary>The occlusion queries of the window's GL context (the window library does not offer them).</summary>
    private sealed class Queries
    {
        /// <summary>
        /// Looked up when the object is constructed. The compiler cannot check these signatures
        /// against the driver, so each must match its GL function exactly.
        /// </summary>
        public readonly delegate* unmanaged<int, uint*, void> Gen = (delegate* unmanaged<int, uint*, void>)Function("glGenQueries");
        public readonly delegate* unmanaged<int, uint*, void> Delete = (delegate* unmanaged<int, uint*, void>)Function("glDeleteQueries");
        public readonly delegate* unmanaged<uint, uint, void> Begin = (delegate* unmanaged<uint, uint, void>)Function("glBeginQuery");
        public readonly delegate* unmanaged<uint, void> End = (delegate* unmanaged<uint, void>)Function("glEndQuery");
        public readonly delegate* unmanaged<uint, uint, ulong*, void> Result = (delegate* unmanaged<uint, uint, ulong*, void>)Function("glGetQueryObjectui64v");
    }
}
