namespace Loftrun.Engine;

/// <summary>
/// The delayed calls of the loaded scene (<see cref="Behaviour.Invoke"/>): each runs once, at the timer stage
/// of the first frame whose game time has reached it, unless it was cancelled, by name, with its behaviour or
/// with its object.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class InvokeItem
    {
        public required Behaviour Target;
        public required Action Action;
        public required string MethodName;
        public double Due;
        public bool Cancelled;
    }

    private readonly List<InvokeItem> _items = new();
    private readonly CallbackGuard _guard;

    public DelayedCalls(CallbackGuard guard) => _guard = guard;

    public void Schedule(Behaviour target, Action action, float delay)
    {
        _items.Add(new InvokeItem
        {
            Target = target,
            Action = action,
            MethodName = action.Method.Name,
            Due = Time._time + Math.Max(0f, delay),
        });
    }

    /// <summary>Cancels the target's calls of <paramref name="methodName"/>, or all of them when it is null.</summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var item in _items)
            if (item.Target == target && (methodName == null || item.MethodName == methodName)) item.Cancelled = true;
    }

    /// <summary>Cancels the calls of every behaviour on <paramref name="go"/>.</summary>
    public void CancelAllOf(GameObject go)
    {
        foreach (var item in _items)
            if (item.Target.gameObject == go) item.Cancelled = true;
    }

    public bool Has(Behaviour target)
    {
        foreach (var item in _items)
            if (item.Target == target && !item.Cancelled) return true;
        return false;
    }

    /// <summary>Runs the calls that are due; calls scheduled while they run wait at least for the next frame.</summary>
    public void RunDue()
    {
        if (_items.Count == 0) return;
        var now = Time._time + 1e-9;
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item.Cancelled || item.Due > now) continue;
            item.Cancelled = true;
            if (item.Target.IsDestroyed) continue;
            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                _guard.Report(e, item.Target);
            }
        }
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
            if (!_items[i].Cancelled) _items[kept++] = _items[i];
        _items.RemoveRange(kept, _items.Count - kept);
    }

    /// <summary>Drops every call without running it (the scene is left).</summary>
    public void Clear() => _items.Clear();
}
