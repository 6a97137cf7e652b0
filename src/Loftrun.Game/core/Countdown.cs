/// <summary>
/// One-shot waits in scaled game time that allocate nothing once made: each is due in the first frame
/// whose game time has reached it, as a scene timer would be; several may be waiting at once, and they
/// go with their owner when the scene is left.
/// </summary>
public sealed class Countdown
{
    private readonly List<long> _due = new(4);

    public bool Running => _due.Count > 0;

    /// <summary>Starts one more wait of <paramref name="seconds"/>; those already running go on.</summary>
    public void Start(double seconds)
    {
        var due = Ticks(Time.timeAsDouble) + TimeSpan.FromSeconds(seconds).Ticks;
        var at = _due.Count;
        while (at > 0 && _due[at - 1] > due) at--;
        _due.Insert(at, due);
    }

    public void Stop() => _due.Clear();

    /// <summary>True once for each wait that is over (call it until it is false).</summary>
    public bool Due()
    {
        if (_due.Count == 0 || Ticks(Time.timeAsDouble) < _due[0]) return false;
        _due.RemoveAt(0);
        return true;
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
