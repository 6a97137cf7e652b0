namespace Loftrun.Engine;

/// <summary>
/// What one view draws and in which order, gathered once per view: the meshes and labels inside the
/// view, opaque ones grouped by shading and mesh, see-through ones back to front, the blob shadows,
/// the bursts in flight and the lines. Ties always fall to the order the renderers came alive, so the
/// same scene draws the same picture. Nothing here allocates per frame once <see cref="BeginScene"/>
/// has made room for the scene.
/// </summary>
public sealed class DrawList
{
    private static readonly Material DefaultMaterial = new("Default", Color.white);
    private static readonly Comparison<SortKey> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<SortKey> BackToFront = CompareBackToFront;
    private static readonly Comparison<RunKey> NearRunFirst = CompareNearRunFirst;

    /// <summary>A ball or capsule smaller than this radius on screen, in pixels, draws with fewer corners.</summary>
    public const float ReducedBelowPixels = 48f;

    /// <summary>Smaller than this, fewer still.</summary>
    public const float CoarseBelowPixels = 16f;

    private readonly string? _shadowLayerName;

    // Meshes keep their numbers for the life of the list, so their order among each other never changes.
    private readonly Dictionary<Mesh, int> _meshIds = new();
    private readonly Dictionary<Shading, int> _shadingIds = new();

    private DrawItem[] _items = new DrawItem[512];
    private int _itemCount;
    private SortKey[] _opaqueKeys = new SortKey[512];
    private int[] _opaque = new int[512];
    private int _opaqueCount;
    private DrawRun[] _runs = new DrawRun[512];
    private RunKey[] _runKeys = new RunKey[512];
    private int _runCount;
    private SortKey[] _transparentKeys = new SortKey[128];
    private int[] _transparent = new int[128];
    private int _transparentCount;
    private ParticleBurst[] _bursts = new ParticleBurst[16];
    private int _burstCount;
    private LineRenderer[] _lines = new LineRenderer[64];
    private int _lineCount;
    private Renderer[] _found = [];
    private StaticCells? _cells;

    /// <param name="shadowLayerName">The layer blob shadows fall on (the ground); null or unknown: every layer.</param>
    public DrawList(string? shadowLayerName = null) => _shadowLayerName = shadowLayerName;

