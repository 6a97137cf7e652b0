namespace Loftrun.Engine;

/// <summary>
/// The creation, enable and disable callbacks a component is owed as it and its object come and go:
/// <c>Awake</c> once, when its object is first active (then it waits for its <c>Start</c>), <c>OnEnable</c>
/// and <c>OnDisable</c> as it goes live and stops. Objects of a scene being built wait for the builder.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Action<Behaviour> _awakeCall = static x => x.CallAwake();
    private readonly Action<Behaviour> _onEnableCall = static x => x.CallOnEnable();
    private readonly Action<Behaviour> _onDisableCall = static x => x.CallOnDisable();

    private readonly LoadedScenes _scenes;
    private readonly BehaviourLists _lists;
    private readonly CallbackGuard _guard;

    public Lifecycle(LoadedScenes scenes, BehaviourLists lists, CallbackGuard guard)
    {
        _scenes = scenes;
        _lists = lists;
        _guard = guard;
    }

    public void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate || _scenes.IsBuilding(go)) return;
        if (go.activeInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation and enable callbacks that an object now active is owed, or the disable callbacks.</summary>
    public void RefreshObject(GameObject go)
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
        if (go.isTemplate || _scenes.IsBuilding(go)) return;
        if (!c._awoken && go.activeInHierarchy)
        {
            c._awoken = true;
            c.EngineAwake();
            if (c is Behaviour b)
            {
                _lists.QueueStart(b);
                if ((b._callbacks & BehaviourCallbacks.Awake) != 0) _guard.Call(b, _awakeCall);
            }
        }
        RefreshLive(c);
    }

    /// <summary>Brings a component's enabled state in line with its switch and its object's activity.</summary>
    public void RefreshLive(Component c)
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
            if (c is Behaviour { _startQueued: true, _started: false }) _lists.StartMayRun();
            c.EngineActivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnEnable) != 0) _guard.Call(b, _onEnableCall);
        }
        else
        {
            c.EngineDeactivate();
            if (c is Behaviour b && (b._callbacks & BehaviourCallbacks.OnDisable) != 0) _guard.Call(b, _onDisableCall);
        }
    }
}
