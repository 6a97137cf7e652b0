namespace Loftrun.Engine;

/// <summary>A directional light; the first enabled one lights the scene.</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    internal override void EngineActivate() => EngineRuntime.Current?.Render.Lights.Add(this);
    internal override void EngineDeactivate() => EngineRuntime.Current?.Render.Lights.Remove(this);
}
