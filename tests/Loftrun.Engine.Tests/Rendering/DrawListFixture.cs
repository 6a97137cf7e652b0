namespace Loftrun.Engine.Tests;

/// <summary>Label pictures of fixed world sizes, as a drawing backend would have drawn them.</summary>
internal sealed class FixedLabelPictures : ILabelPictures
{
    public readonly Dictionary<TextLabel, Vector2> Sizes = new();

    public bool TryGetWorldSize(TextLabel label, out Vector2 size) => Sizes.TryGetValue(label, out size);
}

/// <summary>A headless scene with a camera at the origin looking along +z, and a draw list to gather what it sees.</summary>
public abstract class DrawListTest : IDisposable
{
    private HeadlessHost? _host;
    private protected readonly FixedLabelPictures Labels = new();

    protected HeadlessHost Host => _host ?? throw new InvalidOperationException("Boot first.");

    protected Camera Camera { get; private set; } = null!;

    protected DrawList List { get; } = new();

    public void Dispose() => _host?.Dispose();

    /// <summary>Builds the scene around the camera and runs one frame, so colliders and effects are in place.</summary>
    protected void Boot(Action build)
    {
        _host = new HeadlessHost(new HeadlessOptions());
        _host.Boot(() =>
        {
            var eye = new GameObject("eye");
            Camera = eye.AddComponent<Camera>();
            Camera.farClipPlane = 200f;
            build();
        });
        _host.RunFrame();
    }

    /// <summary>What the camera sees now, gathered as a window would for a 540 × 960 view.</summary>
    protected DrawList Collect()
    {
        var renderers = new List<Renderer>();
        Object.FindObjectsOfType(renderers, includeInactive: true);
        List.BeginScene(Host.Engine.Drawing, renderers);
        List.Collect(Host.Engine.Drawing, new ViewVolume(Camera, 540, 960), Labels);
        return List;
    }

    protected static MeshRenderer Mesh(string name, Vector3 position, Mesh? mesh = null, Material? material = null, float scale = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = Vector3.One * scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Loftrun.Engine.Mesh.Cube;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>Names of the renderers of the items at these indices, in order.</summary>
    protected static string[] Names(DrawList list, ReadOnlySpan<int> indices)
    {
        var names = new string[indices.Length];
        for (var i = 0; i < indices.Length; i++) names[i] = list.Items[indices[i]].Source.name;
        return names;
    }
}
