/*
 * Times one or two programs by starting each as a child process through its own Side. The
 * top-level code parses the options, gives each Side one uncounted run, then alternates the
 * counted runs and prints a table row for each. A Side gathers wall times in run order and keeps
 * the report text and game time of its latest run, which the table and the final comparison read.
 * The exit code is 2 for bad arguments, 1 when the two reports differ and 0 otherwise.
 */
using System.Diagnostics;
using System.Text.Json;

// How fast whole headless processes of the game run, start included: each run is a fresh process with
// a fresh data folder playing the same levels with the same seed, timed from launch to exit. Given a
// second program, the two run in turn (A B A B ...) so a drift of the machine touches both alike, and
// their reports must be the same: both did the same work.
var options = BenchOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: Loftrun.Bench.Headless PROGRAM [--vs PROGRAM] [--runs N] [--plays N] [--seed N]");
    Console.Error.WriteLine("  PROGRAM: a Loftrun executable (a published folder's Loftrun) or a Loftrun.dll to run with dotnet");
    return 2;
}

Console.WriteLine($"Loftrun headless processes: --headless --autoplay --plays {options.Plays} --seed {options.Seed}, {options.Runs} runs each after a warm-up");
var a = new Side(options.Program);
var b = options.Versus == null ? null : new Side(options.Versus);
a.Run(options, count: false);
b?.Run(options, count: false);
for (var i = 0; i < options.Runs; i++)
{
    a.Run(options, count: true);
    b?.Run(options, count: true);
}

Console.WriteLine();
Console.WriteLine("| program | game time | wall time (median) | min – max | mean | × real time (median) | × real time, worst run |");
Console.WriteLine("|---|---|---|---|---|---|---|");
a.Print();
b?.Print();
if (b == null) return 0;

// Zip pairs the runs by position, so each ratio compares two runs made one after the other. 1.2 s
// against 1.5 s gives 0.80: below 1 means the first program was faster.
var ratios = a.Walls.Zip(b.Walls, (x, y) => x / y).Order().ToArray();
Console.WriteLine();
Console.WriteLine($"A/B wall time, pair by pair: median {Stats.Median(ratios):0.00}, {ratios[0]:0.00} – {ratios[^1]:0.00} over {ratios.Length} pairs");
// Report holds the text of a side's latest run, so this compares the last pair, character by
// character.
var same = a.Report == b.Report;
Console.WriteLine(same ? "Both played the same: their reports are identical." : "The reports differ: the two did not do the same work.");
return same ? 0 : 1;

sealed record BenchOptions(string Program, string? Versus, int Runs, int Plays, int Seed)
{
    public static BenchOptions? Parse(string[] args)
    {
        string? program = null, versus = null;
        int runs = 5, plays = 5, seed = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; int.TryParse then fails, so an option
            // without its value ends in the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--vs" when value != null: versus = value; i++; break;
                case "--runs" when int.TryParse(value, out var r) && r > 0: runs = r; i++; break;
                case "--plays" when int.TryParse(value, out var p) && p > 0: plays = p; i++; break;
                case "--seed" when int.TryParse(value, out var s): seed = s; i++; break;
                // Reached by a program path, by an unknown option and by a known one whose value
                // was refused. "--runs 0" fails its guard, starts with a dash and so returns null;
                // a second program path does the same. "--seed -3" is accepted, because its value
                // is consumed together with the option.
                default:
                    if (program != null || args[i].StartsWith('-')) return null;
                    program = args[i];
                    break;
            }
        }
        return program == null ? null : new BenchOptions(Path.GetFullPath(program), versus == null ? null : Path.GetFullPath(versus), runs, plays, seed);
    }
}

sealed class Side(string program)
{
    /// <summary>
    /// Seconds per counted run, kept in run order because the pairing with the other side goes by
    /// index; Print sorts a copy.
    /// </summary>
    public readonly List<double> Walls = new();
    public string Report = "";
    private double _gameTime;

    /// <summary>
    /// A run that exits with an error throws and ends the benchmark, so a failed run is never
    /// counted as a time. The data folder is deleted either way.
    /// </summary>
    public void Run(BenchOptions options, bool count)
    {
        var data = Directory.CreateTempSubdirectory("loftrun-bench-headless-");
        var report = Path.Combine(data.FullName, "report.json");
        try
        {
            var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
                ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
                : new ProcessStartInfo(program);
            foreach (var arg in new[] { "--headless", "--autoplay", "--plays", options.Plays.ToString(), "--seed", options.Seed.ToString(),
                         "--data-dir", Path.Combine(data.FullName, "data"), "--report", report })
                start.ArgumentList.Add(arg);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;

            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
            // Read both streams while it runs so a full pipe never holds it up.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            // Stopped before the report is read and parsed, so only the child process is timed.
            clock.Stop();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {errors.Result}{output.Result}");

            Report = File.ReadAllText(report);
            using var json = JsonDocument.Parse(Report);
            _gameTime = json.RootElement.GetProperty("game_time").GetDouble();
            // A warm-up run skips only this line: it still sets Report and the game time.
            if (count) Walls.Add(clock.Elapsed.TotalSeconds);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Needs at least one counted run, which Parse ensures by refusing a run count below 1.
    /// </summary>
    public void Print()
    {
        var sorted = Walls.Order().ToArray();
        var median = Stats.Median(sorted);
        // Game time over wall time: 60 s of play in a median of 0.5 s prints 120 ×. The worst run
        // is the longest, the last of the sorted times.
        Console.WriteLine($"| {program} | {_gameTime:0.0} s | {median:0.000} s | {sorted[0]:0.000} – {sorted[^1]:0.000} s | {sorted.Average():0.000} s | {_gameTime / median:0} × | {_gameTime / sorted[^1]:0} × |");
    }
}

static class Stats
{
    /// <summary>
    /// Expects a non-empty array already in ascending order. An even count averages the middle two:
    /// 1, 2, 4, 8 gives (2 + 4) / 2 = 3.
    /// </summary>
    public static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
