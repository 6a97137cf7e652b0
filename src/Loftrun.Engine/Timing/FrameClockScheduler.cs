using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Loftrun.Engine;

/// <summary>
/// A virtual-time scheduler advanced only by the frame loop. Work runs on the main thread at the
/// timers stage of the first frame whose clock has reached it. Dropping the scheduler (a scene
/// unload) drops its pending work without running it.
/// </summary>
public sealed class FrameClockScheduler : IScheduler
{
    private readonly PriorityQueue<WorkItem, (long due, long seq)> _queue = new();
    private long _clockTicks;
    private long _seq;
    private bool _dropped;

    internal FrameClockScheduler(string name, long startTicks)
    {
        Name = name;
        _clockTicks = startTicks;
    }

    public string Name { get; }

    /// <summary>Pending work items (cancelled ones included until they come due).</summary>
    public int PendingCount => _queue.Count;

    public DateTimeOffset Now => new(_clockTicks, TimeSpan.Zero);

    internal long ClockTicks => _clockTicks;

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
        => Enqueue(state, _clockTicks, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        var delay = dueTime.Ticks < 0 ? 0 : dueTime.Ticks;
        return Enqueue(state, _clockTicks + delay, action);
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action)
        => Enqueue(state, Math.Max(dueTime.UtcTicks, _clockTicks), action);

    private IDisposable Enqueue<TState>(TState state, long due, Func<IScheduler, TState, IDisposable> action)
    {
        if (_dropped) return Disposable.Empty;
        var item = new WorkItem<TState>(this, state, action);
        _queue.Enqueue(item, (due, _seq++));
        return item;
    }

    /// <summary>Moves the clock on without running anything (start of a frame), so work scheduled during the frame counts from its time.</summary>
    internal void SetClock(long ticks)
    {
        if (ticks > _clockTicks) _clockTicks = ticks;
    }

    /// <summary>Moves the clock to <paramref name="ticks"/> and runs everything that is due by then, in due order.</summary>
    internal void AdvanceTo(long ticks)
    {
        if (ticks > _clockTicks) _clockTicks = ticks;
        while (!_dropped && _queue.TryPeek(out var item, out var key) && key.due <= _clockTicks)
        {
            _queue.Dequeue();
            if (item.Cancelled) continue;
            item.Run();
        }
    }

    /// <summary>Forgets every pending item; later scheduling is ignored.</summary>
    internal void Drop()
    {
        _dropped = true;
        _queue.Clear();
    }

    private abstract class WorkItem : IDisposable
    {
        public bool Cancelled { get; private set; }
        public abstract void Run();
        public void Dispose() => Cancelled = true;
    }

    private sealed class WorkItem<TState>(FrameClockScheduler owner, TState state, Func<IScheduler, TState, IDisposable> action) : WorkItem
    {
        public override void Run()
        {
            try
            {
                action(owner, state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A scheduled callback failed");
            }
        }
    }
}
