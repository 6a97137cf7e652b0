using ScottPlot;

namespace Loftrun.Stats;

/// <summary>A PNG for the designers: the win rate of each level as bars, and its median time as a line on the right axis.</summary>
public static class StatsChart
{
    public const int Width = 1000;
    public const int Height = 500;

    public static void Write(string path, IReadOnlyList<LevelStats> levels, string? fontFile)
    {
        var plot = new Plot();
        if (fontFile != null && File.Exists(fontFile))
        {
            // The game's own font, so the chart looks the same on a machine without system fonts.
            Fonts.AddFontFile("Comfortaa", fontFile);
            plot.Font.Set("Comfortaa");
        }
        var ticks = new List<Tick>();
        var palette = new ScottPlot.Palettes.Category10();
        var courses = levels.Select(l => l.Course).Distinct().ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var color = palette.GetColor(courses.IndexOf(level.Course));
            if (level.WinRate is { } rate)
            {
                var bar = plot.Add.Bar(position: i, value: rate * 100);
                bar.Color = color;
            }
            // Short labels (the bar's colour says the course), so they never run into each other.
            var label = level.Course == PlayStatistics.BalloonCourse ? level.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : level.Course == "gates" ? "G" + level.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) : Printable.Escape(level.Course)[..Math.Min(3, level.Course.Length)] + level.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Past 30 bars only every so many is named.
            var every = Math.Max(1, (levels.Count + 29) / 30);
            ticks.Add(new Tick(i, i % every == 0 ? label : ""));
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        if (courses.Count > 1)
        {
            foreach (var course in courses)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = course == "gates" ? "gate course (G and its tier)" : course == PlayStatistics.BalloonCourse ? "balloon course" : Printable.Escape(course), FillColor = palette.GetColor(courses.IndexOf(course)) });
            plot.ShowLegend(Alignment.UpperRight);
        }
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);

        var xs = new List<double>();
        var ys = new List<double>();
        for (var i = 0; i < levels.Count; i++)
            if (levels[i].MedianTime is { } median) { xs.Add(i); ys.Add(Math.Min(median, StatsTable.MaxShownSeconds)); }
        if (xs.Count > 0)
        {
            var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            line.Axes.YAxis = plot.Axes.Right;
            line.Color = Colors.Black;
            line.LineWidth = 2;
            line.MarkerSize = 8;
            line.LegendText = "median time (s)";
            plot.Axes.Right.Label.Text = "median time (s)";
            plot.Axes.SetLimitsY(0, ys.Max() * 1.15, plot.Axes.Right);
        }
        plot.Title("Loftrun: win rate and median time per level");
        plot.SavePng(path, Width, Height);
    }
}
