namespace Loftrun.Engine;

/// <summary>A picture made by a second camera (the end-of-level view of the runner).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture { get; set; }
}
