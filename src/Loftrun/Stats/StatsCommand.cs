namespace Loftrun.Stats;

/// <summary><c>--stats</c>: the table of the analytics log in the data folder, and with <c>--chart</c> a PNG of it.</summary>
public static class StatsCommand
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(GameHosts.DataFolderName, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loftrun: cannot use the data folder: {WritablePlace.Reason(e)}");
            return 1;
        }
        if (options.StatsFrom is { } from) return RunOver(options, from, dataDir, output, error);
        var log = Path.Combine(dataDir, AnalyticsClient.FileName);
        if (Directory.Exists(log))
        {
            error.WriteLine($"loftrun: the analytics log {Printable.Escape(log)} is a folder, not a file");
            return 1;
        }
        if (!File.Exists(log))
        {
            error.WriteLine($"loftrun: no analytics log at {Printable.Escape(log)}");
            return 1;
        }
        // Refused before the log is read, so a mistyped path costs nothing and overwrites nothing.
        if (ChartRefused(options, dataDir, error)) return 1;
        PlayReport report;
        try
        {
            report = PlayStatistics.Compute(PlayStatistics.ReadLog(log));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loftrun: cannot read the analytics log {Printable.Escape(log)}: {WritablePlace.Reason(e)}");
            return 1;
        }
        StatsTable.Write(output, report, log);
        return WriteChart(options, report, output, error);
    }

    /// <summary>Says why the chart asked for may not be written there, before any log is read; true when it may not.</summary>
    private static bool ChartRefused(LaunchOptions options, string dataDir, TextWriter error)
    {
        if (options.Chart is not { } wanted || ChartTarget.Problem(wanted, dataDir, options.Force) is not { } problem) return false;
        error.WriteLine($"loftrun: will not write the chart to {Printable.Escape(Path.GetFullPath(wanted))}: {problem}");
        return true;
    }

    /// <summary>The chart of <paramref name="report"/>, when one was asked for; the exit status.</summary>
    private static int WriteChart(LaunchOptions options, PlayReport report, TextWriter output, TextWriter error)
    {
        if (options.Chart is not { } chart) return 0;
        var shown = Printable.Escape(Path.GetFullPath(chart));
        try
        {
            var font = Path.Combine(Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot), "fonts", "Comfortaa-Regular.ttf");
            StatsChart.Write(chart, report.Levels, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loftrun: cannot write the chart to {shown}: {WritablePlace.Reason(e)}");
            return 1;
        }
        output.WriteLine($"Chart written to {shown}");
        return 0;
    }

    /// <summary>The table over many players' logs: a file or a folder of game logs and collector lines, and the funnel.</summary>
    private static int RunOver(LaunchOptions options, string from, string dataDir, TextWriter output, TextWriter error)
    {
        var full = Path.GetFullPath(from);
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            error.WriteLine($"loftrun: no log or folder of logs at {Printable.Escape(full)}");
            return 1;
        }
        if (ChartRefused(options, dataDir, error)) return 1;
        var funnel = new Funnel();
        PlayReport report;
        try
        {
            var files = StatsSources.Files(full);
            report = PlayStatistics.Compute(StatsSources.Read(files).Select(e =>
            {
                funnel.Add(e);
                return e.Event;
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loftrun: cannot read the logs in {Printable.Escape(full)}: {WritablePlace.Reason(e)}");
            return 1;
        }
        StatsTable.Write(output, report, full);
        funnel.Write(output);
        return WriteChart(options, report, output, error);
    }
}

/// <summary>Whether the chart may be written where it was asked for: never over the game's own files or a file that is not a PNG, unless forced.</summary>
public static class ChartTarget
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the chart may not go to <paramref name="path"/>, or null when it may.</summary>
    public static string? Problem(string path, string dataDir, bool force)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        if (!File.Exists(full) || force) return null;
        // A link is judged by the file it leads to, which is what would be overwritten.
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        if (Within(target, dataDir) || Within(full, dataDir))
            return $"it is a file of the data folder {Printable.Escape(dataDir)} (--force overwrites it)";
        if (!IsPng(target)) return "it is a file that is not a PNG (--force overwrites it)";
        return null;
    }

    private static bool Within(string file, string folder)
    {
        var roots = new List<string> { Path.GetFullPath(folder) };
        if (new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true) is { } real) roots.Add(real.FullName);
        var parent = Path.GetDirectoryName(file);
        return parent != null && roots.Any(r => string.Equals(Path.TrimEndingDirectorySeparator(r), parent, StringComparison.Ordinal));
    }

    private static bool IsPng(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[PngSignature.Length];
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan().SequenceEqual(PngSignature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
