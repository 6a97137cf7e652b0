/// <summary>Small helpers for building objects in code.</summary>
public static class SceneKit
{
    public const string WalkableLayerName = "Walkable";
    /// <summary>
    /// DefineLayers ties this index to WalkableLayerName, so the two constants form one pair.
    /// </summary>
    public const int WalkableLayer = 8;

    /// <summary>Names the layers the game uses (done once per engine).</summary>
    public static void DefineLayers()
    {
        // Once the name already resolves to index 8 the call does nothing, so building a second
        // scene does not define the layer again.
        if (LayerMask.NameToLayer(WalkableLayerName) != WalkableLayer) LayerMask.Define(WalkableLayer, WalkableLayerName);
    }

    /// <summary>
    /// The parent is given in the constructor and the position set afterwards, so localPosition is
    /// measured from the parent. Null leaves the position the new object already has.
    /// </summary>
    public static GameObject Obj(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name, parent);
        if (localPosition.HasValue) go.transform.localPosition = localPosition.Value;
        return go;
    }

    /// <summary>
    /// Makes a new material on each call; a caller that wants several shapes to share one keeps the
    /// result and passes it on, as BuildPinwheels does for its posts.
    /// </summary>
    public static Material Mat(string name, Color color, float gloss = 0.25f, float rim = 0.25f)
        => new(name, color) { glossiness = gloss, rim = rim };

    /// <summary>A drawn shape as its own child object.</summary>
    public static MeshRenderer Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, Vector3? euler = null, bool shadow = false)
    {
        var go = Obj(name, parent, localPosition);
        go.transform.localScale = localScale;
        if (euler.HasValue) go.transform.localEulerAngles = euler.Value;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = shadow;
        return r;
    }

    /// <summary>
    /// Puts the renderer on the given object itself, where Shape makes a child for it.
    /// CloudTemplate uses it so that the cloud's own scale sizes the mesh.
    /// </summary>
    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material, bool shadow = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = shadow;
        return r;
    }

    public static BoxCollider BoxCol(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider SphereCol(GameObject go, float radius, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    public static CapsuleCollider CapsuleCol(GameObject go, float radius, float height, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    public static OffsetType Formation(IEnumerable<Vector3> offsets)
    {
        var o = new OffsetType();
        // Copies the offsets into the new object's list in one walk, so a lazy sequence is
        // evaluated here and later changes to the source have no effect.
        o.offsets.AddRange(offsets);
        return o;
    }
}
