/*
 * Prints a Markdown table comparing frame cost with the run recorder off and on, two rows for each
 * course. Run collects one Play summary a run from PlayOnce, which boots a fresh headless host,
 * lets an AutoPlayer play and measures each frame. Row then condenses a list of plays into one
 * table line.
 */
using System.Diagnostics;
using Loftrun.Engine;

/// <summary>
/// The cost of recording a run: whole plays of level 1 and whole gate runs, with and without the run recorder,
/// taking turns (without, with, without, with …) so both see the same state of the machine. Frame times are the
/// game's whole frame; bytes are those the game thread allocated in each frame after the scene's first.
/// </summary>
static class RecordingBench
{
    public static void Run(GameAssets assets, int pairs)
    {
        Console.WriteLine();
        Console.WriteLine($"Recording a run ({pairs} pairs, taking turns; Release, 1/60 s frames)");
        Console.WriteLine();
        Console.WriteLine("| course | recorder | µs per frame: median (spread of the pairs' medians) | mean | worst | frames | bytes per frame: mean, max | frames that allocate |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var gates in new[] { false, true })
        {
            var without = new List<Play>();
            var with = new List<Play>();
            for (var i = 0; i < pairs; i++)
            {
                without.Add(PlayOnce(assets, gates, record: false));
                with.Add(PlayOnce(assets, gates, record: true));
            }
            Row(gates, "off", without);
            Row(gates, "on", with);
        }
    }

    private sealed record Play(double Median, double Mean, double Worst, int Frames, double MeanBytes, long MaxBytes, int Allocating);

    private static void Row(bool gates, string recorder, List<Play> plays)
    {
        // Sorted so the middle and both ends can be read by index; with 4 pairs index 2 is taken,
        // the upper of the two middle medians.
        var medians = plays.Select(p => p.Median).Order().ToList();
        Console.WriteLine($"| {(gates ? "gate run" : "level 1 play")} | {recorder} | {medians[medians.Count / 2]:0.0} ({medians[0]:0.0}–{medians[^1]:0.0}) | {plays.Average(p => p.Mean):0.0} | {plays.Max(p => p.Worst):0} | {plays[0].Frames} | {plays.Average(p => p.MeanBytes):0.##}, {plays.Max(p => p.MaxBytes)} | {plays.Max(p => p.Allocating)} |");
    }

    private static Play PlayOnce(GameAssets assets, bool gates, bool record)
    {
        // The same seed and player input serve both modes, so the recorder is the intended
        // difference between the plays of a pair.
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), LockDataDirectory = false, Seed = 7 });
        using var recorder = record ? new RunRecorder(host.Engine, new ReplayLibrary(host.DataDirectory, "bench"), "bench", "bench", true, () => DateTimeOffset.UnixEpoch) : null;
        // The level and course are chosen before Boot, so the scene starts with them already set.
        Prefs.SetInt("CurrentLevel", 0);
        Prefs.SetInt(CourseChoice.Key, gates ? CourseChoice.Gates : CourseChoice.Balloons);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        // Runs the scene's first frame unmeasured; GateRun.Current is read only after it.
        host.RunFrame();
        GateRun? run = gates ? GateRun.Current : null;
        // A gate run is done when it has ended or when there is none; a level is done when its end
        // menu is showing.
        bool Done() => gates ? run is not { ended: false } : MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;
        var times = new List<double>(8000);
        var bytes = new List<long>(8000);
        var sw = new Stopwatch();
        // The cap stops a play that never finishes: 20000 frames of 1/60 s are about 333 s of game
        // time.
        while (!Done() && times.Count < 20000)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrame();
            sw.Stop();
            // The difference is taken before Add runs, so growth of these lists is not counted as
            // the frame's allocation.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMicroseconds);
        }
        var sorted = times.Order().ToList();
        return new Play(sorted[sorted.Count / 2], times.Average(), sorted[^1], times.Count, bytes.Average(), bytes.Max(), bytes.Count(b => b > 0));
    }
}
