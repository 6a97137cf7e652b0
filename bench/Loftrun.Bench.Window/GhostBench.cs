/*
 * Measures what a ghost adds to the frame time in the window. For each course, Run gets a track
 * from Record, then alternates calls to Play with and without it and prints medians, spreads and
 * ratios. Play hands the track over through the static Ghosts.BestTrack, and course and level go
 * through Prefs, so plays must run one after another. Record and Play use the same seed and
 * automatic player, so the ghost follows the same play.
 */
using System.Diagnostics;
using DefaultNamespace;
using Loftrun.Desktop;
using Loftrun.Engine;

/// <summary>
/// The frame time in the window of a play without and with the ghost of the same play (recorded headless
/// first), in turns (without, with, without, with …): level 1 and the gate course, frames from the start tap on.
/// </summary>
internal static class GhostBench
{
    /// <summary>
    /// Both arguments must be at least 1: Average, Min and Max throw on an empty sequence.
    /// </summary>
    public static void Run(int frames, int pairs)
    {
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Console.WriteLine($"Frames {frames} from the start tap on at {BenchWindow.Size.Width} x {BenchWindow.Size.Height}, automatic player (seed 7), no frame cap, {pairs} pairs (A B A B ...):");
        foreach (var (name, course) in new[] { ("level 1", 0), ("gate course", CourseChoice.Gates) })
        {
            var track = Record(assets, course);
            // Result dropped: this play takes the one-time costs, such as JIT compilation, that
            // would otherwise burden the first side measured.
            Play(assets, course, null, frames);
            // In these arrays index 0 is without the ghost, 1 with it.
            var medians = new[] { new List<double>(), new List<double>() };
            var processor = new[] { new List<double>(), new List<double>() };
            var means = new[] { new List<double>(), new List<double>() };
            var worst = new double[2];
            var ratios = new List<double>();
            for (var pair = 0; pair < pairs; pair++)
            {
                for (var side = 0; side < 2; side++)
                {
                    var (times, cpu) = Play(assets, course, side == 1 ? track : null, frames);
                    processor[side].Add(cpu);
                    medians[side].Add(Stats.Median(times));
                    means[side].Add(times.Average());
                    worst[side] = Math.Max(worst[side], times.Max());
                }
                // Compares the two plays just made, so slow drift of the machine largely cancels:
                // 4.2 ms with and 4.0 ms without give 1.05.
                ratios.Add(medians[1][^1] / medians[0][^1]);
            }
            for (var side = 0; side < 2; side++)
                Console.WriteLine($"  {name}, {(side == 1 ? "with a ghost   " : "without a ghost")}: median {Stats.Median([.. medians[side]]):0.000} ms (plays {medians[side].Min():0.000}-{medians[side].Max():0.000}), mean {Stats.Median([.. means[side]]):0.000} ms, worst {worst[side]:0.00} ms; processor time, all threads: {Stats.Median([.. processor[side]]):0.000} ms a frame (plays {processor[side].Min():0.000}-{processor[side].Max():0.000})");
            var cpuRatios = Enumerable.Range(0, pairs).Select(i => processor[1][i] / processor[0][i]).ToArray();
            Console.WriteLine($"  {name}, with / without: median {Stats.Median([.. ratios]):0.000}, spread {ratios.Min():0.000}-{ratios.Max():0.000}; processor time {Stats.Median(cpuRatios):0.000}, spread {cpuRatios.Min():0.000}-{cpuRatios.Max():0.000}");
        }
    }

    /// <summary>
    /// Asked again before each frame; without a current gate run the pattern is simply false.
    /// </summary>
    private static Func<bool> Started(int course) => course == CourseChoice.Gates
        ? () => GateRun.Current is { started: true }
        : () => GameController.Instance.GameStarted;

    /// <summary>The track of a whole play, headless.</summary>
    private static GhostTrack Record(GameAssets assets, int course)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = 7 });
        Prefs.SetInt("CurrentLevel", 0);
        Prefs.SetInt(CourseChoice.Key, course);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        var recorder = new GhostTrackRecorder();
        recorder.Begin();
        // Read after Boot, and dereferenced below only on the gate course.
        var run = GateRun.Current;
        // Stops at the end of the play, or after 20000 frames so a play that never ends cannot
        // hang the bench.
        for (var i = 0; i < 20000 && (course == CourseChoice.Gates ? !run!.ended : MainUI.Instance.currentPanel is not EndGameMenu); i++)
        {
            host.RunFrame();
            recorder.AfterFrame();
        }
        return recorder.Finish();
    }

    // A busy machine's virtual screen now and then turns a connection away; the next try gets through.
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

    private static (double[] Times, double ProcessorMs) Play(GameAssets assets, int course, GhostTrack? ghost, int frames)
    {
        var data = ScratchFolders.New("loftrun-bench-ghost");
        // Set before Boot, and cleared in the finally block so no later play inherits this ghost.
        Ghosts.BestTrack = ghost == null ? null : (_, _) => ghost;
        try
        {
            using var host = Open(BenchWindow.Options(assets.Root, data) with { Seed = 7, Input = new AutoPlayer(), Unpaced = true });
            Prefs.SetInt("CurrentLevel", 0);
            Prefs.SetInt(CourseChoice.Key, course);
            SceneBuilder.Register(assets);
            host.Boot(SceneBuilder.SceneIndex);
            var started = Started(course);
            for (var i = 0; i < 20000 && !started(); i++) host.RunFrame();
            // Throws when a ghost is missing or unwanted, since the ratio would then compare the
            // wrong things.
            if ((Loftrun.Engine.Object.FindObjectOfType<GhostRunner>() != null) != (ghost != null)) throw new InvalidOperationException("the ghost is not as asked");
            var times = new double[frames];
            // Taken after the start tap, so boot and start panel stay out. Threads add up: 7200 ms
            // over 1800 frames is 4 ms a frame, possibly above the wall time.
            var processor = Stats.ProcessorTime();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                host.RunFrame();
                times[i] = clock.Elapsed.TotalMilliseconds - t0;
            }
            return (times, (Stats.ProcessorTime() - processor).TotalMilliseconds / frames);
        }
        finally
        {
            Ghosts.BestTrack = null;
        }
    }
}
