namespace Loftrun.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// There is no overloaded equality; ask <see cref="IsDestroyed"/> or use <c>IsAlive()</c>.
/// </summary>
public abstract class Object
{
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed at a destruction point.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction has been requested and will run at the end of the frame.</summary>
    internal bool PendingDestroy { get; set; }

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys the object (or component) at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy) return;
        EngineRuntime.Require().RequestDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public static void Destroy(Object? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        EngineRuntime.Require().RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject
            ?? throw new ArgumentException("Only game objects and components can survive loads.", nameof(obj));
        EngineRuntime.Require().MarkDontDestroyOnLoad(go.transform.root.gameObject);
    }

    /// <summary>Deep copy of a template (or of a scene object) into the current scene.</summary>
    public static T Instantiate<T>(T original) where T : Object
        => Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object
        => Instantiate(original, parent, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
        => Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => Instantiate(original, null, position, rotation, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => Instantiate(original, parent, position, rotation, false);

    private static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.name}'.");
        var sourceObject = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original));
        var copy = ObjectCloner.Clone(sourceObject, parent, position, rotation, worldPositionStays);
        if (original is GameObject) return (T)(Object)copy.root;
        return (T)(Object)copy.Map((Component)(Object)original);
    }

    /// <summary>First live component of type T on an active object of the current scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in EngineRuntime.Require().EnumerateSceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with what <see cref="FindObjectsOfType{T}(bool)"/> returns, without allocating.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : Component
    {
        results.Clear();
        foreach (var go in EngineRuntime.Require().WalkSceneObjectsForLookup())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            go.GetComponents(results, append: true);
        }
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var go in EngineRuntime.Require().EnumerateSceneObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            go.GetComponents(result, append: true);
        }
        return result;
    }
}
