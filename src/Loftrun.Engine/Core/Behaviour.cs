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

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
    OnTriggerEnter = 256,
    OnTriggerExit = 512,
}

/// <summary>Finds, once per type, which lifecycle methods a behaviour class overrides.</summary>
internal static class CallbackScanner
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var result = BehaviourCallbacks.None;
            foreach (BehaviourCallbacks flag in Enum.GetValues<BehaviourCallbacks>())
            {
                if (flag == BehaviourCallbacks.None) continue;
                var method = FindMethod(type, flag.ToString());
                if (method != null && method.DeclaringType != typeof(Behaviour)) result |= flag;
            }
            Cache[type] = result;
            return result;
        }
    }

    private static System.Reflection.MethodInfo? FindMethod(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                // The override of our virtual, not an unrelated method of the same name.
                if (m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return m;
            }
        }
        return null;
    }
}

/// <summary>Resolves delayed calls by method name.</summary>
internal static class InvokeTargets
{
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo> Cache = new();

    public static Action Bind(Behaviour target, string methodName)
    {
        var type = target.GetType();
        System.Reflection.MethodInfo? method;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, methodName), out method))
            {
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                for (var t = type; t != null && method == null; t = t.BaseType)
                    method = t.GetMethod(methodName, flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (method == null)
                    throw new MissingMethodException($"{type.Name} has no parameterless method '{methodName}' to invoke.");
                Cache[(type, methodName)] = method;
            }
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }
}

/// <summary>Marks a non-public field as part of the object's data, copied when the object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
