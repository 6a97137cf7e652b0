namespace Loftrun.Stats;

/// <summary>What the analytics log says about one level of one course (or, with level 0, a whole course).</summary>
public sealed record LevelStats(string Course, int Level)
{
    private readonly int[] _fifths = new int[5];

    public int Starts { get; internal set; }
    public int Wins { get; internal set; }
    public int Losses { get; internal set; }

    /// <summary>Seconds of finished runs, won or lost: all of them, or a fair sample of a fixed size once there are more.</summary>
    public TimeSample Times { get; } = new();

    /// <summary>Lost runs whose log said how far along the course they ended.</summary>
    public int LossesPlaced { get; private set; }

    public int Finished => Wins + Losses;

    /// <summary>Wins among finished runs, 0..1; null before any run finished.</summary>
    public double? WinRate => Finished == 0 ? null : (double)Wins / Finished;

    public double? MedianTime => Percentile.Of(Times.Values, 0.5);
    public double? Time90 => Percentile.Of(Times.Values, 0.9);

    /// <summary>Counts a lost run that ended <paramref name="percent"/> of the way to the finish.</summary>
    public void AddLoss(double percent)
    {
        // Counted by fifth as they come, so a long log keeps no list of them.
        _fifths[double.IsNaN(percent) ? 0 : (int)Math.Clamp(percent / 20, 0, 4)]++;
        LossesPlaced++;
    }

    /// <summary>Lost runs by the fifth of the course where they ended (0–20 %, 20–40 %, … 80–100 %).</summary>
    public int[] LossFifths() => (int[])_fifths.Clone();
}

/// <summary>
/// The times of finished runs in a fixed amount of memory: every time up to <see cref="Capacity"/>, then a uniform
/// sample of that size (reservoir sampling with a fixed seed, so the same log always gives the same figures).
/// </summary>
public sealed class TimeSample
{
    public const int Capacity = 10_000;

    private readonly List<double> _values = new();
    private readonly System.Random _random = new(20);

    /// <summary>Times seen, kept or not.</summary>
    public long Seen { get; private set; }

    public IReadOnlyCollection<double> Values => _values;

    public void Add(double seconds)
    {
        Seen++;
        if (_values.Count < Capacity)
        {
            _values.Add(seconds);
            return;
        }
        var slot = _random.NextInt64(Seen);
        if (slot < Capacity) _values[(int)slot] = seconds;
    }
}
