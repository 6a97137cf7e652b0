using System.Diagnostics;
using Loftrun.Desktop;
using Loftrun.Engine;

/// <summary>
/// The window's frame against the level's length: two generated levels of the same mix and density that
/// differ only in length, the same stretch of steady running (z 100 to 700, where even the short level
/// fills the camera's reach), each in a window of its own, taken in turns (short, long, short, long ...).
/// The ratio is taken pair by pair.
/// </summary>
internal sealed partial class CourseSizeBench(int frames, int pairs)
{
    private static readonly int[] Sizes = [300, 3000];

    public void Run()
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        var levels = Sizes.Select(n => assets.With([GeneratedLevel(n)])).ToArray();
        var runs = Sizes.Select(_ => new List<Stretch>()).ToArray();
        Measure(levels[0], 60);
        for (var pair = 0; pair < pairs; pair++)
            for (var k = 0; k < Sizes.Length; k++)
                runs[k].Add(Measure(levels[k], frames));

        Console.WriteLine($"Steady running on generated levels at {BenchWindow.Size.Width} x {BenchWindow.Size.Height} (the same mix and density, only longer), {pairs} interleaved pairs of up to {frames} frames, automatic player, no frame cap:");
        for (var k = 0; k < Sizes.Length; k++)
        {
            var r = runs[k];
            Console.WriteLine($"  {Sizes[k]} pieces ({r[0].Renderers} renderers, {r[0].Frames} frames): median {Middle(r.Select(x => x.Median)):0.000} ms (runs {r.Min(x => x.Median):0.000}-{r.Max(x => x.Median):0.000}), mean {Middle(r.Select(x => x.Mean)):0.000}, worst {r.Max(x => x.Worst):0.00} ms; processor, all threads {Middle(r.Select(x => x.Processor)):0.00} ms a frame, the game's thread {Middle(r.Select(x => x.Thread)):0.000} ms (runs {r.Min(x => x.Thread):0.000}-{r.Max(x => x.Thread):0.000})");
        }
        var ratios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Median / runs[0][i].Median).ToList();
        var meanRatios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Mean / runs[0][i].Mean).ToList();
        var cpuRatios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Processor / runs[0][i].Processor).ToList();
        var threadRatios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Thread / runs[0][i].Thread).ToList();
        Console.WriteLine($"  {Sizes[1]} / {Sizes[0]} pieces, the game's thread's processor time a frame: median of pairs {Middle(threadRatios):0.000} (spread {threadRatios.Min():0.000}-{threadRatios.Max():0.000}, mean {threadRatios.Average():0.000}, worst {threadRatios.Max():0.000})");
        Console.WriteLine($"  {Sizes[1]} / {Sizes[0]} pieces, median frame: median of pairs {Middle(ratios):0.000} (spread {ratios.Min():0.000}-{ratios.Max():0.000}, mean {ratios.Average():0.000}, worst {ratios.Max():0.000}); mean frame {Middle(meanRatios):0.000} ({meanRatios.Min():0.000}-{meanRatios.Max():0.000}); processor {Middle(cpuRatios):0.000} ({cpuRatios.Min():0.000}-{cpuRatios.Max():0.000}); goal <= 1.05");
    }

    private readonly record struct Stretch(int Renderers, int Frames, double Median, double Mean, double Worst, double Processor, double Thread);

    // The processor time of the calling thread alone (the game's: engine, game, draw list and the calls into
    // the driver), which a busy machine sways far less than the wall clock.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadMilliseconds()
    {
        const int threadCpuTime = 3;
        return ClockGetTime(threadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }

    private static Stretch Measure(GameAssets level, int frames)
    {
        var data = ScratchFolders.New("loftrun-bench-window");
        using var host = Open(BenchWindow.Options(level.Root, data) with { Seed = 7, Input = new AutoPlayer(), Unpaced = true });
        Prefs.SetInt("CurrentLevel", 0);
        SceneBuilder.Register(level);
        host.Boot(SceneBuilder.SceneIndex);
        for (var i = 0; i < 20000 && !(Character.Instance.IsAlive() && Character.Instance.transform.position.Z > 100f); i++) host.RunFrame();
        var renderers = Loftrun.Engine.Object.FindObjectsOfType<Renderer>().Count;
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var cpu = Stats.ProcessorTime();
        var thread = ThreadMilliseconds();
        for (var i = 0; i < frames && Character.Instance.transform.position.Z <= 700f; i++)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds - t0);
        }
        var threadPerFrame = (ThreadMilliseconds() - thread) / Math.Max(1, times.Count);
        var processor = (Stats.ProcessorTime() - cpu).TotalMilliseconds / Math.Max(1, times.Count);
        var t = times.ToArray();
        return new Stretch(renderers, t.Length, Stats.Median(t), t.Average(), t.Max(), processor, threadPerFrame);
    }

    // An X server can refuse a connection made right after the last window closed: a moment later it answers.
    private static WindowHost Open(WindowOptions options)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new WindowHost(options);
            }
            catch (DisplayUnavailableException) when (attempt < 10)
            {
                Thread.Sleep(500);
            }
        }
    }

    private static double Middle(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // Every 40 units ten pieces: a block to run over, five coins and a balloon high above the path (never taken),
    // three hazards far above it (one of them a spinning saw); the headless bench's levels, made longer.
    private static LevelData GeneratedLevel(int pieceCount)
    {
        const int perStretch = 10;
        const float stretch = 40f;
        const float part = 2000f;
        var stretches = pieceCount / perStretch;
        var end = 60 + stretches * stretch;
        // A level file reaches 5,000 units at most: a longer level is written in parts of 2,000, each from its
        // own start, read one by one and joined, every piece moved back to where it belongs.
        var parts = new SortedDictionary<int, List<string>>();
        void Add(float z, Func<float, string> piece, int into = -1)
        {
            var k = into >= 0 ? into : (int)MathF.Floor(MathF.Max(0f, z) / part);
            if (!parts.TryGetValue(k, out var list)) parts[k] = list = new List<string>();
            list.Add(piece(z - k * part));
        }
        for (var k = 0; -30f + k * part < end + 90; k++)
        {
            var g = -30f + k * part;
            var length = MathF.Min(part, end + 90 - g);
            Add(g, z => $"{{ \"type\": \"ground\", \"z\": {z}, \"length\": {length} }}", into: k);
        }
        for (var i = 0; i < stretches; i++)
        {
            var z0 = 60 + i * stretch;
            Add(z0, z => $"{{ \"type\": \"block\", \"z\": {z}, \"length\": 3, \"height\": 1.2 }}");
            for (var c = 0; c < 5; c++) Add(z0 + 8 + c * 1.5f, z => $"{{ \"type\": \"coin\", \"z\": {z}, \"y\": 12 }}");
            Add(z0 + 18, z => $"{{ \"type\": \"balloon\", \"z\": {z}, \"y\": 14, \"color\": \"red\" }}");
            Add(z0 + 22, z => $"{{ \"type\": \"hazard\", \"z\": {z}, \"y\": 30, \"style\": \"saw\", \"height\": 2 }}");
            Add(z0 + 28, z => $"{{ \"type\": \"hazard\", \"z\": {z}, \"y\": 30, \"style\": \"spikes\" }}");
            Add(z0 + 34, z => $"{{ \"type\": \"hazard\", \"z\": {z}, \"y\": 30, \"style\": \"bar\" }}");
        }
        Add(end + 20, z => $"{{ \"type\": \"finishLine\", \"z\": {z} }}");
        Add(end + 30, z => $"{{ \"type\": \"staircase\", \"basePosition\": [0, 0, {z}], \"finishesCount\": 10 }}");

        var palette = new Dictionary<string, Color> { ["red"] = Color.red };
        var all = new List<LevelPiece>();
        var last = parts.Keys.Max();
        foreach (var (k, list) in parts)
        {
            // Only the last part has the finish; the others get one each to be readable, left out of the join.
            if (k != last)
            {
                list.Add($"{{ \"type\": \"finishLine\", \"z\": {part - 200} }}");
                list.Add($"{{ \"type\": \"staircase\", \"basePosition\": [0, 0, {part - 190}], \"finishesCount\": 10 }}");
            }
            var json = "{ \"name\": \"Generated\", \"pieces\": [" + string.Join(",", list) + "] }";
            var shift = k * part;
            foreach (var piece in LevelReader.Read(AssetFile.Parse(json, "generated.json"), palette).Pieces)
                if (k == last || piece.Kind is not (PieceKind.FinishLine or PieceKind.Staircase))
                    all.Add(piece with { Index = all.Count, Z = piece.Z + shift, BasePosition = piece.BasePosition + new System.Numerics.Vector3(0, 0, piece.Kind == PieceKind.Staircase ? shift : 0) });
        }
        return new LevelData { FileName = "generated.json", Name = "Generated", Pieces = all };
    }
}
