/*
 * Passes the frame number to the observers of a scene in the order they subscribed. Add registers
 * them, Tick calls them, and Drop ends them without OnCompleted. The list must keep its indexes
 * during a tick, so a Dispose made then only marks the subscription, and Tick removes the marked
 * ones afterwards.
 */
namespace Loftrun.Engine;

/// <summary>The per-frame stream subscriptions of one scene.</summary>
internal sealed class FrameStreamHub
{
    private readonly List<Subscription> _subs = new();
    private bool _dropped;
    private bool _ticking;

    public int Count => _subs.Count;

    public IDisposable Add(IObserver<long> observer)
    {
        var sub = new Subscription(this, observer, Time.frameCount);
        if (_dropped)
        {
            sub.Dispose();
            return sub;
        }
        _subs.Add(sub);
        return sub;
    }

    public void Tick(long frame)
    {
        if (_dropped) return;
        _ticking = true;
        // Subscriptions added by a callback lie past this count and wait for a later tick.
        var count = _subs.Count;
        for (var i = 0; i < count && !_dropped; i++)
        {
            var s = _subs[i];
            // One created in frame 7 is skipped by Tick(7) and first called by Tick(8).
            if (s.Disposed || s.CreatedFrame >= frame) continue;
            try
            {
                s.Observer.OnNext(frame);
            }
            catch (Exception e)
            {
                s.Dispose();
                Log.Exception(e, "A per-frame stream callback failed");
            }
        }
        _ticking = false;
        // Closes the gaps in one pass, keeping order: A, disposed B, C becomes A, C, and the
        // leftover tail is cut.
        var kept = 0;
        for (var i = 0; i < _subs.Count; i++)
            if (!_subs[i].Disposed) _subs[kept++] = _subs[i];
        _subs.RemoveRange(kept, _subs.Count - kept);
    }

    public void Drop()
    {
        _dropped = true;
        // Sets the flag directly, since Dispose could remove from the list while it is being
        // enumerated.
        foreach (var s in _subs) s.Disposed = true;
        _subs.Clear();
    }

    private sealed class Subscription(FrameStreamHub hub, IObserver<long> observer, long createdFrame) : IDisposable
    {
        public IObserver<long> Observer { get; } = observer;
        public long CreatedFrame { get; } = createdFrame;
        public bool Disposed { get; set; }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            if (!hub._ticking) hub._subs.Remove(this);
        }
    }
}
