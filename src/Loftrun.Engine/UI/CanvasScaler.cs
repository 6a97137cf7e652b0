namespace Loftrun.Engine;

/// <summary>Scales a canvas laid out for a reference resolution to the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0: fit the width; 1: fit the height; between: a blend of the two (in log space).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var w = MathF.Log2(Math.Max(1, screenWidth) / referenceResolution.X);
        var h = MathF.Log2(Math.Max(1, screenHeight) / referenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Mathf.Clamp01(matchWidthOrHeight));
    }
}
