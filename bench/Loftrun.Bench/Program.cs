using System.Diagnostics;
using DefaultNamespace;
using Loftrun.Engine;

// Headless frame cost and allocation of the game scene, measured over stretches of a real run.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
var trace = args.Contains("--trace-alloc");
var onlyCourseSize = args.Contains("--course-size");
var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
// The window program compiles the game's code on spare cores while it opens; so does this, before it measures.
// With --cold the code compiles as it is first used, in the frames that use it.
var cold = args.Contains("--cold");
if (!cold) JitWarmup.Compile(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly);

if (args.Contains("--recording"))
{
    RecordingBench.Run(assets, pairs: args.Contains("--quick") ? 3 : 11);
    return;
}

if (!onlyCourseSize && !args.Contains("--trace-only") && !args.Contains("--ghosts"))
{
    Console.WriteLine($"Loftrun headless frame benchmark ({frames} frames per stretch, 1/60 s frames, Release, {(cold ? "code compiled as first used" : "code compiled before the first frame")})");
    Console.WriteLine();
    // The automatic player stands in for a person: its own thinking (look-aheads, hop plans) is timed apart
    // and left out of the game's frame time in the columns that say so.
    Console.WriteLine("| stretch | colliders | µs per frame (median) | p99 µs | p99 / median | without the automatic player's thinking: median, p99, p99 / median | bytes per frame (median) | frames that allocate | bytes per frame (mean) | bytes per frame (max) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");

    // The scene waiting on the start panel: every manager, the runner, the level, the user interface.
    Measure("start panel, level 1", assets, level: 0, autoplay: false, skipTo: null, frames);
    // A whole play of level 1 from the frame after the scene load: start tap, pickups, pops, finish, coin flight, end screen.
    Measure("level 1 whole play", assets, level: 0, autoplay: true, skipTo: null, 20000, stop: EndScreenShown, warmup: 1, listAllocating: args.Contains("--trace-play"));
    // Running and hopping through level 1 with the automatic player (pickups, pops and hops included).
    Measure("level 1 run, autoplay", assets, level: 0, autoplay: true, skipTo: _ => GameController.Instance.GameStarted, frames * 3);
    // Running with balloons on the back over a stretch with no pickups: nothing happens but the frame loop.
    Measure("level 1 steady running", assets, level: 0, autoplay: true, skipTo: _ => Character.Instance.transform.position.Z > 92.5f, frames, stop: () => Character.Instance.transform.position.Z > 104.5f);
    // A long level of a few hundred pieces: steady running past rows of coins, blocks and hazards.
    Measure("long level, steady running", WithLevel(assets, LongLevel()), level: 0, autoplay: true, skipTo: _ => Character.Instance.transform.position.Z > 40f, frames, stop: () => Character.Instance.transform.position.Z > 1000f);
    // A long flight: the bag eases a bunch of balloons and the ropes follow the hand every frame.
    Measure("level 3 flight to the stairs", assets, level: 2, autoplay: true, skipTo: _ => Character.Instance.GetFlag(Character.State.FLYING) && Character.Instance.transform.position.Z > 290f, frames / 2, stop: () => GameController.Instance.GameEnded);
    // The gate course: a whole run with the automatic player (rows spawned, swipes, pickups, checks) ...
    Measure("gate course run, autoplay", assets, level: 0, autoplay: true, skipTo: _ => PlayerController.Instance.isCanMove, frames * 6, course: CourseChoice.Gates,
        stop: () => !PlayerController.Instance.IsAlive() || GateRun.Current is not { ended: false });
    // ... and its frames between rows, where the player only runs and the lines are drawn.
    Measure("gate course, between rows", assets, level: 0, autoplay: true, skipTo: _ => PlayerController.Instance.isCanMove && PlayerController.Instance.balloonIndex >= 2, frames, course: CourseChoice.Gates,
        stop: () => !PlayerController.Instance.IsAlive() || GateRun.Current is not { ended: false }, quiet: true);
}

if (!args.Contains("--trace-only") && !args.Contains("--ghosts")) CourseSizeRows(assets, frames * 4, pairs: args.Contains("--quick") ? 1 : 15);
if (args.Contains("--ghosts")) GhostRows(assets, pairs: args.Contains("--quick") ? 2 : 12);

