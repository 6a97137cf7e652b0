using System.Diagnostics;
using System.Text.Json;
using Loftrun.TestTools.Trials;

namespace Loftrun.Game.Tests.trial;

/// <summary>
/// Plays trials side by side in processes of the trial tool (the engine is one per process, so threads
/// would share it): each worker is handed the next play as soon as it has answered the last one.
/// </summary>
public static class TrialWorkers
{
    /// <summary>How long the plays may take together before the workers are stopped: a stuck play fails rather than hangs.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>Half the machine: the other test projects run beside these.</summary>
    public static int DefaultCount => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public static async Task<IReadOnlyList<(TrialPlay Play, TrialResult Result)>> PlayAsync(IReadOnlyList<TrialPlay> plays, string assetsRoot, int workers)
    {
        var results = new TrialResult?[plays.Count];
        var next = -1;
        using var cts = new CancellationTokenSource(Limit);

        async Task Work()
        {
            using var process = Start(assetsRoot);
            var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
            try
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < plays.Count)
                {
                    await process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(plays[i]));
                    await process.StandardInput.FlushAsync();
                    string? line;
                    try
                    {
                        line = await process.StandardOutput.ReadLineAsync(cts.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        throw new TimeoutException($"The trials took over {Limit}; {plays[i]} was still playing.");
                    }
                    if (line == null) throw new InvalidOperationException($"The trial tool ended during {plays[i]}: {await errors}");
                    results[i] = JsonSerializer.Deserialize<TrialResult>(line) ?? throw new InvalidDataException($"not a result: {line}");
                }
                process.StandardInput.Close();
                await process.WaitForExitAsync(cts.Token);
                if (process.ExitCode != 0) throw new InvalidOperationException($"The trial tool exited with {process.ExitCode}: {await errors}");
            }
            finally
            {
                if (!process.HasExited) process.Kill();
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Math.Clamp(workers, 1, plays.Count)).Select(_ => Task.Run(Work)));
        return plays.Select((p, i) => (p, results[i]!)).ToList();
    }

    private static Process Start(string assetsRoot)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Loftrun.TestTools.Trials.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException($"{tool} is missing: the test project builds it.", tool);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(tool);
        info.ArgumentList.Add(assetsRoot);
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    /// <summary>The dotnet that runs these tests.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
