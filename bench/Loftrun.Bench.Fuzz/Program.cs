using System.Diagnostics;
using Loftrun.TestTools.Fuzz;

// The long run of the test suite's random-input fuzz: seeded sequences of taps, clicks, presses, holds,
// drags, swipes, keys, Escape, focus losses and resizes on every screen of both courses (the settings and
// the pause too), in windows from 100 x 100 to 3840 x 2160, at frame lengths of 1/60, 1/144, 1/30 and 0.1 s.
//   --sequences N   how many (default 10000)
//   --seed S        the run's seed (default 1)
//   --only I        play sequence I alone (to look at a reported fault)
var sequences = Option("--sequences") ?? 10_000;
var seed = Option("--seed") ?? 1;
var only = Option("--only");
var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

Console.WriteLine($"Random input on every screen: {(only is { } o ? $"sequence {o}" : $"{sequences} sequences")}, seed {seed}");
var clock = Stopwatch.StartNew();
var report = FuzzRun.Run(new FuzzOptions
{
    Assets = assets,
    Seed = seed,
    Sequences = only is { } one ? one + 1 : sequences,
    Only = only,
    Progress = i =>
    {
        if ((i + 1) % 500 == 0) Console.WriteLine($"  {i + 1} sequences, {clock.Elapsed.TotalSeconds:0} s");
    },
});
Console.WriteLine($"{report.Sequences} sequences, {report.Frames} frames in {clock.Elapsed.TotalSeconds:0.0} s; by screen: "
    + string.Join(", ", report.ByScreen.Select(kv => $"{kv.Key} {kv.Value}")));
Console.WriteLine($"Gate course: {report.GateSequences} sequences; swipes by drags: {report.DragSwipes}; focus losses: {report.FocusLosses}; "
    + $"windows from {report.Smallest.Width} x {report.Smallest.Height} to {report.Largest.Width} x {report.Largest.Height}");
Console.WriteLine("Panels on screen: " + string.Join(", ", report.Panels.Order(StringComparer.Ordinal)));
Console.WriteLine("Widgets pressed: " + string.Join(", ", report.WidgetsTapped.Order(StringComparer.Ordinal)));
foreach (var fault in report.Faults) Console.WriteLine(fault);
Console.WriteLine(report.Faults.Count == 0 ? "No fault found." : $"{report.Faults.Count} sequences failed.");
return report.Faults.Count == 0 ? 0 : 1;

int? Option(string name)
{
    var i = Array.IndexOf(args, name);
    if (i < 0) return null;
    if (i + 1 < args.Length && int.TryParse(args[i + 1], out var v)) return v;
    Console.Error.WriteLine($"{name} needs a whole number");
    Environment.Exit(2);
    return null;
}
