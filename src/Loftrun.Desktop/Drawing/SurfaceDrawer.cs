using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// What the 3D passes draw meshes through: the one window-library material the surface shaders take
/// turns in, the plain and the instanced shader, the meshes on the card (with the card mesh of each item
/// of the draw list), the plain white texture, the probe and the count of draw calls.
/// </summary>
internal sealed unsafe class SurfaceDrawer : IDisposable
{
    private Rl.Material _material;
    private GpuMesh[] _itemMeshes = new GpuMesh[512];
    private IRenderProbe? _probe;

    public SurfaceDrawer()
    {
        _material = Rl.Raylib.LoadMaterialDefault();
        White = _material.Maps[0].Texture;
    }

    public MeshCache Meshes { get; } = new();
    public SurfaceShader Plain { get; } = new(false);
    public SurfaceShader Instanced { get; } = new(true);

    /// <summary>A 1 × 1 white texture: a surface without a picture.</summary>
    public Rl.Texture2D White { get; }

    public IRenderProbe? Probe
    {
        get => _probe;
        set
        {
            _probe = value;
            Plain.Probe = value;
            Instanced.Probe = value;
        }
    }

    /// <summary>Draw calls since <see cref="ResetCount"/> (meshes, instanced groups, the sky).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh corners sent since <see cref="ResetCount"/>, every copy counted: the software renderer's vertex work.</summary>
    public long Vertices { get; private set; }

    public void ResetCount()
    {
        DrawCalls = 0;
        Vertices = 0;
    }

    public void CountCall() => DrawCalls++;

    public void MakeRoom(int count)
    {
        if (_itemMeshes.Length < count) Array.Resize(ref _itemMeshes, (int)BitOperations.RoundUpToPowerOf2((uint)count));
    }

    /// <summary>Puts the meshes of the list's items on the card, in item order (labels draw on the card mesh).</summary>
    public void Resolve(DrawList list)
    {
        var items = list.Items;
        MakeRoom(items.Length);
        for (var i = 0; i < items.Length; i++)
            _itemMeshes[i] = items[i].Mesh is { } mesh ? Meshes.Get(mesh, items[i].Detail) : Meshes.Card;
    }

    /// <summary>The card mesh of item <paramref name="index"/> of the last list resolved.</summary>
    public GpuMesh MeshOf(int index) => _itemMeshes[index];

    /// <summary>One mesh with the plain shader, in a colour and texture.</summary>
    public void Draw(in Rl.Mesh mesh, Color color, Rl.Texture2D texture, in Matrix4x4 world)
    {
        var program = Use(Plain, color, texture);
        var transform = Matrix4x4.Transpose(world);
        _probe?.Mesh(false, program, mesh, texture, _material.Maps[0].Color, new ReadOnlySpan<Matrix4x4>(in transform));
        Rl.Raylib.DrawMesh(mesh, _material, transform);
        DrawCalls++;
        Vertices += mesh.VertexCount;
    }

    /// <summary>Copies of a mesh with the instanced shader, each transform made by <see cref="InstanceTransform"/>.</summary>
    public void DrawInstanced(in Rl.Mesh mesh, Color color, Rl.Texture2D texture, Matrix4x4[] instances, int count)
    {
        var program = Use(Instanced, color, texture);
        _probe?.Mesh(true, program, mesh, texture, _material.Maps[0].Color, instances.AsSpan(0, count));
        Rl.Raylib.DrawMeshInstanced(mesh, _material, instances, count);
        DrawCalls++;
        Vertices += (long)mesh.VertexCount * count;
    }

    /// <summary>An instance's transform as the instanced shader takes it, its colour in the bottom row.</summary>
    public static Matrix4x4 InstanceTransform(Matrix4x4 world, Rl.Color tint)
    {
        world.M14 = tint.R / 255f;
        world.M24 = tint.G / 255f;
        world.M34 = tint.B / 255f;
        return Matrix4x4.Transpose(world);
    }

    private SurfaceProgram Use(SurfaceShader shader, Color color, Rl.Texture2D texture)
    {
        _material.Shader = shader.Use(plainWhite: texture.Id == White.Id, out var program);
        _material.Maps[0].Color = Colors.ToRaylib(color);
        _material.Maps[0].Texture = texture;
        return program;
    }

    public void Dispose()
    {
        Plain.Dispose();
        Instanced.Dispose();
        Meshes.Dispose();
    }
}
