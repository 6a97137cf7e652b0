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
    /// Sends <paramref name="input"/> (a click) until a state line holding <paramref name="part"/> comes, some seconds
    /// between tries (a click in a window not yet taking input, or within one slow frame, is lost); fails the test when none comes.
    /// </summary>
    public async Task InputUntilStateAsync(Func<bool> input, string part)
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
            if (await LineAsync(l => IsState(l, part), TimeSpan.FromSeconds(5), from) != null) return;
            if (Process.HasExited) break;
        }
        Assert.Fail($"the game never said {part}:\n{string.Join("\n", Lines)}");
    }

    /// <summary>
    /// Holds the key <paramref name="keysym"/> down until a state line that <paramref name="state"/> accepts comes, then
    /// lets go: a press shorter than a slow frame (a scene being built) would be missed. A press that meets a release
    /// within one frame is missed too, so a hold that brings nothing is let go and made again; fails the test when
    /// the state never comes.
    /// </summary>
    public async Task HoldKeyUntilStateAsync(string display, ulong keysym, Func<string, bool> state, string what)
    {
        var from = Lines.Count;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StateLimit && !Process.HasExited)
        {
            if (!XKeyboard.KeyDown(display, Id, keysym))
            {
                // The window is not up yet.
                await Task.Delay(100);
                continue;
            }
            string? said;
            try
            {
                said = await LineAsync(l => IsState(l, "") && state(l), TimeSpan.FromSeconds(3), from);
            }
            finally
            {
                XKeyboard.KeyUp(display, keysym);
            }
            // Time for a frame to see the key up before anything else comes.
            await Task.Delay(200);
            if (said != null) return;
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
