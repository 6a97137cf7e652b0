namespace Loftrun.Engine;

/// <summary>A picture drawn by a second camera, shown on the user interface.</summary>
public sealed class RenderTexture(int width, int height) : IEngineAsset
{
    public int width { get; } = width;
    public int height { get; } = height;
}
