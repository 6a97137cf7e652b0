/*
 * Keeps delayed calls in one list, in the order they were scheduled. Cancelling only flags an
 * entry; RunDueInvokes, called once per frame after the timers, runs what is due and then drops
 * the flagged entries. An action can therefore cancel or schedule calls without shifting the list
 * being walked.
 */
namespace Loftrun.Engine;

/// <summary>Delayed calls (Invoke): due by game time, cancelled with their target or its object.</summary>
public sealed partial class EngineRuntime
{
    private sealed class InvokeItem
    {
        public required Behaviour Target;
        public required Action Action;
        public required string MethodName;
        public double Due;
        public bool Cancelled;
    }

    internal void ScheduleInvoke(Behaviour target, Action action, float delay)
    {
        // A negative delay counts as zero: at time 10, a delay of -1 gives Due 10.
        _invokes.Add(new InvokeItem
        {
            Target = target,
            Action = action,
            MethodName = action.Method.Name,
            Due = Time._time + Math.Max(0f, delay),
        });
    }

    internal void CancelInvokes(Behaviour target, string? methodName)
    {
        foreach (var item in _invokes)
            if (item.Target == target && (methodName == null || item.MethodName == methodName)) item.Cancelled = true;
    }

    private void CancelInvokesOf(GameObject go)
    {
        foreach (var item in _invokes)
            if (item.Target.gameObject == go) item.Cancelled = true;
    }

    internal bool HasInvokes(Behaviour target)
    {
        foreach (var item in _invokes)
            if (item.Target == target && !item.Cancelled) return true;
        return false;
    }

    private void RunDueInvokes()
    {
        if (_invokes.Count == 0) return;
        var now = Time._time + 1e-9;
        // The count is fixed here, so calls scheduled by an action wait for the next frame even
        // with zero delay.
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _invokes[i];
            if (item.Cancelled || item.Due > now) continue;
            // Flagged before the action runs, so HasInvokes no longer counts it and an exception
            // cannot make it run again.
            item.Cancelled = true;
            if (item.Target.IsDestroyed) continue;
            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                ReportCallbackError(e, item.Target);
            }
        }
        var kept = 0;
        for (var i = 0; i < _invokes.Count; i++)
            if (!_invokes[i].Cancelled) _invokes[kept++] = _invokes[i];
        _invokes.RemoveRange(kept, _invokes.Count - kept);
    }
}
