using System.Diagnostics.CodeAnalysis;

namespace Loftrun.Engine;

/// <summary>
/// A component with an on/off switch and the engine's lifecycle callbacks. Only the callbacks that a
/// class overrides are ever called; the engine finds them once per type.
/// <para>
/// <c>Awake</c> runs at once when its object is first active in the hierarchy, <c>OnEnable</c> each time
/// it becomes enabled on an active object. Every frame then runs in this order:
/// </para>
/// <list type="number">
/// <item>Input is sampled; swipes are worked out from it.</item>
/// <item><c>Start</c> of every live behaviour that has not started (one created during a frame starts
/// at the beginning of the next). Then presses and releases on widgets are delivered, and only to
/// behaviours whose <c>Start</c> has run: a handler always finds its component ready, also in the
/// first frame of a scene, and a widget shown during this stage takes presses from the next frame.</item>
/// <item>Fixed steps: while a fixed step of scaled time is banked, every <c>FixedUpdate</c>, then the
/// physics step with its trigger callbacks.</item>
/// <item>Due timers, delayed calls (<see cref="Invoke"/>) and per-frame streams, then every
/// <c>Update</c>, then every <c>LateUpdate</c>; within a stage, in the order the behaviours started.</item>
/// <item>End of frame: pending destructions (<c>OnDisable</c>, then <c>OnDestroy</c>, children with
/// their parents), then a requested scene load.</item>
/// <item>Drawing, in window hosts.</item>
/// </list>
/// </summary>
[DynamicallyAccessedMembers(BehaviourMembers)]
public abstract class Behaviour : Component
{
    // Lifecycle overrides are found by name once per class, and Invoke calls methods by name: a trimmed
    // build keeps every behaviour class's methods for that.
    internal const DynamicallyAccessedMemberTypes BehaviourMembers =
        ComponentMembers | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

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
