using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Sees every mesh the renderer draws (the benchmark replays them).</summary>
internal interface IRenderProbe
{
    void View(in Matrix4x4 view, in Matrix4x4 projection, int width, int height);
    void Mesh(GpuMesh mesh, in Matrix4x4 world, Color color);
}

/// <summary>
/// Draws the 3D views: the sky, lit meshes (grouped by material and mesh, instanced when they
/// repeat), particles, blob shadows, see-through surfaces and world labels back to front, and lines.
/// Nothing here allocates per frame once the scene's meshes, labels and pictures are on the card.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstanceThreshold = 4;
    private const float ShadowReach = 14f;
    private const float ShadowFadeHeight = 7f;
    private const float ShadowDistance = 90f;
    private const int LabelPixels = 112;

    private static readonly Material DefaultMaterial = new("Default", Color.white);
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Comparison<SortKey> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<SortKey> BackToFront = CompareBackToFront;

    private readonly MeshCache _meshes = new();
    private readonly SurfaceShader _plain = new(false);
    private readonly SurfaceShader _instanced = new(true);
    private readonly FontSet _fonts;
    private readonly string? _shadowLayerName;
    private Rl.Material _material;
    private readonly Rl.Texture2D _white;
    private readonly Rl.Texture2D _shadowTexture;
    private readonly Dictionary<Material, int> _materialIds = new();
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new();
    private readonly Dictionary<TextLabel, LabelPicture> _labels = new();
    private readonly TextLayout _labelLayout = new();
    private readonly List<Camera> _cameraOrder = new();

    private DrawItem[] _items = new DrawItem[512];
    private int _itemCount;
    private SortKey[] _opaque = new SortKey[512];
    private int _opaqueCount;
    private SortKey[] _transparent = new SortKey[128];
    private int _transparentCount;
    private Shadow[] _shadows = new Shadow[128];
    private int _shadowCount;
    private LineRenderer[] _lines = new LineRenderer[64];
    private int _lineCount;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _sceneLoads = -1;

    private Matrix4x4 _view;
    private Vector3 _cameraPosition;
    private float _tanHalfV, _tanHalfH, _near, _far;
    private int _viewHeight;
    private bool _fog;
    private float _fogEnd;

    public SceneRenderer(FontSet fonts, string? shadowLayerName = null)
    {
        _shadowLayerName = shadowLayerName;
        _fonts = fonts;
        _material = Rl.Raylib.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _shadowTexture = MakeShadowTexture();
    }

    public IRenderProbe? Probe { get; set; }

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
            foreach (var (label, picture) in _labels)
            {
                if (!label.IsDestroyed) continue;
                Rl.Raylib.UnloadTexture(picture.Picture);
                _labels.Remove(label);
            }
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

    private const int LabelsPerFrame = 2;
    private const float LabelLookAhead = 60f;

    private bool IsCurrent(TextLabel label)
        => _labels.TryGetValue(label, out var picture)
           && ReferenceEquals(picture.Text, label.text) && picture.FontSize == label.fontSize && picture.Color == label.color && picture.Outline == label.outlineColor;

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
            Rl.Raylib.BeginTextureMode(target);
            DrawView(engine, camera, texture.width, texture.height, clear: true);
            Rl.Raylib.EndTextureMode();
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

    // ------------------------------------------------------------------ one view

    private void DrawView(EngineRuntime engine, Camera camera, int width, int height, bool clear)
    {
        if (clear) DrawBackground(camera, width, height);

        var t = camera.transform;
        _cameraPosition = t.position;
        // World to camera (left-handed, looking along +z), then z mirrored into OpenGL's right-handed eye space.
        _view = Matrix4x4.CreateTranslation(-_cameraPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        var viewGl = _view * MirrorZ;
        var aspect = width / (float)Math.Max(1, height);
        _viewHeight = Math.Max(1, height);
        _near = MathF.Max(0.01f, camera.nearClipPlane);
        _far = MathF.Max(_near + 0.1f, camera.farClipPlane);
        _tanHalfV = MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        _tanHalfH = _tanHalfV * aspect;
        var projection = Rl.Raymath.MatrixPerspective(camera.fieldOfView * Mathf.Deg2Rad, aspect, _near, _far);
        var viewRaylib = Matrix4x4.Transpose(viewGl);

        Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, Rl.CameraProjection.Perspective));
        Rl.Rlgl.SetMatrixProjection(projection);
        Rl.Rlgl.SetMatrixModelView(viewRaylib);
        Probe?.View(viewRaylib, projection, width, height);
        // Our front faces wind clockwise on screen, which OpenGL calls the back.
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(0);

        _fog = RenderSettings.fog;
        _fogEnd = RenderSettings.fogEndDistance;
        SetFrameUniforms(engine);
        Collect(engine);
        DrawOpaque();
        DrawParticles(engine);
        DrawShadows();
        DrawTransparent();
        DrawLines();

        Rl.Rlgl.SetCullFace(1);
        Rl.Raylib.EndMode3D();
    }

    private void DrawBackground(Camera camera, int width, int height)
    {
        // Clearing also empties the depth buffer, which the sky bands alone would not.
        Rl.Raylib.ClearBackground(Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f)));
        var sky = camera.GetComponent<GradientSky>();
        if (sky == null || !sky.enabled) return;
        const int bands = 12;
        var gradient = sky.gradient;
        for (var i = 0; i < bands; i++)
        {
            var t0 = i / (float)bands;
            var t1 = (i + 1) / (float)bands;
            var bottom = gradient.Evaluate(t0).WithAlpha(1f);
            var top = gradient.Evaluate(t1).WithAlpha(1f);
            var y0 = (int)MathF.Floor(height * (1f - t1));
            var y1 = (int)MathF.Ceiling(height * (1f - t0));
            Rl.Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, Colors.ToRaylib(top), Colors.ToRaylib(bottom));
        }
        // The bands are drawn through the 2D batch; send them before the depth-tested scene.
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private void SetFrameUniforms(EngineRuntime engine)
    {
        var lightDir = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.5f));
        var lightColor = Vector3.One;
        var lights = engine.Drawing.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsDestroyed) continue;
            lightDir = -light.transform.forward;
            lightColor = Colors.Rgb(light.color) * light.intensity;
            break;
        }
        var ambient = Colors.Rgb(RenderSettings.ambientLight);
        var fogColor = Colors.Rgb(RenderSettings.fogColor);
        _plain.SetFrame(lightDir, lightColor, ambient, _cameraPosition, _fog, fogColor, RenderSettings.fogStartDistance, _fogEnd);
        _instanced.SetFrame(lightDir, lightColor, ambient, _cameraPosition, _fog, fogColor, RenderSettings.fogStartDistance, _fogEnd);
    }

    // ------------------------------------------------------------------ gathering

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public Color Color;
        public Rl.Texture2D Texture;
        public int Mode;
    }

    private struct SortKey
    {
        public int Material;
        public int Mesh;
        public float Distance;
        public int Index;
    }

    private struct Shadow
    {
        public Vector2 Min, Max;
        public Vector3 Normal;
        public float Y, Alpha;
    }

    private static int CompareOpaque(SortKey a, SortKey b)
    {
        var c = a.Material.CompareTo(b.Material);
        if (c != 0) return c;
        c = a.Mesh.CompareTo(b.Mesh);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private static int CompareBackToFront(SortKey a, SortKey b)
    {
        var c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private int MaterialId(Material m)
    {
        if (_materialIds.TryGetValue(m, out var id)) return id;
        id = _materialIds.Count;
        _materialIds[m] = id;
        return id;
    }

    private void Collect(EngineRuntime engine)
    {
        _itemCount = _opaqueCount = _transparentCount = _shadowCount = _lineCount = 0;
        var shadowMask = _shadowLayerName != null && LayerMask.NameToLayer(_shadowLayerName) is var layer and >= 0 ? 1 << layer : Physics.AllLayers;
        var renderers = engine.Drawing.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    CollectMesh(mr, shadowMask);
                    break;
                case TextLabel label:
                    CollectLabel(label);
                    break;
                case LineRenderer line:
                    if (line.positionCount < 2) break;
                    if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
                    _lines[_lineCount++] = line;
                    break;
            }
        }
    }

    /// <summary>True when a ball is inside the view (and not lost in the fog); gives its distance.</summary>
    private bool Visible(Vector3 centre, float radius, out float distance)
    {
        var c = Vector3.Transform(centre, _view);
        distance = c.Length();
        if (c.Z + radius < _near || c.Z - radius > _far) return false;
        if (_fog && distance - radius > _fogEnd) return false;
        var kh = 1f / MathF.Sqrt(1f + _tanHalfH * _tanHalfH);
        var kv = 1f / MathF.Sqrt(1f + _tanHalfV * _tanHalfV);
        if ((c.X - c.Z * _tanHalfH) * kh > radius) return false;
        if ((-c.X - c.Z * _tanHalfH) * kh > radius) return false;
        if ((c.Y - c.Z * _tanHalfV) * kv > radius) return false;
        if ((-c.Y - c.Z * _tanHalfV) * kv > radius) return false;
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private ref DrawItem NewItem(out int index)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        index = _itemCount++;
        return ref _items[index];
    }

    private void CollectMesh(MeshRenderer mr, int shadowMask)
    {
        var world = mr.transform.localToWorldMatrix;
        var local = mr.mesh.localBounds;
        var centre = Vector3.Transform(local.center, world);
        var radius = local.extents.Length() * MaxScale(world) + 0.01f;
        if (!Visible(centre, radius, out var distance)) return;

        var material = mr.sharedMaterial ?? DefaultMaterial;
        ref var item = ref NewItem(out var index);
        item.Mesh = _meshes.Get(mr.mesh);
        item.Material = material;
        item.World = world;
        item.Color = material.color;
        item.Texture = _white;
        item.Mode = material.unlit ? ShaderSource.ModeUnlit : ShaderSource.ModeLit;
        var key = new SortKey { Material = MaterialId(material), Mesh = item.Mesh.Id, Distance = distance, Index = index };
        if (material.color.a < 0.999f) AddTransparent(key);
        else
        {
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = key;
        }
        if (mr.castShadows && distance < ShadowDistance) AddShadow(local.Transformed(world), shadowMask);
    }

    private void AddTransparent(SortKey key)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = key;
    }

    // ------------------------------------------------------------------ opaque meshes

    private void DrawOpaque()
    {
        if (_opaqueCount == 0) return;
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        var i = 0;
        while (i < _opaqueCount)
        {
            // A run of the same material and mesh draws as one instanced call.
            var j = i + 1;
            while (j < _opaqueCount && _opaque[j].Material == _opaque[i].Material && _opaque[j].Mesh == _opaque[i].Mesh) j++;
            DrawRun(i, j);
            i = j;
        }
    }

    private void DrawRun(int from, int to)
    {
        ref var first = ref _items[_opaque[from].Index];
        var count = to - from;
        if (count >= InstanceThreshold)
        {
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            for (var k = 0; k < count; k++)
            {
                ref var item = ref _items[_opaque[from + k].Index];
                _instances[k] = Matrix4x4.Transpose(item.World);
                Probe?.Mesh(item.Mesh, item.World, item.Color);
            }
            _instanced.Apply(first.Material, first.Mode);
            UseMaterial(_instanced, first.Color, first.Texture);
            Rl.Raylib.DrawMeshInstanced(first.Mesh.Mesh, _material, _instances, count);
            DrawCalls++;
            return;
        }
        _plain.Apply(first.Material, first.Mode);
        for (var k = from; k < to; k++)
        {
            ref var item = ref _items[_opaque[k].Index];
            DrawSingle(ref item);
        }
    }

    private void DrawSingle(ref DrawItem item)
    {
        UseMaterial(_plain, item.Color, item.Texture);
        Probe?.Mesh(item.Mesh, item.World, item.Color);
        Rl.Raylib.DrawMesh(item.Mesh.Mesh, _material, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    private void UseMaterial(SurfaceShader shader, Color color, Rl.Texture2D texture)
    {
        _material.Shader = shader.Shader;
        _material.Maps[0].Color = Colors.ToRaylib(color);
        _material.Maps[0].Texture = texture;
    }

    // ------------------------------------------------------------------ particles

    private void DrawParticles(EngineRuntime engine)
    {
        var playing = engine.Drawing.PlayingEffects;
        for (var p = 0; p < playing.Count; p++)
        {
            var ps = playing[p];
            if (ps.IsDestroyed || !ps.isPlaying) continue;
            var life = MathF.Max(1e-3f, ps.startLifetime);
            var t = ps.time;
            var u = t / life;
            if (u >= 1f) continue;
            var reach = ps.startSpeed * t + 0.5f * ps.gravity * t * t + ps.startSize;
            var origin = DrawingView.BurstOrigin(ps);
            if (!Visible(origin, reach, out _)) continue;
            var count = Math.Max(0, ps.burstCount);
            if (count == 0) continue;
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            var color = ps.useParentColor ? ParentColor(ps) : ps.startColor;
            var size = ps.startSize * (1f - u * u);
            var gravity = new Vector3(0f, -0.5f * ps.gravity * t * t, 0f);
            var seed = DrawingView.BurstSeed(ps);
            for (var k = 0; k < count; k++)
            {
                // Each particle's direction and speed come from the burst's seed, so a burst looks the same every time.
                var h0 = Hash(seed, k * 3);
                var h1 = Hash(seed, k * 3 + 1);
                var h2 = Hash(seed, k * 3 + 2);
                var z = h0 * 2f - 1f;
                var a = h1 * MathF.Tau;
                var rxy = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var dir = new Vector3(rxy * MathF.Cos(a), z * 0.8f + 0.25f, rxy * MathF.Sin(a));
                var speed = ps.startSpeed * (0.55f + 0.45f * h2);
                var pos = origin + dir * (speed * t) + gravity;
                var s = size * (0.7f + 0.6f * h2);
                var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(pos);
                _instances[k] = Matrix4x4.Transpose(world);
                Probe?.Mesh(_meshes.Particle, world, color);
            }
            _instanced.ApplyPlain(ShaderSource.ModeLit, 0.5f, 0.3f);
            UseMaterial(_instanced, color.WithAlpha(1f), _white);
            Rl.Raylib.DrawMeshInstanced(_meshes.Particle.Mesh, _material, _instances, count);
            DrawCalls++;
        }
        _instanced.Invalidate();
    }

    private static float Hash(int seed, int n)
    {
        var x = (uint)seed * 0x9E3779B1u ^ (uint)n * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>The colour of the nearest mesh renderer on the object or up its hierarchy.</summary>
    private static Color ParentColor(ParticleSystem ps)
    {
        for (var t = ps.transform; t != null; t = t.parent)
        {
            var comps = DrawingView.ComponentsOf(t.gameObject);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer { sharedMaterial: { } m }) return m.color;
        }
        return ps.startColor;
    }

    // ------------------------------------------------------------------ blob shadows

    private void AddShadow(Bounds b, int mask)
    {
        var bottom = b.min.Y;
        if (!Physics.Raycast(new Vector3(b.center.X, bottom + 0.05f, b.center.Z), -Vector3.UnitY, out var hit, ShadowReach, mask)) return;
        var height = MathF.Max(0f, bottom - hit.point.Y);
        if (height > ShadowFadeHeight) return;
        var fade = 1f - height / ShadowFadeHeight;
        var alpha = 0.38f * fade * fade;
        if (alpha < 0.01f) return;
        var half = MathF.Max(b.extents.X, b.extents.Z) * (1.15f + height * 0.06f);
        var min = new Vector2(b.center.X - half, b.center.Z - half);
        var max = new Vector2(b.center.X + half, b.center.Z + half);
        var y = hit.point.Y;
        // Casters that stand together (a runner's limbs) make one blob instead of dark overlaps.
        for (var i = 0; i < _shadowCount; i++)
        {
            ref var s = ref _shadows[i];
            if (MathF.Abs(s.Y - y) > 0.3f) continue;
            if (max.X < s.Min.X - 0.05f || min.X > s.Max.X + 0.05f || max.Y < s.Min.Y - 0.05f || min.Y > s.Max.Y + 0.05f) continue;
            s.Min = Vector2.Min(s.Min, min);
            s.Max = Vector2.Max(s.Max, max);
            s.Alpha = MathF.Max(s.Alpha, alpha);
            return;
        }
        if (_shadowCount == _shadows.Length) Array.Resize(ref _shadows, _shadows.Length * 2);
        _shadows[_shadowCount++] = new Shadow { Min = min, Max = max, Y = y, Alpha = alpha, Normal = hit.normal };
    }

    private void DrawShadows()
    {
        if (_shadowCount == 0) return;
        Rl.Rlgl.DisableDepthMask();
        _plain.ApplyPlain(ShaderSource.ModeUnlitFogged);
        for (var i = 0; i < _shadowCount; i++)
        {
            ref var s = ref _shadows[i];
            var size = s.Max - s.Min;
            var centre = (s.Min + s.Max) * 0.5f;
            var normal = s.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(s.Normal) : Vector3.UnitY;
            var tilt = Quaternion.Identity;
            var d = Vector3.Dot(normal, Vector3.UnitY);
            if (d < 0.9999f && d > -0.9999f)
            {
                var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
                tilt = Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
            }
            var world = Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateFromQuaternion(tilt)
                * Matrix4x4.CreateTranslation(new Vector3(centre.X, s.Y, centre.Y) + normal * 0.03f);
            UseMaterial(_plain, new Color(0.1f, 0.12f, 0.22f, s.Alpha), _shadowTexture);
            Rl.Raylib.DrawMesh(_meshes.Disc.Mesh, _material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
        Rl.Rlgl.EnableDepthMask();
        _plain.Invalidate();
    }

    private static Rl.Texture2D MakeShadowTexture()
    {
        const int n = 64;
        var image = Rl.Raylib.GenImageColor(n, n, new Rl.Color(255, 255, 255, 0));
        var pixels = (Rl.Color*)image.Data;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1f - r, 0f, 1f);
            a = a * a * (3f - 2f * a);
            pixels[y * n + x] = new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
        }
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        return texture;
    }

    // ------------------------------------------------------------------ see-through surfaces and labels

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        Rl.Rlgl.DisableDepthMask();
        for (var i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _items[_transparent[i].Index];
            if (item.Mode == ShaderSource.ModeUnlitFogged) _plain.ApplyPlain(item.Mode);
            else _plain.Apply(item.Material, item.Mode);
            DrawSingle(ref item);
        }
        Rl.Rlgl.EnableDepthMask();
        _plain.Invalidate();
    }

    private sealed class LabelPicture
    {
        /// <summary>The drawn label with its smaller levels (a plain texture; the drawing target is let go).</summary>
        public Rl.Texture2D Picture;
        public string? Text;
        public float FontSize;
        public Color Color, Outline;
        public Vector2 WorldSize;
    }

    private void PrepareLabel(TextLabel label)
    {
        var text = label.text;
        if (IsCurrent(label)) return;
        _labels.TryGetValue(label, out var picture);
        if (picture == null)
        {
            picture = new LabelPicture();
            _labels[label] = picture;
        }
        else if (picture.Picture.Id != 0)
        {
            Rl.Raylib.UnloadTexture(picture.Picture);
            picture.Picture = default;
        }
        picture.Text = text;
        picture.FontSize = label.fontSize;
        picture.Color = label.color;
        picture.Outline = label.outlineColor;
        if (string.IsNullOrEmpty(text) || label.fontSize <= 0f) return;

        var font = _fonts.Bold;
        var pixelsPerUnit = LabelPixels / label.fontSize;
        _labelLayout.Source = null;
        _labelLayout.Build(font, text, LabelPixels, pixelsPerUnit, 0f, 0f, true, false, TextAnchor.MiddleCenter);
        var outline = LabelPixels * 0.07f;
        var pad = outline + 4f;
        var w = Math.Clamp((int)MathF.Ceiling(_labelLayout.Width + pad * 2f), 4, 4096);
        var h = Math.Clamp((int)MathF.Ceiling(_labelLayout.Height + pad * 2f), 4, 4096);
        var target = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.BeginTextureMode(target);
        // Cleared to the outline's colour, fully clear, so filtered edges never darken into black.
        Rl.Raylib.ClearBackground(Colors.ToRaylib(label.outlineColor.WithAlpha(0f)));
        Rl.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        TextDrawer.Draw(font, _labelLayout, pad, pad, label.color, label.outlineColor.WithAlpha(MathF.Min(1f, label.outlineColor.a * 1.4f)), outline);
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
        // Read back and give it its smaller levels on the processor (see Textures.UploadWithMipmaps).
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        Rl.Raylib.UnloadRenderTexture(target);
        picture.Picture = Textures.UploadWithMipmaps(image);
        var worldPerPixel = label.worldScale / pixelsPerUnit;
        picture.WorldSize = new Vector2(w * worldPerPixel, h * worldPerPixel);
    }

    private void CollectLabel(TextLabel label)
    {
        if (!_labels.TryGetValue(label, out var picture) || picture.Picture.Id == 0) return;
        var world = Matrix4x4.CreateScale(picture.WorldSize.X, picture.WorldSize.Y, 1f) * label.transform.localToWorldMatrix;
        var centre = world.Translation;
        var radius = picture.WorldSize.Length() * 0.5f * MathF.Max(1f, MaxScale(label.transform.localToWorldMatrix));
        if (!Visible(centre, radius, out var distance)) return;
        ref var item = ref NewItem(out var index);
        item.Mesh = _meshes.Card;
        item.Material = DefaultMaterial;
        item.World = world;
        item.Color = Color.white;
        item.Texture = picture.Picture;
        item.Mode = ShaderSource.ModeUnlitFogged;
        AddTransparent(new SortKey { Distance = distance, Index = index, Material = -1, Mesh = item.Mesh.Id });
    }

    // ------------------------------------------------------------------ lines

    private void DrawLines()
    {
        if (_lineCount == 0) return;
        var pixelAngle = 2f * _tanHalfV / _viewHeight;
        Rl.Rlgl.Begin(0x0004);
        for (var l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            var tint = line.sharedMaterial?.color ?? Color.white;
            var n = line.positionCount;
            var segments = line.loop ? n : n - 1;
            for (var i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % n);
                var f0 = n <= 1 ? 0f : i / (float)(n - 1);
                var f1 = n <= 1 ? 1f : (i + 1) / (float)(n - 1);
                var c0 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f0) * tint);
                var c1 = Colors.ToRaylib(Color.Lerp(line.startColor, line.endColor, f1) * tint);
                var w0 = Mathf.Lerp(line.startWidth, line.endWidth, f0);
                var w1 = Mathf.Lerp(line.startWidth, line.endWidth, f1);
                var along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                var mid = (a + b) * 0.5f;
                var toCamera = _cameraPosition - mid;
                var dist = toCamera.Length();
                var side = Vector3.Cross(along, toCamera);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                // Never thinner than about a pixel, so far strings do not flicker away.
                var minWidth = dist * pixelAngle;
                var s0 = side * (MathF.Max(w0, minWidth) * 0.5f);
                var s1 = side * (MathF.Max(w1, minWidth) * 0.5f);
                Vertex(a - s0, c0);
                Vertex(a + s0, c0);
                Vertex(b + s1, c1);
                Vertex(a - s0, c0);
                Vertex(b + s1, c1);
                Vertex(b - s1, c1);
            }
        }
        Rl.Rlgl.End();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Rl.Color c)
    {
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
