using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// Draws the 3D views: for each camera the engine's draw list says what is seen and in which order, and
/// the passes draw it: lit meshes (instanced when they repeat), particles, the sky, blob shadows,
/// see-through surfaces and world labels back to front, and lines.
/// Nothing here allocates per frame once the scene's meshes, labels and pictures are on the card.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly DrawList _list;
    private readonly SurfaceDrawer _drawer = new();
    private readonly ViewSetup _view = new();
    private readonly OpaquePass _opaque = new();
    private readonly ParticlePass _particles = new();
    private readonly ShadowPass _shadows = new();
    private readonly LabelPictures _labels;
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new();
    private readonly List<Camera> _cameraOrder = new();
    private readonly List<Renderer> _sceneRenderers = new();
    private int _sceneLoads = -1;

    public SceneRenderer(FontSet fonts, string? shadowLayerName = null)
    {
        _list = new DrawList(shadowLayerName);
        _labels = new LabelPictures(fonts);
    }

    public IRenderProbe? Probe
    {
        get => _drawer.Probe;
        set => _drawer.Probe = value;
    }

    /// <summary>Draws calls of the last frame (meshes and instanced groups), for tests and tuning.</summary>
    public int DrawCalls => _drawer.DrawCalls;

    /// <summary>Mesh corners the last frame sent (every instance counted), for tuning.</summary>
    public long Vertices => _drawer.Vertices;

    /// <summary>The picture a second camera draws into, once it has drawn.</summary>
    public bool TryGetTarget(RenderTexture texture, out Rl.RenderTexture2D target) => _targets.TryGetValue(texture, out target);

    /// <summary>Work before any view: forget what belonged to a scene that was left, draw changed labels into their pictures.</summary>
    public void BeginFrame(EngineRuntime engine)
    {
        _drawer.ResetCount();
        if (_sceneLoads != engine.LoadCount)
        {
            _sceneLoads = engine.LoadCount;
            PrepareScene(engine);
        }
        // Labels are never filed in the cells: the short list holds them all, in the same order.
        _labels.PrepareNear(engine.Drawing.UnfiledRenderers);
    }

    // What the new scene can draw, shown or still switched off (the gate course's rows), gets room now: the
    // lists a frame gathers into, its meshes on the card and an (empty) entry per label. A piece switched
    // on mid-run then makes nothing new as it is drawn (a label's texture lives outside the managed heap).
    private void PrepareScene(EngineRuntime engine)
    {
        Loftrun.Engine.Object.FindObjectsOfType(_sceneRenderers, includeInactive: true);
        var room = _sceneRenderers.Count + 64;
        _list.BeginScene(engine.Drawing, _sceneRenderers);
        _labels.BeginScene(_sceneRenderers);
        _drawer.MakeRoom(room);
        _opaque.MakeRoom(room);
        _particles.MakeRoom(room);
        foreach (var renderer in _sceneRenderers)
            if (renderer is MeshRenderer { mesh: { } mesh }) _drawer.Meshes.Get(mesh);
        _sceneRenderers.Clear();
    }

    /// <summary>Draws the views of the cameras that film into pictures (only pictures someone shows).</summary>
    public void DrawTargets(EngineRuntime engine, HashSet<RenderTexture> shown)
    {
        if (shown.Count == 0) return;
        CameraOrder.Fill(engine.Drawing.Cameras, targets: true, _cameraOrder);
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
            Probe?.BeginTarget(target);
            Rl.Raylib.BeginTextureMode(target);
            DrawView(engine, camera, texture.width, texture.height, clear: true);
            Rl.Raylib.EndTextureMode();
            Probe?.EndTarget();
        }
    }

    /// <summary>Draws the cameras that film the screen in rising depth order; false when there is none.</summary>
    public bool DrawScreen(EngineRuntime engine, int width, int height)
    {
        CameraOrder.Fill(engine.Drawing.Cameras, targets: false, _cameraOrder);
        var first = true;
        foreach (var camera in _cameraOrder)
        {
            DrawView(engine, camera, width, height, clear: first);
            first = false;
        }
        return !first;
    }

    private void DrawView(EngineRuntime engine, Camera camera, int width, int height, bool clear)
    {
        var sky = clear ? camera.GetComponent<GradientSky>() : null;
        _view.Begin(engine, camera, width, height, clear, _drawer);
        _list.Collect(engine.Drawing, _view.Volume, _labels);
        _drawer.Resolve(_list);
        _opaque.Draw(_list, _drawer);
        _particles.Draw(_list, _drawer);
        if (sky != null && sky.enabled) SkyPass.Draw(sky, _view, _drawer);
        _shadows.Draw(_list, _drawer);
        TransparentPass.Draw(_list, _drawer, _labels);
        LinePass.Draw(_list, _view.Volume, _drawer.Probe);
        ViewSetup.End(_drawer);
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values) Rl.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        _labels.Dispose();
        _shadows.Dispose();
        _drawer.Dispose();
    }
}
