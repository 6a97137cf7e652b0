namespace Loftrun.Desktop;

/// <summary>
/// Tells whether presenting a frame with vertical sync on really waits for the monitor. Where it does,
/// no frame is much shorter than the monitor's refresh period; where most frames of a stretch are (a
/// virtual screen, a driver that ignores the request), it does not, and the loop would spin unless
/// something else paces it.
/// </summary>
public sealed class VsyncWatch
{
    /// <summary>Frames in one stretch judged at once.</summary>
    public const int Frames = 60;

    // A frame shorter than this share of the refresh period was not held back by the monitor.
    private const double ShortShare = 0.75;

    private int _frames;
    private int _short;
    private double _last = double.NaN;

    /// <summary>Whether a stretch showed that presenting does not wait; once seen it stays so.</summary>
    public bool DoesNotWait { get; private set; }

    /// <summary>Starts over, dropping the stretch so far (vertical sync was just switched on).</summary>
    public void Restart()
    {
        _frames = 0;
        _short = 0;
        _last = double.NaN;
    }

    /// <summary>Notes a frame starting at <paramref name="now"/> seconds; true once it has decided presenting does not wait.</summary>
    public bool Frame(double now, int refreshRate)
    {
        if (DoesNotWait) return true;
        if (!double.IsNaN(_last))
        {
            if (now - _last < ShortShare / refreshRate) _short++;
            if (++_frames == Frames)
            {
                // More than half the stretch short: a few quick frames after a long one do not count.
                DoesNotWait = _short * 2 > Frames;
                _frames = 0;
                _short = 0;
            }
        }
        _last = now;
        return DoesNotWait;
    }
}