Console.WriteLine();
// A whole play of level 1 again, with each allocating frame and what allocated in it (the probe books stages and behaviours).
if (args.Contains("--trace-play") && !args.Contains("--gates"))
{
    using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = 7 });
    Prefs.SetInt("CurrentLevel", 0);
    Prefs.SetInt(CourseChoice.Key, 0);
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    host.RunFrame();
    var (allocating, played) = TraceAllocatingFrames(host, EndScreenShown, () => Character.Instance.transform.position.Z);
    Console.WriteLine($"{allocating} of {played} frames of a whole play of level 1 allocated");
}

// Gate runs one after another, from the frame after the first scene load, with each allocating frame and what allocated in it.
if (args.Contains("--trace-play") && args.Contains("--gates"))
{
    var seed = args.SkipWhile(a => a != "--seed").Skip(1).Select(int.Parse).DefaultIfEmpty(7).First();
    using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = seed });
    Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    host.RunFrame();
    var (allocating, played) = TraceAllocatingFrames(host, () => GateRun.Current is { ended: true },
        () => PlayerController.Instance.IsAlive() ? PlayerController.Instance.transform.position.Z : 0f);
    Console.WriteLine($"{allocating} of {played} frames of gate runs allocated");
}

if (trace && args.Contains("--gates"))
{
    using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = 7 });
    Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    host.RunUntil(() => PlayerController.Instance.balloonIndex >= 2, 20000);
    AllocationProbe.Enabled = true;
    var traced = 0;
    for (; traced < 600 && GateRun.Current is { ended: false }; traced++) host.RunFrame();
    AllocationProbe.Enabled = false;
    Console.WriteLine($"Allocation by stage and behaviour over {traced} frames of a gate run:");
    foreach (var (what, bytes) in AllocationProbe.Bytes.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{bytes,10} B  {what}");
}
else if (trace)
{
    using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false });
    SceneBuilder.Register(WithLevel(assets, LongLevel()));
    host.Boot(SceneBuilder.SceneIndex);
    host.RunUntil(() => Character.Instance.transform.position.Z > 40f, 20000);
    AllocationProbe.Enabled = true;
    var traced = 0;
    for (; traced < 600; traced++) host.RunFrame();
    AllocationProbe.Enabled = false;
    Console.WriteLine($"Allocation by stage and behaviour over {traced} frames of steady running on the long level:");
    foreach (var (what, bytes) in AllocationProbe.Bytes.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{bytes,10} B  {what}");
}

static GameAssets WithLevel(GameAssets a, LevelData level) => a.With([level]);

// Runs frames until done (at most 20,000), printing each frame that allocated, where the runner was and
// what allocated in it (the probe books stages and behaviours); returns how many allocated, of how many.
static (int Allocating, int Played) TraceAllocatingFrames(HeadlessHost host, Func<bool> done, Func<float> runnerZ)
{
    var allocating = 0;
    var played = 0;
    for (; played < 20000 && !done(); played++)
    {
        AllocationProbe.Bytes.Clear();
        AllocationProbe.Enabled = true;
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationProbe.Enabled = false;
        if (bytes == 0) continue;
        allocating++;
        var collected = GC.CollectionCount(0) > collections ? " (a collection ran)" : "";
        Console.WriteLine($"frame {Time.frameCount} z={runnerZ():0.0} {bytes} B{collected}: " + string.Join(", ", AllocationProbe.Bytes.Select(kv => $"{kv.Key}={kv.Value}")));
    }
    return (allocating, played);
}

// The same stretch of steady running (z 100 to 700, where even the short level fills a camera's reach) on two
// generated levels that differ only in length, measured in turns (short, long, short, long …) so that both see
// the same state of the machine.
static void CourseSizeRows(GameAssets assets, int frames, int pairs)
{
    int[] sizes = [300, 1000];
    var levels = sizes.Select(n => WithLevel(assets, GeneratedLevel(n))).ToArray();
    var runs = sizes.Select(_ => new List<StretchTimes>()).ToArray();
    Measure("(warm-up)", levels[0], level: 0, autoplay: true, skipTo: _ => Character.Instance.transform.position.Z > 100f, frames, quiet: false, print: false);
    for (var pair = 0; pair < pairs; pair++)
        for (var k = 0; k < sizes.Length; k++)
            runs[k].Add(Measure($"generated level of {sizes[k]} pieces", levels[k], level: 0, autoplay: true,
                skipTo: _ => Character.Instance.transform.position.Z > 100f, frames, stop: () => Character.Instance.transform.position.Z > 700f, print: false));

    Console.WriteLine();
    Console.WriteLine($"Steady running on generated levels (the same mix and density, only longer), {pairs} interleaved pairs of {frames} frames:");
    Console.WriteLine();
    Console.WriteLine("| level | colliders | renderers | spinners (turned in the last frame) | frames | µs per frame (median) | p99 µs | mean µs | worst µs |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    for (var k = 0; k < sizes.Length; k++)
    {
        var r = runs[k];
        Console.WriteLine($"| {sizes[k]} pieces | {r[0].Colliders} | {r[0].Renderers} | {r[0].Spinners} ({r[0].SpinnersTurned}) | {r[0].Frames} | {Middle(r.Select(x => x.Median)):0.0} | {Middle(r.Select(x => x.P99)):0.0} | {Middle(r.Select(x => x.Mean)):0.0} | {r.Max(x => x.Worst):0.0} |");
    }
    var ratios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Median / runs[0][i].Median).ToList();
    var meanRatios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Mean / runs[0][i].Mean).ToList();
    Console.WriteLine();
    Console.WriteLine($"1000 / 300 pieces, whole frame: median {Middle(ratios):0.00} (pairs {ratios.Min():0.00}–{ratios.Max():0.00}); mean {Middle(meanRatios):0.00} ({meanRatios.Min():0.00}–{meanRatios.Max():0.00}); goal ≤ 1.3");
}

