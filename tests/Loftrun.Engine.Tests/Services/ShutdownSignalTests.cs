namespace Loftrun.Engine.Tests.Services;

/// <summary>A signal stops the engine between frames, and the shutdown saves progress and analytics.</summary>
public sealed class ShutdownSignalTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    [LinuxFact]
    public void Sigterm_ends_the_run_cleanly_with_the_store_and_analytics_written() => StopsCleanlyOn(SIGTERM);

    [SigintFact]
    public void Sigint_ends_the_run_cleanly_with_the_store_and_analytics_written() => StopsCleanlyOn(SIGINT);

    private void StopsCleanlyOn(int signal)
    {
        using var child = new Hammer(_folder.Path, "engine");
        Assert.Equal("running", child.ReadLine());
        child.Signal(signal);
        var exitCode = child.WaitForExit();
        var rest = child.ReadToEnd();
        Assert.True(exitCode == 0, $"exit code {exitCode}; stderr:\n{child.StandardError}");

        Assert.Equal(2, rest.Count);
        Assert.StartsWith("stopping ", rest[0]);
        Assert.Equal("stopped", rest[1]);
        var lastFrame = int.Parse(rest[0]["stopping ".Length..]);

        using var store = new PrefsStore(_folder.Path, lockDirectory: true);
        Assert.Equal(lastFrame, store.GetInt("Frame", -1));
        var events = AnalyticsLog.Read(_folder.File("analytics.jsonl"));
        Assert.NotEmpty(events);
        Assert.Equal(lastFrame / 1000 * 1000, events[^1]["frame"]);
    }
}

/// <summary>
/// Runs where SIGINT reaches a child: a process started with SIGINT ignored (a background job of a
/// shell without job control) passes that on, and the runtime rightly keeps ignoring it.
/// </summary>
public sealed class SigintFactAttribute : FactAttribute
{
    public SigintFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux.";
        else if (SigintIgnored()) Skip = "SIGINT is ignored in this process, so its children ignore it too.";
    }

    private static bool SigintIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
        return false;
    }
}
