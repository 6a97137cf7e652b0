namespace Loftrun.Engine;

/// <summary>How a canvas laid out for its reference resolution fits a window of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>A blend of fitting the width and fitting the height (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference rectangle fits in the window; the canvas grows along the longer side.</summary>
    Expand,
}

/// <summary>Scales a canvas laid out for a reference resolution to the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0: fit the width; 1: fit the height; between: a blend of the two (in log space).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var sw = Math.Max(1, screenWidth) / referenceResolution.X;
        var sh = Math.Max(1, screenHeight) / referenceResolution.Y;
        // Expanding never squeezes widgets laid out apart in the reference closer together.
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Min(sw, sh);
        var w = MathF.Log2(sw);
        var h = MathF.Log2(sh);
        return MathF.Pow(2f, w + (h - w) * Mathf.Clamp01(matchWidthOrHeight));
    }
}
