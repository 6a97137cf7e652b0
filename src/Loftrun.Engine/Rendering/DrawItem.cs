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

/// <summary>One thing a view draws: a mesh in its material, or a label's picture on a card (<see cref="Label"/> set, no mesh).</summary>
public readonly struct DrawItem
{
    internal DrawItem(Renderer source, Mesh? mesh, Material material, in Matrix4x4 world, Color color, SurfaceMode mode)
    {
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
}

/// <summary>Opaque things next to each other in draw order that share a mesh and every shading setting but the colour, so they can draw as one.</summary>
public readonly record struct DrawRun(int Start, int Count);

/// <summary>What a drawing backend knows of the labels' pictures: a label without one is not drawn yet.</summary>
public interface ILabelPictures
{
    /// <summary>The world size of the label's drawn picture; false while it has none.</summary>
    bool TryGetWorldSize(TextLabel label, out Vector2 size);
}
