namespace Loftrun.Engine;

/// <summary>A gradient painted behind the scene, bottom (0) to top (1) of the view.</summary>
public sealed class GradientSky : Behaviour
{
    public Gradient gradient { get; set; } = new();
}
