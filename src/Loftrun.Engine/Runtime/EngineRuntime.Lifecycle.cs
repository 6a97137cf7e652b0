namespace Loftrun.Engine;

/// <summary>Lifecycle: the creation, enable and disable callbacks a component is owed as it and its object come and go, and callback errors.</summary>
public sealed partial class EngineRuntime
{
    internal void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || ActiveScene.Building && go._scene == ActiveScene) return;
        if (go.activeInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation and enable callbacks that an object now active is owed, or the disable callbacks.</summary>
    internal void RefreshObject(GameObject go)
    {
        var comps = go.ComponentList;
        // Callbacks may add components; new ones are handled by ComponentAdded.
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (go.activeInHierarchy) Activate(c);
            else RefreshLive(c);
        }
    }

    private void Activate(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || (go._scene == ActiveScene && ActiveScene.Building)) return;
        if (!c._awoken && go.activeInHierarchy)
        {
            c._awoken = true;
            c.EngineAwake();
            if (c is Behaviour b)
            {
                if (!b._startQueued)
                {
                    b._startQueued = true;
                    _pendingStart.Add(b);
                    _startsReady = true;
                }
                if ((b._callbacks & BehaviourCallbacks.Awake) != 0) Call(b, AwakeCall);
            }
        }
        RefreshLive(c);
    }

    /// <summary>Brings a component's enabled state in line with its switch and its object's activity.</summary>
    internal void RefreshLive(Component c)
    {
        var go = c.gameObject;
        if (!c._awoken)
        {
            if (go.activeInHierarchy) Activate(c);
            return;
        }
        var desired = !c.IsDestroyed && go.activeInHierarchy && c.SelfEnabled;
        if (desired == c._live) return;
        c._live = desired;
        if (desired)
        {
            if (c is Behaviour { _startQueued: true, _started: false }) _startsReady = true;
            c.EngineActivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnEnable) != 0) Call(b, OnEnableCall);
        }
        else
        {
            c.EngineDeactivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) Call(b, OnDisableCall);
        }
    }

    internal void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportCallbackError(e, b);
        }
    }

    internal void ReportCallbackError(Exception e, Behaviour? b)
    {
        CallbackErrors++;
        LastCallbackError = e;
        Log.Exception(e, b == null ? "A callback failed" : $"{b.GetType().Name} on '{b.name}' failed");
    }
}
