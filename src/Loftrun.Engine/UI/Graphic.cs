namespace Loftrun.Engine;

/// <summary>Base of what a user interface draws: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Presses on this graphic's rectangle go to it (and to the handlers on its object and parents).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;
}
