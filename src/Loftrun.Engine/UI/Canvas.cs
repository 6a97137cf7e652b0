namespace Loftrun.Engine;

/// <summary>Root of a user interface: its rectangle is the whole screen in canvas units.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases draw in rising order; the higher one takes presses first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Pixels per canvas unit (from the scaler, 1 without one).</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler == null ? 1f : scaler.ScaleFor(Screen.width, Screen.height);
        }
    }

    /// <summary>The screen in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    internal override void EngineActivate() => EngineRuntime.Current?.Ui.Add(this);
    internal override void EngineDeactivate() => EngineRuntime.Current?.Ui.Remove(this);
}
