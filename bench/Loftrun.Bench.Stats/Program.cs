using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Synthetic installs for the designers' report: each level of the balloon course is played for real, headless,
// by the automatic player and by the random-timing player (a pool of outcomes); each install then has a skill
// (how often it plays like the automatic player rather than at random timing) and a patience (losses it takes
// before it stops), and plays the levels in order, writing its analytics log as the game does. Then `stats --from`
// reads the whole folder as a process of its own, and its peak resident memory is reported.
var installs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
var playsPerLevel = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 20;
var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
var folder = Directory.CreateTempSubdirectory("loftrun-installs-").FullName;

var clock = Stopwatch.StartNew();
var pool = new List<(List<TrialResult> Random, TrialResult Automatic, float FinishZ)>();
for (var i = 0; i < assets.Levels.Count; i++)
{
    var level = assets.Levels[i];
    var automatic = LevelTrial.Play(assets, level, new AutoPlayer(), 1f / 60f);
    var random = new List<TrialResult>();
    for (var seed = 1; seed <= playsPerLevel; seed++) random.Add(LevelTrial.Play(assets, level, new RandomTimingPlayer(seed), 1f / 20f, seed: seed));
    var finish = level.OfKind(PieceKind.FinishLine).First().Z;
    pool.Add((random, automatic, finish));
}
Console.WriteLine($"Played {assets.Levels.Count} levels x {playsPerLevel + 1} in {clock.Elapsed.TotalSeconds:0.0} s");

var events = 0L;
for (var install = 0; install < installs; install++)
{
    var rng = new Random(install * 7919 + 17);
    var skill = rng.NextDouble();
    var patience = 1 + rng.Next(5);
    var session = new Guid(rng.NextInt64().ToString("x16", CultureInfo.InvariantCulture).PadLeft(32, '0'));
    var time = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(rng.Next(60 * 24 * 30));
    var dir = Path.Combine(folder, $"install-{install:D5}");
    Directory.CreateDirectory(dir);
    using var file = new StreamWriter(Path.Combine(dir, "analytics.jsonl"));
    var seq = 0L;
    var count = 0;
    void Write(string name, params (string Key, object Value)[] values)
    {
        using var m = new MemoryStream();
        using (var w = new Utf8JsonWriter(m))
        {
            w.WriteStartObject();
            w.WriteString("id", Guid.NewGuid());
            w.WriteNumber("seq", ++seq);
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (k, v) in values)
                if (v is string s) w.WriteString(k, s);
                else w.WriteNumber(k, Convert.ToInt64(v, CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        file.WriteLine(System.Text.Encoding.UTF8.GetString(m.ToArray()));
        events++;
    }
    var losses = 0;
    for (var level = 1; level <= pool.Count && losses <= patience;)
    {
        count++;
        var (random, automatic, finishZ) = pool[level - 1];
        var outcome = rng.NextDouble() < skill ? automatic : random[rng.Next(random.Count)];
        Write("level_start", ("level_number", level), ("level_name", level), ("level_count", count), ("level_random", "false"));
        time = time.AddSeconds(outcome.GameTime);
        Write("level_finish", ("level_number", level), ("level_name", level), ("level_count", count), ("level_random", "false"), ("result", outcome.Won ? "win" : "lose"), ("time", (int)outcome.GameTime));
        if (outcome.Won)
        {
            level++;
            continue;
        }
        Write("level_lost", ("level_number", level), ("progress", (int)MathF.Round(Math.Clamp(outcome.FinalZ / finishZ, 0f, 1f) * 100f)), ("distance", (int)MathF.Round(outcome.FinalZ)));
        losses++;
    }
}
Console.WriteLine($"Wrote {installs} installs' logs, {events} events, to {folder} ({Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / 1024} KB)");

// The report over them, as a process of its own; its resident memory sampled until it ends.
var program = Path.Combine(AppContext.BaseDirectory, "Loftrun.dll");
var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
foreach (var a in new[] { program, "stats", "--from", folder, "--data-dir", folder }) info.ArgumentList.Add(a);
var watch = Stopwatch.StartNew();
using var stats = Process.Start(info)!;
var output = stats.StandardOutput.ReadToEndAsync();
var errors = stats.StandardError.ReadToEndAsync();
long peak = 0;
while (!stats.HasExited)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{stats.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
    }
    catch (IOException)
    {
        // It ended between the look and the read.
    }
    Thread.Sleep(10);
}
stats.WaitForExit();
Console.WriteLine((await output).Split("Players along")[^1].Split('\n').Take(8).Aggregate("Players along", (a, l) => a + "\n" + l));
if (stats.ExitCode != 0) Console.WriteLine(await errors);
Console.WriteLine($"stats --from over {installs} installs: exit {stats.ExitCode}, {watch.Elapsed.TotalSeconds:0.0} s, peak resident memory {peak / 1024.0:0} MB (goal < 200 MB)");
Directory.Delete(folder, recursive: true);
return stats.ExitCode;
