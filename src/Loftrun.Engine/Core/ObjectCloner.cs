using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Loftrun.Engine;

/// <summary>
/// Deep copies of object hierarchies. Each component is copied field by field; references into the
/// copied hierarchy point into the copy, other references (assets, objects elsewhere) are shared.
/// Game components copy their data fields (public or marked <see cref="SerializeFieldAttribute"/>);
/// runtime state such as observable cells and callbacks comes fresh from their constructors.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Assembly EngineAssembly = typeof(ObjectCloner).Assembly;

    internal sealed class CloneResult(GameObject root, Dictionary<Object, Object> map)
    {
        public GameObject root { get; } = root;

        public Component Map(Component source)
            => map.TryGetValue(source, out var c) ? (Component)c : throw new InvalidOperationException("Component is not part of the copied hierarchy.");
    }

    public static CloneResult Clone(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        var runtime = EngineRuntime.Require();
        var scene = parent != null ? parent.gameObject._scene : runtime.ActiveScene;
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var objects = new List<GameObject>();

        var root = CopyObject(source, parent, scene, map, pairs, objects);

        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        var rt = root.transform;
        rt.CopyPlacementFrom(source.transform);
        if (position.HasValue)
        {
            rt.rotation = rotation ?? Quaternion.Identity;
            rt.position = position.Value;
        }
        else if (worldPositionStays && parent != null)
        {
            rt.rotation = source.transform.rotation;
            rt.position = source.transform.position;
        }

        root.RecomputeActivitySilently();
        foreach (var (_, dst) in pairs) dst.AfterClone();

        // Objects of a live scene wake up now; during a scene build they wait for the activation pass.
        if (scene != null && !(scene == runtime.ActiveScene && scene.Building))
        {
            foreach (var go in objects)
                if (!go.IsDestroyed && go.activeInHierarchy) runtime.RefreshObject(go);
        }
        return new CloneResult(root, map);
    }

    private static GameObject CopyObject(GameObject src, Transform? parent, SceneState? scene, Dictionary<Object, Object> map,
        List<(Component, Component)> pairs, List<GameObject> objects)
    {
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
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachClonedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform._children)
        {
            if (child.IsDestroyed) continue;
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

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                var engineType = t.Assembly == EngineAssembly;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Read-only fields are made by the constructor (listener lists, parameter tables).
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (!engineType)
                    {
                        var isData = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                        if (!isData || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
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
        if (t.IsArray) return IsCopyableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyableType(t.GetGenericArguments()[0]);
        return t.IsDefined(typeof(SerializableAttribute), inherit: false);
    }

    private static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
            case IEngineAsset:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Assembly != EngineAssembly && !type.IsArray)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }
            return copy;
        }
        // Engine data objects and anything else are shared.
        return value;
    }
}
