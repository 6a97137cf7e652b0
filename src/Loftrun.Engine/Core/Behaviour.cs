namespace Loftrun.Engine;

/// <summary>
/// A component with an on/off switch and the engine's lifecycle callbacks. Only the callbacks that a
/// class overrides are ever called; the engine finds them once per type.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _startQueued;
    [NonSerialized] internal BehaviourCallbacks _callbacks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            EngineRuntime.Current?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal override bool SelfEnabled => _enabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }


    // The engine calls the lifecycle through these, so subclasses keep plain protected overrides.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var action = InvokeTargets.Bind(this, methodName);
        EngineRuntime.Require().ScheduleInvoke(this, action, delay);
    }

    /// <summary>Drops every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => EngineRuntime.Current?.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => EngineRuntime.Current?.CancelInvokes(this, methodName);

    public bool IsInvoking() => EngineRuntime.Current?.HasInvokes(this) ?? false;
}
