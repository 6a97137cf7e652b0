using System.Diagnostics;

namespace Loftrun.Window.Tests;

/// <summary>
/// The program in a window that says its state on standard error (LOFTRUN_STATE_LINES: a "state" line each
/// time the run starts, the pause or the settings open, the panel in front changes, the level files are read
/// again), so a test waits for what it needs rather than for a time.
/// </summary>
public sealed class RunningGame : IDisposable
{
    /// <summary>How long a state may take to come on a loaded machine before the test fails.</summary>
    public static readonly TimeSpan StateLimit = TimeSpan.FromMinutes(1);

    private readonly List<string> _lines = new();
    private readonly Task _reading;
    private readonly Task<string> _output;
    private TaskCompletionSource _more = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _ended;

    private RunningGame(Process process, string dataDirectory)
    {
        Process = process;
        DataDirectory = dataDirectory;
        _output = process.StandardOutput.ReadToEndAsync();
        _reading = ReadAsync();
    }

    public static RunningGame Start(IEnumerable<string> arguments, VirtualScreen screen, string? dataDirectory = null)
    {
        var environment = new Dictionary<string, string?>(screen.ProgramEnvironment) { ["LOFTRUN_STATE_LINES"] = "1" };
        if (dataDirectory == null)
        {
            var process = GameProcess.Start(arguments, environment, out var data);
            return new RunningGame(process, data);
        }
        return new RunningGame(GameProcess.Start(arguments, environment, dataDirectory), dataDirectory);
    }

    public Process Process { get; }

    public int Id => Process.Id;

    public string DataDirectory { get; }

    /// <summary>Everything on standard error so far, a line each.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    private async Task ReadAsync()
    {
        while (await Process.StandardError.ReadLineAsync() is { } line)
        {
            TaskCompletionSource more;
            lock (_lines)
            {
                _lines.Add(line);
                more = _more;
                _more = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            more.SetResult();
        }
        lock (_lines) _ended = true;
        _more.TrySetResult();
    }

    /// <summary>The first line from <paramref name="from"/> on that matches, once it has come; null when the program ends or <paramref name="limit"/> passes first.</summary>
    public async Task<string?> LineAsync(Func<string, bool> match, TimeSpan limit, int from = 0)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Task more;
            lock (_lines)
            {
                for (var i = from; i < _lines.Count; i++)
                    if (match(_lines[i])) return _lines[i];
                from = _lines.Count;
                if (_ended) return null;
                more = _more.Task;
            }
            var left = limit - watch.Elapsed;
            if (left <= TimeSpan.Zero) return null;
            try
            {
                await more.WaitAsync(left);
            }
            catch (TimeoutException)
            {
                return null;
            }
        }
    }

    /// <summary>Waits for a state line holding <paramref name="part"/> (as "paused=True"); fails the test when none comes.</summary>
    public async Task StateAsync(string part)
    {
        var line = await LineAsync(l => IsState(l, part), StateLimit);
        Assert.True(line != null, $"the game never said {part}{(Process.HasExited ? $" (it ended with {Process.ExitCode})" : "")}:\n{string.Join("\n", Lines)}");
    }

    /// <summary>
    /// Sends <paramref name="input"/> until a state line holding <paramref name="part"/> comes, some seconds
    /// between tries (an input sent before the window takes it is lost); fails the test when none comes.
    /// </summary>
    public Task InputUntilStateAsync(Func<bool> input, string part) => InputUntilStateAsync(input, l => l.Contains(part, StringComparison.Ordinal), part);

    /// <summary>Sends <paramref name="input"/> until a state line that <paramref name="state"/> accepts comes; <paramref name="what"/> names it when none does.</summary>
    public async Task InputUntilStateAsync(Func<bool> input, Func<string, bool> state, string what)
    {
        var watch = Stopwatch.StartNew();
        // A state said after any try counts: a late answer to one try is not met with another.
        var from = Lines.Count;
        while (watch.Elapsed < StateLimit)
        {
            if (!input())
            {
                // The window is not up yet.
                if (Process.HasExited) break;
                await Task.Delay(100);
                continue;
            }
            if (await LineAsync(l => IsState(l, "") && state(l), TimeSpan.FromSeconds(5), from) != null) return;
            if (Process.HasExited) break;
        }
        Assert.Fail($"the game never said {what}:\n{string.Join("\n", Lines)}");
    }

    /// <summary>The number a state line gives for <paramref name="key"/> (as readings=2).</summary>
    public static int Number(string stateLine, string key)
    {
        var at = stateLine.IndexOf(" " + key + "=", StringComparison.Ordinal);
        Assert.True(at >= 0, $"no {key} in {stateLine}");
        var digits = stateLine[(at + key.Length + 2)..].TakeWhile(char.IsAsciiDigit).ToArray();
        return int.Parse(digits);
    }

    /// <summary>The last state line said so far.</summary>
    public string LastState => Lines.Last(l => IsState(l, ""));

    private static bool IsState(string line, string part) => line.StartsWith("state ", StringComparison.Ordinal) && line.Contains(part, StringComparison.Ordinal);

    /// <summary>Waits for the program's end (asked for or not) and gives how it ended.</summary>
    public async Task<RunResult> FinishAsync()
    {
        using var cts = new CancellationTokenSource(GameProcess.Timeout);
        try
        {
            await Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {GameProcess.Timeout}: {string.Join("\n", Lines)}");
        }
        await _reading;
        return new RunResult(Process.ExitCode, await _output, string.Join("\n", Lines), DataDirectory);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.Dispose();
    }
}
