namespace Loftrun.Engine;

/// <summary>Text on the user interface, drawn with the bundled font.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 40;

    /// <summary>Texts that shrink to fit are drawn this many times their size (a player's larger text), still shrunk to their rectangle where they would not fit.</summary>
    public static float sizeScale
    {
        get => s_sizeScale;
        set => s_sizeScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private static float s_sizeScale = 1f;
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
