using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// Draws the 3D views: the sky, lit meshes (grouped by material and mesh, instanced when they
/// repeat), particles, blob shadows, see-through surfaces and world labels back to front, and lines.
/// Nothing here allocates per frame once the scene's meshes, labels and pictures are on the card.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int InstanceThreshold = 4;

    private static readonly Material DefaultMaterial = new("Default", Color.white);
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly MeshCache _meshes = new();
    private readonly SurfaceShader _plain = new(false);
    private readonly SurfaceShader _instanced = new(true);
    private readonly FontSet _fonts;
    private readonly string? _shadowLayerName;
    private Rl.Material _material;
    private readonly Rl.Texture2D _white;
    private readonly Rl.Texture2D _shadowTexture;
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new();
    private readonly List<Camera> _cameraOrder = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _sceneLoads = -1;

    public SceneRenderer(FontSet fonts, string? shadowLayerName = null)
    {
        _shadowLayerName = shadowLayerName;
        _fonts = fonts;
        _material = Rl.Raylib.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _shadowTexture = MakeShadowTexture();
    }

    public IRenderProbe? Probe
    {
        get => _probe;
        set
        {
            _probe = value;
            _plain.Probe = value;
            _instanced.Probe = value;
        }
    }

    private IRenderProbe? _probe;

    /// <summary>Draws calls of the last frame (meshes and instanced groups), for tests and tuning.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The picture a second camera draws into, once it has drawn.</summary>
    public bool TryGetTarget(RenderTexture texture, out Rl.RenderTexture2D target) => _targets.TryGetValue(texture, out target);

    /// <summary>Work before any view: forget what belonged to a scene that was left, draw changed labels into their pictures.</summary>
    public void BeginFrame(EngineRuntime engine)
    {
        DrawCalls = 0;
        if (_sceneLoads != engine.LoadCount)
        {
            _sceneLoads = engine.LoadCount;
            _materialIds.Clear();
            _shadingIds.Clear();
            foreach (var (label, picture) in _labels)
            {
                if (!label.IsDestroyed) continue;
                Rl.Raylib.UnloadTexture(picture.Picture);
                _labels.Remove(label);
            }
            PrepareScene();
        }
        // Label pictures are made as labels come within reach of the main camera, a couple a frame,
        // so neither the first frame nor the arrival of the staircase waits for all of them at once.
        var camera = Camera.main;
        var reach = (RenderSettings.fog ? RenderSettings.fogEndDistance : camera?.farClipPlane ?? 400f) + LabelLookAhead;
        var reach2 = reach * reach;
        var budget = LabelsPerFrame;
        var renderers = engine.Drawing.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TextLabel label || IsCurrent(label)) continue;
            if (camera != null && Vector3.DistanceSquared(label.transform.position, camera.transform.position) > reach2) continue;
            if (budget-- <= 0) break;
            PrepareLabel(label);
        }
    }

    // What the new scene can draw, shown or still switched off (the gate course's rows), gets room now: the
    // lists a frame gathers into, the ids of its materials, its meshes on the card and an (empty) entry per
    // label. A piece switched on mid-run then makes nothing new as it is drawn (a label's texture lives
    // outside the managed heap).
    private readonly List<Renderer> _sceneRenderers = new();

    private void PrepareScene()
    {
        Loftrun.Engine.Object.FindObjectsOfType(_sceneRenderers, includeInactive: true);
        var room = _sceneRenderers.Count + 64;
        EnsureRoom(ref _items, room);
        EnsureRoom(ref _opaque, room);
        EnsureRoom(ref _transparent, room);
        EnsureRoom(ref _shadows, room);
        EnsureRoom(ref _lines, room);
        EnsureRoom(ref _instances, room);
        _materialIds.EnsureCapacity(room);
        _shadingIds.EnsureCapacity(room);
        _labels.EnsureCapacity(_labels.Count + room);
        foreach (var renderer in _sceneRenderers)
        {
            switch (renderer)
            {
                case TextLabel label when !_labels.ContainsKey(label):
                    _labels[label] = new LabelPicture();
                    break;
                case MeshRenderer { mesh: { } mesh }:
                    _meshes.Get(mesh);
                    break;
            }
        }
        _sceneRenderers.Clear();
    }

    private static void EnsureRoom<T>(ref T[] array, int count)
    {
        if (array.Length < count) Array.Resize(ref array, (int)BitOperations.RoundUpToPowerOf2((uint)count));
    }

    /// <summary>Draws the views of the cameras that film into pictures (only pictures someone shows).</summary>
    public void DrawTargets(EngineRuntime engine, HashSet<RenderTexture> shown)
    {
        if (shown.Count == 0) return;
        SortCameras(engine, wantTargets: true);
        foreach (var camera in _cameraOrder)
        {
            var texture = camera.targetTexture!;
            if (!shown.Contains(texture)) continue;
            if (!_targets.TryGetValue(texture, out var target))
            {
                target = Rl.Raylib.LoadRenderTexture(Math.Max(1, texture.width), Math.Max(1, texture.height));
                Rl.Raylib.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
                _targets[texture] = target;
            }
            _probe?.BeginTarget(target);
            Rl.Raylib.BeginTextureMode(target);
            DrawView(engine, camera, texture.width, texture.height, clear: true);
            Rl.Raylib.EndTextureMode();
            _probe?.EndTarget();
        }
    }

    /// <summary>Draws the cameras that film the screen in rising depth order; false when there is none.</summary>
    public bool DrawScreen(EngineRuntime engine, int width, int height)
    {
        SortCameras(engine, wantTargets: false);
        var first = true;
        foreach (var camera in _cameraOrder)
        {
            DrawView(engine, camera, width, height, clear: first);
            first = false;
        }
        return !first;
    }

    private void SortCameras(EngineRuntime engine, bool wantTargets)
    {
        _cameraOrder.Clear();
        var cameras = engine.Drawing.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed || (c.targetTexture != null) != wantTargets) continue;
            // Insertion keeps equal depths in the order the cameras came alive.
            var at = _cameraOrder.Count;
            while (at > 0 && _cameraOrder[at - 1].depth > c.depth) at--;
            _cameraOrder.Insert(at, c);
        }
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values) Rl.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        foreach (var picture in _labels.Values)
            if (picture.Picture.Id != 0) Rl.Raylib.UnloadTexture(picture.Picture);
        _labels.Clear();
        Rl.Raylib.UnloadTexture(_shadowTexture);
        _plain.Dispose();
        _instanced.Dispose();
        _meshes.Dispose();
    }
}
