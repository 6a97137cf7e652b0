using System.Diagnostics.CodeAnalysis;

namespace Loftrun.Engine;

/// <summary>Anything attached to a game object.</summary>
/// <remarks>The annotation keeps every component class's constructors and fields in a trimmed build: copies
/// of templates create components by type and copy them field by field.</remarks>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component : Object
{
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private GameObject? _gameObject;

    // Lifecycle bookkeeping shared by every component kind.
    internal bool _awoken;
    internal bool _live;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set
        {
            if (_gameObject != null) _gameObject.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Whether this component's own switch is on (always for components without one).</summary>
    internal virtual bool SelfEnabled => true;

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // Engine components hook these to join or leave engine systems (physics, drawing) when they
    // start or stop taking part in the scene.
    internal virtual void EngineAwake() { }
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Called once every component of a clone has been copied, so engine components can re-link.</summary>
    internal virtual void AfterClone() { }
}
