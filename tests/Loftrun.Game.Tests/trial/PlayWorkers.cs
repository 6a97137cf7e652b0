using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Loftrun.TestTools.Trials;

namespace Loftrun.Game.Tests.trial;

/// <summary>
/// Headless plays in processes of the trial tool, side by side (the engine is one per process, so threads
/// would share it). One set of workers serves every test that asks; each worker takes the next play as soon
/// as it has answered the last, in the order they were asked for.
/// </summary>
public static class PlayWorkers
{
    /// <summary>How long one play may wait and play before its test fails: a stuck play fails rather than hangs.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>Half the machine: the other test projects run beside these.</summary>
    private static int Count => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    private static readonly Channel<(string Line, TaskCompletionSource<string> Answer)> Queue = Channel.CreateUnbounded<(string, TaskCompletionSource<string>)>();
    private static readonly Lazy<Task[]> Workers = new(() => Enumerable.Range(0, Count).Select(_ => Task.Run(WorkAsync)).ToArray());

    /// <summary>Plays <paramref name="play"/>, of the tool's <paramref name="kind"/>, and gives its answer.</summary>
    public static async Task<TAnswer> PlayAsync<TAnswer>(string kind, object play)
    {
        _ = Workers.Value;
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var line = Plays.Line(kind, play);
        Queue.Writer.TryWrite((line, answer));
        string json;
        try
        {
            json = await answer.Task.WaitAsync(Limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No answer within {Limit} to {line}");
        }
        return JsonSerializer.Deserialize<TAnswer>(json, Plays.Json) ?? throw new InvalidDataException($"not an answer: {json}");
    }

    /// <summary>Plays each of <paramref name="plays"/>, side by side, and gives the answers in their order.</summary>
    public static Task<TAnswer[]> PlayAllAsync<TAnswer>(string kind, IEnumerable<object> plays) => Task.WhenAll(plays.Select(p => PlayAsync<TAnswer>(kind, p)));

    private static async Task WorkAsync()
    {
        Tool? tool = null;
        await foreach (var (line, answer) in Queue.Reader.ReadAllAsync())
        {
            try
            {
                tool ??= new Tool();
                answer.SetResult(await tool.PlayAsync(line));
            }
            catch (Exception e)
            {
                answer.SetException(e);
                // A tool that failed is not asked again; the next play starts a new one.
                tool?.Dispose();
                tool = null;
            }
        }
    }

    /// <summary>One process of the trial tool; it ends when its standard input closes, with this process at the latest.</summary>
    private sealed class Tool : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _errors = new();

        public Tool()
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Loftrun.TestTools.Trials.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is missing: the test project builds it.", dll);
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(TestGame.AssetsRoot);
            _process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data);
            };
            _process.BeginErrorReadLine();
        }

        public async Task<string> PlayAsync(string line)
        {
            await _process.StandardInput.WriteLineAsync(line);
            await _process.StandardInput.FlushAsync();
            if (await _process.StandardOutput.ReadLineAsync() is { } answer) return answer;
            await _process.WaitForExitAsync();
            lock (_errors) throw new InvalidOperationException($"The trial tool ended (exit {_process.ExitCode}) on {line}:\n{_errors}");
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.Dispose();
        }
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