// A whole play of level 1 and a whole gate run, each without and with the ghost of the same play, in turns
// (without, with, without, with …) so that both see the same state of the machine. Both sides record the
// play's own track after every frame, as the game does, inside the timed frame; only the ghost differs.
static void GhostRows(GameAssets assets, int pairs)
{
    // Made once the play's scene is there: a gate run's end loads the next scene in its frame.
    (string Name, int Course, Func<Func<bool>> Done)[] plays =
    [
        ("level 1 whole play", 0, () => EndScreenShown),
        ("gate course whole run", CourseChoice.Gates, () =>
        {
            var run = GateRun.Current!;
            return () => run.ended;
        }),
    ];
    Console.WriteLine();
    Console.WriteLine($"A whole play without and with a ghost, {pairs} interleaved pairs (each side records its own track after every frame):");
    Console.WriteLine();
    Console.WriteLine("| play | ghost | frames | µs per frame: median of the plays' medians | spread of the medians | mean µs | worst µs | frames that allocate | with / without, median (pairs) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var (name, course, done) in plays)
    {
        var track = GhostPlay(assets, course, done, null).Track;
        GhostPlay(assets, course, done, track);
        var runs = new[] { new List<StretchTimes>(), new List<StretchTimes>() };
        var allocating = new[] { 0, 0 };
        for (var pair = 0; pair < pairs; pair++)
            for (var side = 0; side < 2; side++)
            {
                var (times, _, allocs) = GhostPlay(assets, course, done, side == 1 ? track : null);
                runs[side].Add(times);
                allocating[side] += allocs;
            }
        var ratios = Enumerable.Range(0, pairs).Select(i => runs[1][i].Median / runs[0][i].Median).ToList();
        for (var side = 0; side < 2; side++)
        {
            var r = runs[side];
            var ratio = side == 1 ? $"{Middle(ratios):0.000} ({ratios.Min():0.000}–{ratios.Max():0.000})" : "";
            Console.WriteLine($"| {name} | {(side == 1 ? "yes" : "no")} | {r[0].Frames} | {Middle(r.Select(x => x.Median)):0.0} | {r.Min(x => x.Median):0.0}–{r.Max(x => x.Median):0.0} | {Middle(r.Select(x => x.Mean)):0.0} | {r.Max(x => x.Worst):0.0} | {allocating[side]} of {r.Sum(x => x.Frames)} | {ratio} |");
        }
    }
}

// One whole play from the frame after the scene load, its track recorded; the ghost of a play shown beside it when given.
static (StretchTimes Times, GhostTrack Track, int Allocating) GhostPlay(GameAssets assets, int course, Func<Func<bool>> makeDone, GhostTrack? ghost)
{
    using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = 7 });
    Prefs.SetInt("CurrentLevel", 0);
    Prefs.SetInt(CourseChoice.Key, course);
    Ghosts.BestTrack = ghost == null ? null : (_, _) => ghost;
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    var recorder = new GhostTrackRecorder();
    recorder.Begin();
    var done = makeDone();
    host.RunFrame();
    recorder.AfterFrame();
    if ((Loftrun.Engine.Object.FindObjectOfType<GhostRunner>() != null) != (ghost != null)) throw new InvalidOperationException("the ghost is not as asked");
    var times = new List<double>(4096);
    var allocating = 0;
    var sw = new Stopwatch();
    while (!done() && times.Count < 20000)
    {
        var loads = SceneManager.loadCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.RunFrame();
        recorder.AfterFrame();
        sw.Stop();
        // The frame that ends a gate run loads the next scene: it builds one and is not counted.
        if (SceneManager.loadCount != loads) continue;
        if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        times.Add(sw.Elapsed.TotalMicroseconds);
    }
    Ghosts.BestTrack = null;
    var track = recorder.Finish();
    var mean = times.Average();
    times.Sort();
    return (new StretchTimes(0, 0, 0, 0, times.Count, times[times.Count / 2], times[(int)(times.Count * 0.99)], mean, times[^1]), track, allocating);
}