    /// <summary>Meshes and labels inside the view, by index (see <see cref="Opaque"/> and <see cref="Transparent"/>).</summary>
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);

    /// <summary>
    /// Indices of the opaque items in draw order: in runs of one shading and mesh, the run that comes
    /// nearest the camera first, and near to far within a run, so the depth test spares a software
    /// renderer the shading of what is hidden behind.
    /// </summary>
    public ReadOnlySpan<int> Opaque => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Stretches of <see cref="Opaque"/> of one mesh and one shading.</summary>
    public ReadOnlySpan<DrawRun> OpaqueRuns => _runs.AsSpan(0, _runCount);

    /// <summary>Indices of the see-through items and labels, farthest first.</summary>
    public ReadOnlySpan<int> Transparent => _transparent.AsSpan(0, _transparentCount);

    public BlobShadows Shadows { get; } = new();

    /// <summary>Bursts in flight inside the view, in the order they were played.</summary>
    public ReadOnlySpan<ParticleBurst> Bursts => _bursts.AsSpan(0, _burstCount);

    /// <summary>Lines of at least two points (lines are not culled).</summary>
    public ReadOnlySpan<LineRenderer> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>Visit every renderer of the scene each frame instead of the still meshes' cells (to compare the two).</summary>
    internal bool VisitEveryRenderer { get; set; }

    /// <summary>
    /// A new scene: forgets the old scene's shadings and makes room for everything the new one can draw,
    /// shown or still switched off, so a piece switched on mid-run makes nothing new as it is drawn. The
    /// meshes switched on now are filed by place, so a frame visits only those near what a view can reach.
    /// </summary>
    public void BeginScene(DrawingView drawing, IReadOnlyList<Renderer> sceneRenderers)
    {
        var world = drawing.World;
        world.FileStill();
        _cells = world.Cells;
        EnsureRoom(ref _found, _cells!.Count);
        _shadingIds.Clear();
        var room = sceneRenderers.Count + 64;
        EnsureRoom(ref _items, room);
        EnsureRoom(ref _opaqueKeys, room);
        EnsureRoom(ref _opaque, room);
        EnsureRoom(ref _runs, room);
        EnsureRoom(ref _runKeys, room);
        EnsureRoom(ref _transparentKeys, room);
        EnsureRoom(ref _transparent, room);
        EnsureRoom(ref _lines, room);
        Shadows.EnsureRoom(room);
        _shadingIds.EnsureCapacity(room);
        _meshIds.EnsureCapacity(_meshIds.Count + room);
        var effects = 0;
        for (var i = 0; i < sceneRenderers.Count; i++)
        {
            switch (sceneRenderers[i])
            {
                case MeshRenderer { mesh: { } mesh }:
                    MeshId(mesh);
                    break;
                case ParticleSystem:
                    effects++;
                    break;
            }
        }
        EnsureRoom(ref _bursts, effects + 16);
    }

    /// <summary>Gathers and orders what <paramref name="view"/> sees of the running engine.</summary>
    public void Collect(DrawingView drawing, in ViewVolume view, ILabelPictures? labels)
    {
        _itemCount = _opaqueCount = _transparentCount = _runCount = _burstCount = _lineCount = 0;
        Shadows.Clear();
        var shadowMask = _shadowLayerName != null && LayerMask.NameToLayer(_shadowLayerName) is var layer and >= 0 ? 1 << layer : Physics.AllLayers;
        var world = drawing.World;
        if (_cells != null && ReferenceEquals(world.Cells, _cells) && !VisitEveryRenderer)
        {
            // The still meshes the view may reach and the renderers visited every frame, merged back into
            // the order they came alive, so ties fall as they would with every renderer visited.
            var found = _cells.Gather(view, _found);
            var unfiled = world.Unfiled;
            int a = 0, b = 0;
            while (a < found || b < unfiled.Count)
            {
                var r = b == unfiled.Count || (a < found && _found[a]._aliveOrder < unfiled[b]._aliveOrder) ? _found[a++] : unfiled[b++];
                Visit(r, view, labels, shadowMask);
            }
            Array.Clear(_found, 0, found);
        }
        else
        {
            var renderers = drawing.Renderers;
            for (var i = 0; i < renderers.Count; i++) Visit(renderers[i], view, labels, shadowMask);
        }
        CollectBursts(drawing.PlayingEffects, view);
        SortOpaque();
        SortTransparent();
    }

    private void Visit(Renderer r, in ViewVolume view, ILabelPictures? labels, int shadowMask)
    {
        if (r.IsDestroyed) return;
        switch (r)
        {
            case MeshRenderer mr:
                CollectMesh(mr, view, shadowMask);
                break;
            case TextLabel label when labels != null:
                CollectLabel(label, view, labels);
                break;
            case LineRenderer line:
                if (line.positionCount < 2) break;
                if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
                _lines[_lineCount++] = line;
                break;
        }
    }

    private void CollectMesh(MeshRenderer mr, in ViewVolume view, int shadowMask)
    {
        var world = mr.transform.localToWorldMatrix;
        var local = mr.mesh.localBounds;
        var centre = Vector3.Transform(local.center, world);
        var radius = local.extents.Length() * MaxScale(world) + 0.01f;
        if (!view.Sees(centre, radius, out var distance)) return;

        var material = mr.sharedMaterial ?? DefaultMaterial;
        var mode = material.unlit ? SurfaceMode.Unlit : SurfaceMode.Lit;
        var detail = DetailOf(mr.mesh, view, centre, radius);
        var index = Add(new DrawItem(mr, mr.mesh, material, world, material.color, mode, detail));
        var key = new SortKey { Mesh = MeshId(mr.mesh) * 4 + (int)detail, Distance = distance, Index = index };
        if (material.color.a < 0.999f) AddTransparent(key);
        else
        {
            key.Shading = ShadingId(material, mode);
            // Opaque things go near to far by the nearest their bounds come: a long slab of ground under
            // the camera before the clouds beyond it.
            key.Distance = MathF.Max(0f, distance - radius);
            if (_opaqueCount == _opaqueKeys.Length) Array.Resize(ref _opaqueKeys, _opaqueKeys.Length * 2);
            _opaqueKeys[_opaqueCount++] = key;
        }
        if (mr.castShadows && distance < BlobShadows.Distance) Shadows.Add(local.Transformed(world), shadowMask);
    }

    // Only round primitives lose corners: their outline stays within about a pixel of the full mesh's (the
    // radius is the bounds' ball, larger than the shape's own).
    private static MeshDetail DetailOf(Mesh mesh, in ViewVolume view, Vector3 centre, float radius)
    {
        if (mesh.primitive is not (Mesh.Primitive.Sphere or Mesh.Primitive.Capsule)) return MeshDetail.Full;
        var pixels = view.PixelRadius(centre, radius);
        return pixels < CoarseBelowPixels ? MeshDetail.Coarse : pixels < ReducedBelowPixels ? MeshDetail.Reduced : MeshDetail.Full;
    }

    private void CollectLabel(TextLabel label, in ViewVolume view, ILabelPictures labels)
    {
        if (!labels.TryGetWorldSize(label, out var size)) return;
        var world = Matrix4x4.CreateScale(size.X, size.Y, 1f) * label.transform.localToWorldMatrix;
        var centre = world.Translation;
        var radius = size.Length() * 0.5f * MathF.Max(1f, MaxScale(label.transform.localToWorldMatrix));
        if (!view.Sees(centre, radius, out var distance)) return;
        var index = Add(new DrawItem(label, null, DefaultMaterial, world, Color.white, SurfaceMode.UnlitFogged));
        AddTransparent(new SortKey { Distance = distance, Index = index, Mesh = -1 });
    }

    private void CollectBursts(IReadOnlyList<ParticleSystem> playing, in ViewVolume view)
    {
        for (var p = 0; p < playing.Count; p++)
        {
            var ps = playing[p];
            if (ps.IsDestroyed || !ps.isPlaying) continue;
            var life = MathF.Max(1e-3f, ps.startLifetime);
            var t = ps.time;
            var age = t / life;
            if (age >= 1f) continue;
            var reach = ps.startSpeed * t + 0.5f * ps.gravity * t * t + ps.startSize;
            var origin = ps.burstOrigin;
            if (!view.Sees(origin, reach, out _)) continue;
            var count = ps.drawnCount;
            if (count == 0) continue;
            var color = ps.useParentColor ? ParentColor(ps) : ps.startColor;
            if (_burstCount == _bursts.Length) Array.Resize(ref _bursts, _bursts.Length * 2);
            _bursts[_burstCount++] = new ParticleBurst(ps, origin, t, age, count, color);
        }
    }

    /// <summary>The colour of the nearest mesh renderer on the object or up its hierarchy.</summary>
    private static Color ParentColor(ParticleSystem ps)
    {
        for (var t = ps.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer { sharedMaterial: { } m }) return m.color;
        }
        return ps.startColor;
    }

    private int Add(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = item;
        return _itemCount++;
    }

    private void AddTransparent(SortKey key)
    {
        if (_transparentCount == _transparentKeys.Length) Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        _transparentKeys[_transparentCount++] = key;
    }

    private void SortOpaque()
    {
        var keys = _opaqueKeys.AsSpan(0, _opaqueCount);
        keys.Sort(OpaqueOrder);
        EnsureRoom(ref _opaque, _opaqueCount);
        EnsureRoom(ref _runs, _opaqueCount);
        EnsureRoom(ref _runKeys, _opaqueCount);
        var i = 0;
        var runs = 0;
        while (i < keys.Length)
        {
            // A run of the same shading and mesh can draw as one, whatever the colours; its first is its nearest.
            var j = i + 1;
            while (j < keys.Length && keys[j].Shading == keys[i].Shading && keys[j].Mesh == keys[i].Mesh) j++;
            _runKeys[runs++] = new RunKey(keys[i].Distance, keys[i].Shading, keys[i].Mesh, i, j - i);
            i = j;
        }
        var runKeys = _runKeys.AsSpan(0, runs);
        runKeys.Sort(NearRunFirst);
        var at = 0;
        foreach (ref readonly var run in runKeys)
        {
            _runs[_runCount++] = new DrawRun(at, run.Count);
            for (var k = 0; k < run.Count; k++) _opaque[at++] = keys[run.Start + k].Index;
        }
    }

    private void SortTransparent()
    {
        var keys = _transparentKeys.AsSpan(0, _transparentCount);
        keys.Sort(BackToFront);
        EnsureRoom(ref _transparent, _transparentCount);
        for (var k = 0; k < keys.Length; k++) _transparent[k] = keys[k].Index;
    }

    private int MeshId(Mesh mesh)
    {
        if (_meshIds.TryGetValue(mesh, out var id)) return id;
        id = _meshIds.Count;
        _meshIds[mesh] = id;
        return id;
    }

    private int ShadingId(Material m, SurfaceMode mode)
    {
        // Read every frame: a material's settings may change while the scene runs.
        var shading = new Shading(Rgb(m.emission), m.glossiness, m.rim, mode, m.stripes, Rgba(m.stripeColor));
        if (_shadingIds.TryGetValue(shading, out var id)) return id;
        id = _shadingIds.Count;
        _shadingIds[shading] = id;
        return id;
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    private static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);

    private static int CompareOpaque(SortKey a, SortKey b)
    {
        var c = a.Shading.CompareTo(b.Shading);
        if (c != 0) return c;
        c = a.Mesh.CompareTo(b.Mesh);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private static int CompareNearRunFirst(RunKey a, RunKey b)
    {
        var c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = a.Shading.CompareTo(b.Shading);
        return c != 0 ? c : a.Mesh.CompareTo(b.Mesh);
    }

    private static int CompareBackToFront(SortKey a, SortKey b)
    {
        var c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    internal static void EnsureRoom<T>(ref T[] array, int count)
    {
        if (array.Length < count) Array.Resize(ref array, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
    }

    /// <summary>What a material sets in the shader besides its colour: meshes that share it can draw as one.</summary>
    private readonly record struct Shading(Vector3 Emission, float Gloss, float Rim, SurfaceMode Mode, bool Stripes, Vector4 StripeColor);

    private readonly record struct RunKey(float Distance, int Shading, int Mesh, int Start, int Count);

    private struct SortKey
    {
        public int Shading;
        public int Mesh;
        public float Distance;
        public int Index;
    }
}
