namespace Loftrun.Engine;

/// <summary>Where a press happened.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels, origin lower left.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Canvas units, origin lower left.</summary>
    public Vector2 canvasPosition { get; internal set; }

    /// <summary>The graphic that took the hit.</summary>
    public Graphic? target { get; internal set; }
}
