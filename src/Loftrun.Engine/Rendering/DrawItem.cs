namespace Loftrun.Engine;

/// <summary>How a surface is shaded.</summary>
public enum SurfaceMode
{
    /// <summary>By the frame's light, with fog.</summary>
    Lit,

    /// <summary>Its colour only, without light or fog.</summary>
    Unlit,

    /// <summary>Its colour (or picture) without light, fading into the fog: world labels.</summary>
    UnlitFogged,
}

/// <summary>
/// How finely a round mesh is drawn, by its size on screen: a ball a few pixels across looks the same
/// with far fewer corners, and a software renderer pays for every corner of every copy.
/// </summary>
public enum MeshDetail
{
    Full,

    /// <summary>Under <see cref="DrawList.ReducedBelowPixels"/> in radius on screen.</summary>
    Reduced,

    /// <summary>Under <see cref="DrawList.CoarseBelowPixels"/> in radius on screen.</summary>
    Coarse,
}

/// <summary>One thing a view draws: a mesh in its material, or a label's picture on a card (<see cref="Label"/> set, no mesh).</summary>
public readonly struct DrawItem
{
    internal DrawItem(Renderer source, Mesh? mesh, Material material, in Matrix4x4 world, Color color, SurfaceMode mode, MeshDetail detail = MeshDetail.Full)
    {
        Detail = detail;
        Source = source;
        Mesh = mesh;
        Material = material;
        World = world;
        Color = color;
        Mode = mode;
    }

    /// <summary>The renderer drawn.</summary>
    public Renderer Source { get; }

    public Mesh? Mesh { get; }
    public TextLabel? Label => Source as TextLabel;
    public Material Material { get; }

    /// <summary>Local to world; for a label, a card of its picture's world size.</summary>
    public Matrix4x4 World { get; }

    public Color Color { get; }
    public SurfaceMode Mode { get; }

    /// <summary>How finely the mesh is drawn (always full but for the round primitives).</summary>
    public MeshDetail Detail { get; }
}

/// <summary>Opaque things next to each other in draw order that share a mesh, its detail and every shading setting but the colour, so they can draw as one.</summary>
public readonly record struct DrawRun(int Start, int Count);

/// <summary>What a drawing backend knows of the labels' pictures: a label without one is not drawn yet.</summary>
public interface ILabelPictures
{
    /// <summary>The world size of the label's drawn picture; false while it has none.</summary>
    bool TryGetWorldSize(TextLabel label, out Vector2 size);
}