static double Middle(IEnumerable<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// Every 40 units ten pieces: a block to run over, five coins and a balloon high above the path (never taken),
// three hazards far above it (one of them a spinning saw). Only the number of stretches differs.
static LevelData GeneratedLevel(int pieceCount)
{
    const int perStretch = 10;
    const float stretch = 40f;
    var stretches = pieceCount / perStretch;
    var end = 60 + stretches * stretch;
    var pieces = new List<string> { $"{{ \"type\": \"ground\", \"z\": -30, \"length\": {end + 120} }}" };
    for (var i = 0; i < stretches; i++)
    {
        var z = 60 + i * stretch;
        pieces.Add($"{{ \"type\": \"block\", \"z\": {z}, \"length\": 3, \"height\": 1.2 }}");
        for (var c = 0; c < 5; c++) pieces.Add($"{{ \"type\": \"coin\", \"z\": {z + 8 + c * 1.5f}, \"y\": 12 }}");
        pieces.Add($"{{ \"type\": \"balloon\", \"z\": {z + 18}, \"y\": 14, \"color\": \"red\" }}");
        pieces.Add($"{{ \"type\": \"hazard\", \"z\": {z + 22}, \"y\": 30, \"style\": \"saw\", \"height\": 2 }}");
        pieces.Add($"{{ \"type\": \"hazard\", \"z\": {z + 28}, \"y\": 30, \"style\": \"spikes\" }}");
        pieces.Add($"{{ \"type\": \"hazard\", \"z\": {z + 34}, \"y\": 30, \"style\": \"bar\" }}");
    }
    pieces.Add($"{{ \"type\": \"finishLine\", \"z\": {end + 20} }}");
    pieces.Add($"{{ \"type\": \"staircase\", \"basePosition\": [0, 0, {end + 30}], \"finishesCount\": 10 }}");
    var json = "{ \"name\": \"Generated\", \"pieces\": [" + string.Join(",", pieces) + "] }";
    return LevelReader.Read(AssetFile.Parse(json, "generated.json"), new Dictionary<string, Loftrun.Engine.Color> { ["red"] = Loftrun.Engine.Color.red });
}


// Ground with blocks every 40 units, coin rows high above the path (never taken) and hazards far to the side.
static LevelData LongLevel()
{
    var pieces = new List<string> { "{ \"type\": \"ground\", \"z\": -30, \"length\": 1300 }" };
    for (var z = 60; z < 1150; z += 40)
    {
        pieces.Add($"{{ \"type\": \"block\", \"z\": {z}, \"length\": 3, \"height\": 1.2 }}");
        pieces.Add($"{{ \"type\": \"coins\", \"z\": {z + 8}, \"y\": 12, \"count\": 8, \"spacing\": 1.5 }}");
        pieces.Add($"{{ \"type\": \"hazard\", \"z\": {z + 20}, \"y\": 30, \"style\": \"bar\" }}");
        pieces.Add($"{{ \"type\": \"balloon\", \"z\": {z + 25}, \"y\": 14, \"color\": \"red\" }}");
    }
    pieces.Add("{ \"type\": \"finishLine\", \"z\": 1200 }");
    pieces.Add("{ \"type\": \"staircase\", \"basePosition\": [0, 0, 1210], \"finishesCount\": 20 }");
    var json = "{ \"name\": \"Long\", \"pieces\": [" + string.Join(",", pieces) + "] }";
    return LevelReader.Read(AssetFile.Parse(json, "long.json"), new Dictionary<string, Loftrun.Engine.Color> { ["red"] = Loftrun.Engine.Color.red });
}

static bool EndScreenShown() => MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;

static StretchTimes Measure(string name, GameAssets assets, int level, bool autoplay, Func<int, bool>? skipTo, int frames, Func<bool>? stop = null, int course = 0, bool quiet = false, int warmup = 120, bool print = true, bool listAllocating = false)
{
    var player = autoplay ? new TimedInput(new AutoPlayer()) : null;
    using var host = new HeadlessHost(new HeadlessOptions { Input = player, LockDataDirectory = false, Seed = 7 });
    Prefs.SetInt("CurrentLevel", level);
    Prefs.SetInt(CourseChoice.Key, course);
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    host.RunFrames(warmup);
    if (skipTo != null && !host.RunUntil(() => skipTo(Time.frameCount), 20000))
        throw new InvalidOperationException($"{name}: the stretch never began");
    var pieces = Loftrun.Engine.Object.FindObjectsOfType<Collider>().Count;

    var times = new List<double>(frames);
    var gameTimes = new List<double>(frames);
    var frameNumbers = new List<int>(frames);
    var allocatingFrames = new List<string>();
    var allocations = new List<long>(frames);
    var sw = new Stopwatch();
    var lastRows = LevelSpawner.Instance.IsAlive() ? LevelSpawner.Instance.currentThingZIndex : 0;
    for (var i = 0; i < frames; i++)
    {
        if (stop != null && stop()) break;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var balloons = PlayerController.Instance.IsAlive() ? PlayerController.Instance.balloonIndex : 0;
        var thinking = player?.Elapsed ?? TimeSpan.Zero;
        if (listAllocating)
        {
            AllocationProbe.Bytes.Clear();
            AllocationProbe.Enabled = true;
        }
        sw.Restart();
        host.RunFrame();
        sw.Stop();
        thinking = (player?.Elapsed ?? TimeSpan.Zero) - thinking;
        AllocationProbe.Enabled = false;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Only frames in which nothing happens: no row spawned, no balloon won or lost, no swipe.
        if (quiet)
        {
            var rows = LevelSpawner.Instance.currentThingZIndex;
            var happened = rows != lastRows || PlayerController.Instance.balloonIndex != balloons || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0);
            lastRows = rows;
            if (happened) continue;
        }
        allocations.Add(bytes);
        times.Add(sw.Elapsed.TotalMicroseconds);
        gameTimes.Add((sw.Elapsed - thinking).TotalMicroseconds);
        frameNumbers.Add(Time.frameCount);
        if (bytes > 0 && listAllocating)
            allocatingFrames.Add($"frame {Time.frameCount}: {bytes} B ({string.Join(", ", AllocationProbe.Bytes.Select(kv => $"{kv.Key} {kv.Value}"))})");
    }
    var slowest = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(listAllocating ? 25 : 0)
        .Select(i => $"frame {frameNumbers[i]}: {times[i]:0} µs").ToList();
    times.Sort();
    var median = times[times.Count / 2];
    var p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
    gameTimes.Sort();
    var gameMedian = gameTimes[gameTimes.Count / 2];
    var gameP99 = gameTimes[Math.Min(gameTimes.Count - 1, (int)(gameTimes.Count * 0.99))];
    var withoutPlayer = player == null ? "—" : $"{gameMedian:0.0}, {gameP99:0.0}, {gameP99 / gameMedian:0.00}";
    var allocating = allocations.Count(b => b > 0);
    var sorted = allocations.OrderBy(b => b).ToList();
    if (print)
    {
        Console.WriteLine($"| {name} | {pieces} | {median:0.0} | {p99:0.0} | {p99 / median:0.00} | {withoutPlayer} | {sorted[sorted.Count / 2]} | {allocating} of {allocations.Count} | {allocations.Average():0.#} | {sorted[^1]} |");
        foreach (var line in allocatingFrames) Console.WriteLine($"|   allocating: {line} | | | | | | | | | |");
        if (slowest.Count > 0) Console.WriteLine($"|   slowest: {string.Join(", ", slowest)} | | | | | | | | | |");
    }
    var spinners = NearSpinners.Instance;
    return new StretchTimes(pieces, host.Engine.Drawing.Renderers.Count, spinners?.Count ?? 0, spinners?.PosedLastFrame ?? 0, times.Count, median, p99, times.Average(), times[^1]);
}

record StretchTimes(int Colliders, int Renderers, int Spinners, int SpinnersTurned, int Frames, double Median, double P99, double Mean, double Worst);

/// <summary>Passes the automatic player's input on and times its own work.</summary>
sealed class TimedInput(IInputSource inner) : IInputSource
{
    private readonly Stopwatch _watch = new();

    public TimeSpan Elapsed => _watch.Elapsed;

    public void Sample(InputState state, int frame)
    {
        _watch.Start();
        inner.Sample(state, frame);
        _watch.Stop();
    }
}
