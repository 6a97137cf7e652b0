/*
 * Builds and maintains the object tree: each object owns a component list and one transform, whose
 * parent and child links form the hierarchy. The scene reference decides whether an object can be
 * active, and a null one marks a template. Activity is cached per object and derived from its own
 * switch, its scene and its parent's cached flag, so a change must be worked out from the parent
 * downwards. Switching or reparenting first updates the flags of a whole subtree, then hands the
 * changed objects to the runtime. The silent variants change flags only, and the component and tag
 * lookups read the same cached state.
 */
using System.Diagnostics.CodeAnalysis;

namespace Loftrun.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an on/off switch, a transform and components.</summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Children read their parent's copy, so it must be
    /// refreshed after any change of switch, parent or scene.
    /// </summary>
    private bool _activeInHierarchy;
    /// <summary>
    /// Null throughout a template's hierarchy, which keeps activeInHierarchy false there whatever
    /// the switches say.
    /// </summary>
    internal SceneState? _scene;

    /// <summary>
    /// Set once in the constructor and also stored as the first entry of the component list, so
    /// component lookups find it too.
    /// </summary>
    public Transform transform { get; }

    public int layer { get; set; }

    public string tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>True for an object held outside every scene, used only as an instantiation source.</summary>
    public bool isTemplate => _scene == null;

    /// <summary>Creates a root object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, false) { }

    /// <summary>Creates an object under <paramref name="parent"/> (a template's part when the parent is one).</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    /// <summary>Creates an object; <paramref name="rectTransform"/> gives it a user-interface rectangle.</summary>
    public GameObject(string name, Transform? parent, bool rectTransform)
        : this(name, parent, rectTransform, parent == null ? EngineRuntime.Require().ActiveScene : parent.gameObject._scene)
    {
    }

    private GameObject(string name, Transform? parent, bool rectTransform, SceneState? scene)
    {
        this.name = name;
        _scene = scene;
        transform = rectTransform ? new RectTransform() : new Transform();
        // The transform needs its owner before it is linked, because Component.gameObject throws
        // while unattached and the tree walks go through it.
        transform.Attach(this);
        _components.Add(transform);
        if (parent == null)
        {
            _scene?.AddRoot(this);
        }
        else
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parent.name}'.");
            // Both directions of the link are set before activity is computed below; otherwise the
            // new object would be judged as a root and ignore an inactive parent.
            parent._children.Add(transform);
            transform._parent = parent;
        }
        _scene?.Created(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates the root of a template: an object hierarchy outside the scene, only ever copied.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) => new(name, null, rectTransform, null);

    /// <summary>
    /// Takes the scene explicitly instead of reading it from the parent, so the caller must pass
    /// the one the parent belongs to; a null scene makes a template part.
    /// </summary>
    internal static GameObject CreateDetached(string name, bool rectTransform, SceneState? scene, Transform? parent)
        => new(name, parent, rectTransform, scene);

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Sets the switch without running callbacks (cloning, before the copy is live).</summary>
    internal void SetActiveSelfSilently(bool value)
    {
        // Only this object's cached flag follows; descendants keep theirs until
        // RecomputeActivitySilently or a refresh reaches them.
        _activeSelf = value;
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Recomputes activity flags of the subtree without running callbacks.</summary>
    internal void RecomputeActivitySilently()
    {
        // Own flag first, since each child's result reads it.
        _activeInHierarchy = ComputeActiveInHierarchy();
        foreach (var c in transform._children) c.gameObject.RecomputeActivitySilently();
    }

    public void SetActive(bool value)
    {
        // Setting the same value again returns here, so no callbacks are repeated.
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (IsDestroyed) return;
        RefreshHierarchyActivity();
    }

    internal bool ComputeActiveInHierarchy()
    {
        // A template, a destroyed object or one switched off is inactive regardless of its parent.
        if (!_activeSelf || _scene == null || IsDestroyed) return false;
        var p = transform._parent;
        // Looks one level up only and trusts the parent's cached flag. With grandparent off,
        // parent on and child on, the child is inactive only once the parent's flag has been
        // recomputed to false.
        return p == null || p.gameObject._activeInHierarchy;
    }

    /// <summary>Recomputes activity for this subtree and runs the callbacks of what changed.</summary>
    internal void RefreshHierarchyActivity()
    {
        var runtime = EngineRuntime.Current;
        // Enable callbacks may switch other objects on or off, so each refresh has its own list.
        var changed = ChangedBuffers.Count > 0 ? ChangedBuffers.Pop() : new List<GameObject>(64);
        try
        {
            // All flags in the subtree are settled before the first callback, so a callback sees
            // the final state of its relatives. Switching on a parent with one child on and one
            // off lists the parent and the first child only.
            UpdateActivityFlags(this, changed);
            if (changed.Count == 0 || runtime == null) return;
            foreach (var go in changed)
            {
                // A callback for an earlier entry may have destroyed this one.
                if (go.IsDestroyed) continue;
                runtime.RefreshObject(go);
            }
        }
        finally
        {
            // Runs even when a callback throws. Emptying the list drops its object references and
            // gives the next refresh a clean buffer.
            changed.Clear();
            ChangedBuffers.Push(changed);
        }
    }

    /// <summary>
    /// Shared by all objects. A nested refresh pops its own list, and when the stack is empty a new
    /// one is made and later kept here.
    /// </summary>
    private static readonly Stack<List<GameObject>> ChangedBuffers = new([new List<GameObject>(64), new List<GameObject>(64)]);

    private static void UpdateActivityFlags(GameObject go, List<GameObject> changed)
    {
        var now = go.ComputeActiveInHierarchy();
        if (now != go._activeInHierarchy)
        {
            go._activeInHierarchy = now;
            changed.Add(go);
        }
        // Descends even when this object's flag did not change, so the cost grows with the whole
        // subtree.
        foreach (var child in go.transform._children) UpdateActivityFlags(child.gameObject, changed);
    }

    internal List<Component> ComponentList => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInternal(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        return AddComponentInternal((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInternal(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{name}'.");
        // The generic overload can still pass a transform type, because its constraint allows any
        // component with a parameterless constructor.
        if (c is Transform) throw new ArgumentException("An object has exactly one transform.");
        c.Attach(this);
        _components.Add(c);
        // The owner and callback flags are in place before the runtime hears of the component,
        // since being added can run its Awake at once.
        if (c is Behaviour b) b._callbacks = CallbackScanner.For(b);
        EngineRuntime.Current?.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds an already built component without running callbacks (cloning).</summary>
    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        // Callback flags are found here as well, but the runtime is not told, so the cloning code
        // has to bring the component to life afterwards.
        if (c is Behaviour b) b._callbacks = CallbackScanner.For(b);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added; T may also be an interface.
    /// Destroyed components still in the list are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The component is null whenever the result is false, despite the non-null out type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list, append: false);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="result"/> without allocating a new list.</summary>
    public void GetComponents<T>(List<T> result, bool append = false) where T : class
    {
        if (!append) result.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active; from a template this finds nothing unless includeInactive is set.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: everything below the first child is searched before the second child
        // itself.
        foreach (var child in transform._children)
        {
            if (child.IsDestroyed) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform._children)
            if (!child.IsDestroyed) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and climbs to the root, without regard to activity.
        for (var t = transform; t != null; t = t._parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name in scene order, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in EngineRuntime.Require().WalkSceneObjectsForLookup())
            if (go._activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>The first active object with this tag in scene order, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineRuntime.Require().WalkSceneObjectsForLookup())
            if (go._activeInHierarchy && go._tag == tag) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Fills <paramref name="results"/> with the active objects tagged <paramref name="tag"/>, in scene order, without allocating.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var go in EngineRuntime.Require().WalkSceneObjectsForLookup())
            if (go._activeInHierarchy && go._tag == tag) results.Add(go);
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EngineRuntime.Require().EnumerateSceneObjects())
            if (go._activeInHierarchy && go._tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// Gives -1 for a template and for an object that has a parent, as neither is in the root list.
    /// </summary>
    internal int RootIndex() => _scene?.Roots.IndexOf(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        if (_scene == null) return;
        _scene.Roots.Remove(this);
        // Clamped against the count after removal: with three roots, index 5 becomes 2, which puts
        // this object last.
        _scene.Roots.Insert(Math.Clamp(index, 0, _scene.Roots.Count), this);
    }

    /// <summary>Moves this object under a new parent (or to the roots) and refreshes activity.</summary>
    internal void Reparent(Transform? newParent)
    {
        // Without a new parent the object keeps its scene; under one it takes the parent's.
        var newScene = newParent == null ? (_scene ?? EngineRuntime.Current?.ActiveScene) : newParent.gameObject._scene;
        // Checked before any list is touched, so a refused move leaves the hierarchy as it was.
        if (newParent != null && (newScene == null) != (_scene == null))
            throw new InvalidOperationException($"'{name}' cannot move between a template and the scene.");
        var old = transform._parent;
        if (old != null) old._children.Remove(transform);
        else _scene?.Roots.Remove(this);
        transform._parent = newParent;
        if (newParent != null) newParent._children.Add(transform);
        else _scene?.Roots.Add(this);
        // The scene must be right before the refresh, because activity depends on it.
        if (newScene != _scene) SetSceneRecursive(newScene);
        RefreshHierarchyActivity();
    }

    internal void SetSceneRecursive(SceneState? scene)
    {
        // Changes the references only; keeping the scenes' root lists in step is the caller's job.
        _scene = scene;
        foreach (var c in transform._children) c.gameObject.SetSceneRecursive(scene);
    }

    /// <summary>Moves a root object and its hierarchy from one scene list to another.</summary>
    internal void MoveRootToScene(SceneState scene)
    {
        if (transform._parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        if (_scene == scene) return;
        _scene?.Roots.Remove(this);
        scene.Roots.Add(this);
        // Descendants are not in the root lists but carry their own scene reference, so each must
        // be updated.
        SetSceneRecursive(scene);
    }
}
