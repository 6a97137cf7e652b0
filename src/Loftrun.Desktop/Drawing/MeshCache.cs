using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>A mesh on the graphics card and the version of the engine mesh it was made from.</summary>
internal sealed class GpuMesh
{
    public Rl.Mesh Mesh;
    public int Version = -1;
    public bool Loaded;
}

/// <summary>Uploads each engine mesh once (again only when its version changes); primitives are built low-poly here.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();

    // The round primitives with fewer corners, for when they are small on screen (by detail, Reduced then Coarse).
    private readonly GpuMesh[] _sphere =
    [
        Upload(new GpuMesh(), Geometry.Sphere(8, 12)),
        Upload(new GpuMesh(), Geometry.Sphere(6, 8)),
    ];

    private readonly GpuMesh[] _capsule =
    [
        Upload(new GpuMesh(), Geometry.Capsule(4, 12)),
        Upload(new GpuMesh(), Geometry.Capsule(3, 8)),
    ];

    public MeshCache()
    {
        Card = Upload(new GpuMesh(), Geometry.Card());
        Disc = Upload(new GpuMesh(), Geometry.Plane());
        Particle = Upload(new GpuMesh(), Geometry.Sphere(5, 8));
    }

    /// <summary>A square facing −z for world-space pictures (text labels).</summary>
    public GpuMesh Card { get; }

    /// <summary>A square facing +y for blob shadows.</summary>
    public GpuMesh Disc { get; }

    /// <summary>A small ball for particles.</summary>
    public GpuMesh Particle { get; }

    /// <summary>The mesh as drawn at a detail (only the round primitives have fewer corners).</summary>
    public GpuMesh Get(Mesh mesh, MeshDetail detail)
    {
        if (detail == MeshDetail.Full) return Get(mesh);
        return mesh.primitive switch
        {
            Mesh.Primitive.Sphere => _sphere[(int)detail - 1],
            Mesh.Primitive.Capsule => _capsule[(int)detail - 1],
            _ => Get(mesh),
        };
    }

    public GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.version || !gpu.Loaded)
        {
            if (gpu.Loaded) Rl.Raylib.UnloadMesh(gpu.Mesh);
            gpu.Loaded = false;
            Upload(gpu, mesh);
            gpu.Version = mesh.version;
        }
        return gpu;
    }

    private static void Upload(GpuMesh gpu, Mesh mesh)
    {
        switch (mesh.primitive)
        {
            case Mesh.Primitive.Cube: Upload(gpu, Geometry.Cube()); break;
            case Mesh.Primitive.Sphere: Upload(gpu, Geometry.Sphere(12, 16)); break;
            case Mesh.Primitive.Cylinder: Upload(gpu, Geometry.Cylinder(16)); break;
            case Mesh.Primitive.Capsule: Upload(gpu, Geometry.Capsule(5, 16)); break;
            case Mesh.Primitive.Plane: Upload(gpu, Geometry.Plane()); break;
            default:
                UploadArrays(gpu, mesh.vertices, mesh.normals, null, mesh.colors, mesh.triangles);
                break;
        }
    }

    private static GpuMesh Upload(GpuMesh gpu, Geometry g)
    {
        UploadArrays(gpu, g.Positions.ToArray(), g.Normals.ToArray(), g.Uvs.ToArray(), null, g.Triangles.ToArray());
        return gpu;
    }

    /// <summary>
    /// Copies the arrays into buffers raylib allocates, then uploads them. With 16-bit indices a
    /// mesh of 65,535 positions or fewer keeps its vertices shared; one of 70,000 positions and
    /// 300,000 indices becomes 300,000 vertices without an index buffer.
    /// </summary>
    private static void UploadArrays(GpuMesh gpu, Vector3[] positions, Vector3[] normals, Vector2[]? uvs, Color[]? colors, int[] triangles)
    {
        // Small meshes keep 16-bit indices; a big one is unrolled into plain triangles.
        var indexed = positions.Length <= ushort.MaxValue;
        var count = indexed ? positions.Length : triangles.Length;
        var mesh = new Rl.Mesh(Math.Max(count, 3), Math.Max(triangles.Length / 3, 1));
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        // Colours count only when there is exactly one per position; otherwise the mesh gets no
        // colour buffer.
        var hasColors = colors != null && colors.Length == positions.Length;
        if (hasColors) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = hasColors ? mesh.ColorsAs<Rl.Color>() : default;
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : triangles[i];
            v[i] = positions[src];
            // Short normal or texture arrays are filled up, with straight up and (0, 0), rather
            // than read past their end.
            n[i] = src < normals.Length ? normals[src] : Vector3.UnitY;
            t[i] = uvs != null && src < uvs.Length ? uvs[src] : Vector2.Zero;
            if (hasColors) c[i] = Colors.ToRaylib(colors![src]);
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];
        }
        if (triangles.Length == 0)
        {
            // An empty mesh still needs something to upload; a degenerate triangle draws nothing.
            if (indexed && mesh.VertexCount >= 3)
            {
                var idx = mesh.IndicesAs<ushort>();
                idx[0] = idx[1] = idx[2] = 0;
            }
        }
        // UploadMesh writes the buffer ids into the struct, so the copy into gpu.Mesh has to come
        // after it, or a later draw or unload would lack them.
        Rl.Raylib.UploadMesh(ref mesh, false);
        gpu.Mesh = mesh;
        gpu.Loaded = true;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            if (gpu.Loaded) Rl.Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        Rl.Raylib.UnloadMesh(Card.Mesh);
        Rl.Raylib.UnloadMesh(Disc.Mesh);
        Rl.Raylib.UnloadMesh(Particle.Mesh);
        foreach (var gpu in _sphere) Rl.Raylib.UnloadMesh(gpu.Mesh);
        foreach (var gpu in _capsule) Rl.Raylib.UnloadMesh(gpu.Mesh);
    }
}

internal static class Colors
{
    /// <summary>
    /// Adding 0.5 before the cut rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. Channels
    /// outside 0 to 1 are clamped, so 1.2 gives 255.
    /// </summary>
    public static Rl.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    public static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);
}
