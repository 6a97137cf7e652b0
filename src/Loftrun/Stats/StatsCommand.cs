/*
 * Resolves the data folder, reads the analytics log into per-level statistics and prints them as a
 * table, then draws the same list as a chart if one was asked for. A failure handled here puts one
 * line on the error writer and returns 1, so 0 means that everything requested was written.
 */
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
            error.WriteLine($"loftrun: cannot use the data folder: {e.Message}");
            return 1;
        }
        var log = Path.Combine(dataDir, AnalyticsClient.FileName);
        if (!File.Exists(log))
        {
            error.WriteLine($"loftrun: no analytics log at {log}");
            return 1;
        }
        var levels = PlayStatistics.Compute(AnalyticsLog.Read(log));
        StatsTable.Write(output, levels, log);
        // The table is already printed at this point, so a chart that cannot be written costs only
        // the chart and the zero exit code.
        if (options.Chart is not { } chart) return 0;
        try
        {
            var font = Path.Combine(Path.GetFullPath(options.AssetsDir ?? GameAssets.DefaultRoot), "fonts", "Comfortaa-Regular.ttf");
            StatsChart.Write(chart, levels, font);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loftrun: cannot write the chart to {Path.GetFullPath(chart)}: {e.Message}");
            return 1;
        }
        output.WriteLine($"Chart written to {Path.GetFullPath(chart)}");
        return 0;
    }
}
