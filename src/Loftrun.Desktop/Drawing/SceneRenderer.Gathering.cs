/*
 * Turns the engine's renderer list into flat arrays for the frame's drawing. Collect resets the
 * counts, then sorts renderers by kind; a visible mesh becomes one DrawItem and a small SortKey
 * that points back to it by Index, so sorting moves keys and not whole items. Opaque keys group by
 * shading and mesh for instancing, transparent ones run from far to near. The arrays are reused
 * and double when full, so only entries below their counts belong to the current frame.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Gathering: the frame's meshes and labels as draw items, sorted once by material and mesh or by distance.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private static readonly Comparison<SortKey> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<SortKey> BackToFront = CompareBackToFront;

    private readonly Dictionary<Material, int> _materialIds = new();
    private readonly Dictionary<Shading, int> _shadingIds = new();
    private DrawItem[] _items = new DrawItem[512];
    private int _itemCount;
    private SortKey[] _opaque = new SortKey[512];
    private int _opaqueCount;
    private SortKey[] _transparent = new SortKey[128];
    private int _transparentCount;

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public Color Color;
        public Rl.Texture2D Texture;
        public int Mode;
    }

    /// <summary>What a material sets in the shader besides its colour: meshes that share it can draw as one.</summary>
    private readonly record struct Shading(Vector3 Emission, float Gloss, float Rim, int Mode, bool Stripes, Vector4 StripeColor);

    private struct SortKey
    {
        public int Shading;
        public int Material;
        public int Mesh;
        public float Distance;
        public int Index;
    }

    /// <summary>
    /// Shading and mesh come first because DrawOpaque joins neighbouring keys that agree in both.
    /// Material only orders copies within such a run, and Index settles ties, since the sort is not
    /// stable and equal keys could otherwise swap places between frames.
    /// </summary>
    private static int CompareOpaque(SortKey a, SortKey b)
    {
        var c = a.Shading.CompareTo(b.Shading);
        if (c != 0) return c;
        c = a.Mesh.CompareTo(b.Mesh);
        if (c != 0) return c;
        c = a.Material.CompareTo(b.Material);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    /// <summary>
    /// Equal settings give equal records, so two materials that differ only in colour share an id
    /// and can be drawn in one instanced call.
    /// </summary>
    private int ShadingId(Material m, int mode)
    {
        // Read every frame: a material's settings may change while the scene runs.
        var shading = new Shading(Colors.Rgb(m.emission), m.glossiness, m.rim, mode, m.stripes, Colors.Rgba(m.stripeColor));
        if (_shadingIds.TryGetValue(shading, out var id)) return id;
        id = _shadingIds.Count;
        _shadingIds[shading] = id;
        return id;
    }

    /// <summary>
    /// The operands are swapped to put the farther item first: distance 10 comes before 4, so
    /// nearer surfaces blend over it.
    /// </summary>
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
        // With a shadow layer named and found, only that layer's bit is set, so layer 8 gives 256;
        // with no name or an unknown one, all layers count.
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
                    // A single point has no segment to draw.
                    if (line.positionCount < 2) break;
                    if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
                    _lines[_lineCount++] = line;
                    break;
            }
        }
    }

    /// <summary>
    /// The reference is good only until the next NewItem, which may move the items to a larger
    /// array. The slot can still hold an earlier frame's values, so the caller has to set each
    /// field.
    /// </summary>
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
        // A sphere around the bounds, scaled by the largest axis, holds the mesh however it is
        // turned. A unit cube at scale 2 gets 0.866 × 2 + 0.01, about 1.74.
        var radius = local.extents.Length() * MaxScale(world) + 0.01f;
        // A mesh that fails this test leaves before its shadow is added too.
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
        // Only opaque keys need a shading id, as the transparent order compares distance and index
        // alone.
        if (material.color.a >= 0.999f) key.Shading = ShadingId(material, item.Mode);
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
}
