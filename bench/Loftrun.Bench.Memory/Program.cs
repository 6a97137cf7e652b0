/*
 * Runs one headless host frame by frame and, each time the tracker reports a finished play, stores
 * the process's working set and managed heap under that play's index. Afterwards it compares the
 * median of the first plays with that of the last ones. The exit code is 0 when resident memory
 * moved by at most 5 % either way, and 1 otherwise.
 */
using System.Diagnostics;
using Loftrun;
using Loftrun.Engine;

// Resident memory over a long headless run of the automatic player, measured at the end of every play:
// it must stay flat, whatever the number of plays (median of the last 500 within 5 % of the first 500).
var plays = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 4000;
// At most a quarter of the plays, so the first and last windows never overlap: 1000 plays compare
// 250 with 250.
var window = Math.Min(500, plays / 4);
var report = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 500;
var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
var dataDir = Path.Combine(Path.GetTempPath(), "loftrun-bench-memory-" + Environment.ProcessId);

Console.WriteLine($"Loftrun resident memory over {plays} plays (headless, automatic player, Release)");
// Both arrays get their full size before the run, so storing samples adds nothing to the memory
// being measured.
var rss = new double[plays];
var heap = new double[plays];
var clock = Stopwatch.StartNew();
using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDir, Input = new AutoPlayer(), LockDataDirectory = false }))
{
    SceneBuilder.Register(assets);
    host.Boot(SceneBuilder.SceneIndex);
    var tracker = new PlayTracker();
    var done = 0;
    using var self = Process.GetCurrentProcess();
    while (done < plays)
    {
        host.RunFrame();
        if (!tracker.Observe()) continue;
        // Process caches its figures; without Refresh each play would read the same working set
        // again.
        self.Refresh();
        rss[done] = self.WorkingSet64 / 1048576.0;
        // False forces no collection, so this figure includes garbage not yet collected.
        heap[done] = GC.GetTotalMemory(false) / 1048576.0;
        done++;
        if (done % report == 0)
            Console.WriteLine($"  {done} plays, {clock.Elapsed.TotalSeconds:0} s: resident {rss[done - 1]:0.0} MB, managed heap {heap[done - 1]:0.0} MB, live after a full collection {GC.GetTotalMemory(true) / 1048576.0:0.00} MB");
    }
}
Directory.Delete(dataDir, recursive: true);

var firstRss = Median(rss[..window]);
var lastRss = Median(rss[^window..]);
var firstHeap = Median(heap[..window]);
var lastHeap = Median(heap[^window..]);
// From 200 MB to 208 MB is +4.0 %, which passes; a fall of more than 5 % fails just as a rise
// does.
var change = (lastRss - firstRss) / firstRss * 100;
Console.WriteLine();
Console.WriteLine($"| plays | median resident, first {window} | median resident, last {window} | change | managed heap, first / last {window} (median) |");
Console.WriteLine("|---|---|---|---|---|");
Console.WriteLine($"| {plays} | {firstRss:0.0} MB | {lastRss:0.0} MB | {change:+0.0;-0.0} % | {firstHeap:0.0} / {lastHeap:0.0} MB |");
Console.WriteLine(Math.Abs(change) <= 5 ? "Flat: within 5 %." : "Not flat: more than 5 % apart.");
return Math.Abs(change) <= 5 ? 0 : 1;

static double Median(double[] values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
