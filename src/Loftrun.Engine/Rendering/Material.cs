namespace Loftrun.Engine;

/// <summary>How a surface looks: a colour and a few shading switches of the engine's one shader.</summary>
public sealed class Material : IEngineAsset
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy of another material (the per-object copy renderers make on first access).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emission = source.emission;
        glossiness = source.glossiness;
        rim = source.rim;
        unlit = source.unlit;
        stripes = source.stripes;
        stripeColor = source.stripeColor;
        texture = source.texture;
    }

    public string name { get; set; }
    public Color color { get; set; }

    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>0: matte; 1: a tight glossy highlight.</summary>
    public float glossiness { get; set; } = 0.2f;

    /// <summary>Strength of the rim light at grazing angles.</summary>
    public float rim { get; set; } = 0.25f;

    /// <summary>Drawn with its colour only, without light or fog.</summary>
    public bool unlit { get; set; }

    /// <summary>Diagonal stripes of <see cref="stripeColor"/> (hazards).</summary>
    public bool stripes { get; set; }
    public Color stripeColor { get; set; } = Color.black;

    /// <summary>Optional picture laid over the surface.</summary>
    public Sprite? texture { get; set; }

    public override string ToString() => $"Material '{name}' {color.ToHex()}";
}
