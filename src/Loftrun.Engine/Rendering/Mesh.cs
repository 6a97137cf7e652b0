namespace Loftrun.Engine;

/// <summary>The shape a renderer draws: a built-in primitive or generated geometry.</summary>
public sealed class Mesh : IEngineAsset
{
    public enum Primitive
    {
        Cube,
        Sphere,
        Cylinder,
        Capsule,
        Plane,
        Custom,
    }

    private Mesh(string name, Primitive primitive, Bounds bounds)
    {
        this.name = name;
        this.primitive = primitive;
        localBounds = bounds;
    }

    public string name { get; }
    public Primitive primitive { get; }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds localBounds { get; private set; }

    /// <summary>Triangles of a generated mesh (three indices per triangle).</summary>
    public Vector3[] vertices { get; private set; } = [];
    public Vector3[] normals { get; private set; } = [];
    public int[] triangles { get; private set; } = [];

    /// <summary>Per-vertex colours, optional, multiplied with the material colour.</summary>
    public Color[]? colors { get; private set; }

    /// <summary>Counts changes so renderers know to upload again.</summary>
    public int version { get; private set; }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube { get; } = new("Cube", Primitive.Cube, new Bounds(Vector3.Zero, Vector3.One));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere { get; } = new("Sphere", Primitive.Sphere, new Bounds(Vector3.Zero, Vector3.One));

    /// <summary>A cylinder of diameter 1 and height 2 along y.</summary>
    public static Mesh Cylinder { get; } = new("Cylinder", Primitive.Cylinder, new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));

    /// <summary>A capsule of diameter 1 and height 2 along y.</summary>
    public static Mesh Capsule { get; } = new("Capsule", Primitive.Capsule, new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));

    /// <summary>A 1 × 1 square in the xz plane facing +y.</summary>
    public static Mesh Plane { get; } = new("Plane", Primitive.Plane, new Bounds(Vector3.Zero, new Vector3(1, 0, 1)));

    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null)
    {
        var mesh = new Mesh(name, Primitive.Custom, default);
        mesh.SetGeometry(vertices, triangles, normals, colors);
        return mesh;
    }

    public void SetGeometry(Vector3[] verts, int[] tris, Vector3[]? norms = null, Color[]? cols = null)
    {
        if (primitive != Primitive.Custom) throw new InvalidOperationException("Built-in meshes cannot be changed.");
        if (tris.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(tris));
        foreach (var i in tris)
            if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"Triangle index {i} is outside the {verts.Length} vertices.", nameof(tris));
        vertices = verts;
        triangles = tris;
        normals = norms ?? ComputeNormals(verts, tris);
        colors = cols;
        localBounds = Bounds.Of(verts);
        version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
