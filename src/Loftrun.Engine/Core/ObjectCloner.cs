/*
 * Copies a game object tree in passes that share one map from source objects to their copies.
 * CopyObject first builds every object and empty component and fills the map; only then does
 * CopyFields fill the components, because a field may refer to something later in the tree.
 * CopyValue uses the map to redirect such references. Placement, activity, the AfterClone hooks
 * and waking follow in that order. The field list of each component type is worked out once by
 * reflection and cached.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Loftrun.Engine;

/// <summary>
/// Deep copies of object hierarchies. Each component is copied field by field; references into the
/// copied hierarchy point into the copy, other references (assets, objects elsewhere) are shared.
/// Game components copy their data fields (public or marked <see cref="SerializeFieldAttribute"/>),
/// and data classes in them (<see cref="ComponentData"/>, or [Serializable] where full reflection is at hand) are copied too;
/// runtime state such as observable cells and callbacks comes fresh from their constructors.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by the component's concrete type, and read and written only under its own lock in
    /// FieldsOf.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Assembly EngineAssembly = typeof(ObjectCloner).Assembly;

    internal sealed class CloneResult(GameObject root, Dictionary<Object, Object> map)
    {
        public GameObject root { get; } = root;

        /// <summary>
        /// Finds the counterpart of a source component, which is how instantiating a component
        /// returns a component. One that was already destroyed when copying began has no entry and
        /// throws.
        /// </summary>
        public Component Map(Component source)
            => map.TryGetValue(source, out var c) ? (Component)c : throw new InvalidOperationException("Component is not part of the copied hierarchy.");
    }

    public static CloneResult Clone(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        var runtime = EngineRuntime.Require();
        // A copy placed under a parent joins that parent's scene, which need not be the active
        // one.
        var scene = parent != null ? parent.gameObject._scene : runtime.ActiveScene;
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // objects share an entry.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var objects = new List<GameObject>();

        var root = CopyObject(source, parent, scene, map, pairs, objects);

        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        var rt = root.transform;
        rt.CopyPlacementFrom(source.transform);
        if (position.HasValue)
        {
            // An explicit position wins over worldPositionStays, and a missing rotation then means
            // identity, not the source's rotation.
            rt.rotation = rotation ?? Quaternion.Identity;
            rt.position = position.Value;
        }
        else if (worldPositionStays && parent != null)
        {
            rt.rotation = source.transform.rotation;
            rt.position = source.transform.position;
        }

        // The active flags were set silently while the tree was built, so activity is worked out
        // here, before the AfterClone hooks run and before activeInHierarchy is read below.
        root.RecomputeActivitySilently();
        foreach (var (_, dst) in pairs) dst.AfterClone();

        // Objects of a live scene wake up now; during a scene build they wait for the activation pass.
        if (scene != null && !(scene == runtime.ActiveScene && scene.Building))
        {
            // The state is read anew on each turn, so a copy that was destroyed or deactivated
            // while an earlier one was being refreshed is skipped.
            foreach (var go in objects)
                if (!go.IsDestroyed && go.activeInHierarchy) runtime.RefreshObject(go);
        }
        return new CloneResult(root, map);
    }

    private static GameObject CopyObject(GameObject src, Transform? parent, SceneState? scene, Dictionary<Object, Object> map,
        List<(Component, Component)> pairs, List<GameObject> objects)
    {
        // The transform kind is chosen at creation to match the source, because the transform is
        // not copied as a component below.
        var dst = GameObject.CreateDetached(src.name, src.transform is RectTransform, scene, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSelfSilently(src.activeSelf);
        map[src] = dst;
        map[src.transform] = dst.transform;
        objects.Add(dst);
        dst.transform.CopyPlacementFrom(src.transform);
        foreach (var c in src.ComponentList)
        {
            // The new object already has its transform, mapped above. A destroyed component gets
            // no map entry, so a field that refers to it keeps pointing at the source's component.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private. It gives their values to
            // the fields that CopyFields later leaves out.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachClonedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform._children)
        {
            if (child.IsDestroyed) continue;
            // Passing the new transform as parent rebuilds the same nesting, and parents come
            // before their children in the objects list.
            CopyObject(child.gameObject, dst.transform, scene, map, pairs, objects);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, CopyValue(value, map, depth: 0));
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base class walked up to is a component too, and Component's annotation keeps the fields of all its subclasses.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stopping at Component and Transform keeps their own state, such as links to the
            // owning object, from being overwritten with the source's.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                // Decided for each class in the chain: a game component derived from an engine
                // component copies the engine part's private fields too, but only the data fields
                // of its own part.
                var engineType = t.Assembly == EngineAssembly;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Read-only fields are made by the constructor (listener lists, parameter tables).
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly) continue;
                    // Covers the backing fields of events as well, so subscribers of the source
                    // are not called by the copy.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (!engineType)
                    {
                        var isData = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                        // A property's backing field is dropped here even if it carries the
                        // attribute.
                        if (!isData || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                        // Goes by the declared type: a Dictionary field, for instance, keeps what
                        // the constructor made.
                        if (!IsCopyableType(f.FieldType)) continue;
                    }
                    list.Add(f);
                }
            }
            var result = list.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    /// <summary>The kinds of values that count as an object's data.</summary>
    private static bool IsCopyableType(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        if (typeof(Object).IsAssignableFrom(t) || typeof(IEngineAsset).IsAssignableFrom(t)) return true;
        // Containers are judged by their elements, to any depth, so a list of dictionaries is
        // refused.
        if (t.IsArray) return IsCopyableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyableType(t.GetGenericArguments()[0]);
        return IsDataClass(t);
    }

    private static bool IsDataClass(Type t)
        => typeof(ComponentData).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), inherit: false);

    private static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                // A reference into the copied tree becomes its copy; one to an object elsewhere
                // stays shared.
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
            case IEngineAsset:
                return value;
        }
        var type = value.GetType();
        // Structs are carried over whole, so references held inside them are not redirected.
        if (type.IsValueType) return value;
        // Data objects are not entered in the map, so this limit is what ends a cycle between
        // them. One that refers to itself is copied at depths 0 to 16, and the last copy points at
        // the source.
        if (depth > 16) return value;
        if (value is Array array)
        {
            // Same element type and length; only the elements are copied over.
            var copy = (Array)array.Clone();
            // Clone is shallow, so each element is replaced by its own copied or redirected value.
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = NewListLike(list);
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // Comes after arrays and lists, which are copied whatever their elements are, and before
        // the ComponentData test, so data classes defined in the engine are shared.
        if (type.Assembly == EngineAssembly) return value;
        if (value is ComponentData data) return CopyData(data, map, depth);
        if (FullReflection.IsAvailable && type.IsDefined(typeof(SerializableAttribute), inherit: false))
            return CopyUnannotatedData(value, map, depth);
        // Engine data objects and anything else are shared.
        return value;
    }

    /// <summary>An empty list of the same type as <paramref name="list"/>, with room for its items.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<>'s constructors are kept by the dependency above, and the type is a live list's, so the instantiation exists.")]
    private static IList NewListLike(IList list) => (IList)Activator.CreateInstance(list.GetType(), list.Count)!;

    private static object CopyData(ComponentData data, Dictionary<Object, Object> map, int depth) => CopyData(data, data.GetType(), map, depth);

    private static object CopyData(object value, [DynamicallyAccessedMembers(ComponentData.DataMembers)] Type type,
        Dictionary<Object, Object> map, int depth)
    {
        // No constructor runs, so the class needs no parameterless one, and fields skipped below
        // stay zero or null instead of getting their initial values.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
            f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
        }
        return copy;
    }

    /// <summary>A [Serializable] class that is no <see cref="ComponentData"/>: its fields are visible only to full reflection.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Called only behind FullReflection, which a trimmed build turns off and leaves out.")]
    private static object CopyUnannotatedData(object value, Dictionary<Object, Object> map, int depth)
        => CopyData(value, value.GetType(), map, depth);
}
