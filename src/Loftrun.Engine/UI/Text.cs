namespace Loftrun.Engine;

/// <summary>Text on the user interface, drawn with the bundled font.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }

    /// <summary>Outline drawn around the letters (clear for none).</summary>
    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>How far the outline reaches out from the letters, as a share of the font size.</summary>
    public float outlineWidth { get; set; } = 0.055f;

    /// <summary>Shrinks the text to fit its rectangle's width.</summary>
    public bool shrinkToFit { get; set; } = true;

    public Text()
    {
        raycastTarget = false;
    }
}
