namespace Loftrun.Stats;

/// <summary>What the analytics log says about one level of one course.</summary>
public sealed record LevelStats(string Course, int Level)
{
    public int Starts { get; internal set; }
    public int Wins { get; internal set; }
    public int Losses { get; internal set; }

    /// <summary>Seconds of every finished run, won or lost.</summary>
    public List<double> Times { get; } = new();

    /// <summary>How far along the course each lost run ended, in percent of the way to the finish.</summary>
    public List<double> LossProgress { get; } = new();

    public int Finished => Wins + Losses;

    /// <summary>Wins among finished runs, 0..1; null before any run finished.</summary>
    public double? WinRate => Finished == 0 ? null : (double)Wins / Finished;

    public double? MedianTime => Percentile.Of(Times, 0.5);
    public double? Time90 => Percentile.Of(Times, 0.9);

    /// <summary>Lost runs by the fifth of the course where they ended (0–20 %, 20–40 %, … 80–100 %).</summary>
    public int[] LossFifths()
    {
        var fifths = new int[5];
        foreach (var p in LossProgress) fifths[Math.Clamp((int)(p / 20), 0, 4)]++;
        return fifths;
    }
}
