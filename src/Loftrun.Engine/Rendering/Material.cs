namespace Loftrun.Engine;

/// <summary>How a surface looks: a colour and a few shading switches of the engine's one shader.</summary>
public sealed class Material : IEngineAsset
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy of another material (the per-object copy renderers make on first access).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emission = source.emission;
        glossiness = source.glossiness;
        rim = source.rim;
        unlit = source.unlit;
        stripes = source.stripes;
        stripeColor = source.stripeColor;
        texture = source.texture;
    }

    public string name { get; set; }
    public Color color { get; set; }

    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>0: matte; 1: a tight glossy highlight.</summary>
    public float glossiness { get; set; } = 0.2f;

    /// <summary>Strength of the rim light at grazing angles.</summary>
    public float rim { get; set; } = 0.25f;

    /// <summary>Drawn with its colour only, without light or fog.</summary>
    public bool unlit { get; set; }

    /// <summary>Diagonal stripes of <see cref="stripeColor"/> (hazards).</summary>
    public bool stripes { get; set; }
    public Color stripeColor { get; set; } = Color.black;

    /// <summary>Optional picture laid over the surface.</summary>
    public Sprite? texture { get; set; }

    public override string ToString() => $"Material '{name}' {color.ToHex()}";
}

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

/// <summary>An axis-aligned box: centre and size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds Of(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = min;
        var a1 = max;
        var b0 = o.min;
        var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The world box around these local bounds under a transform matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Sum of absolute basis vectors scaled by the extents.
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(ex, ey, ez) * 2f);
    }

    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(min, o.min), Vector3.Max(max, o.max));
}

/// <summary>A picture: a PNG from the assets folder or pixels drawn by code.</summary>
public sealed class Sprite : IEngineAsset
{
    public Sprite(string name, int width, int height, Color[]? pixels = null, string? path = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.path = path;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Pixels drawn by code, row by row from the top; null for a picture loaded from <see cref="path"/>.</summary>
    public Color[]? pixels { get; }

    /// <summary>PNG file the picture comes from.</summary>
    public string? path { get; }

    /// <summary>Border in pixels kept unstretched when the picture is drawn larger (left, bottom, right, top).</summary>
    public Vector4 border { get; init; }

    public override string ToString() => $"Sprite '{name}' {width}x{height}";
}
