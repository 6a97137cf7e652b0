namespace Loftrun.Engine;

/// <summary>World-space text with rich-text size and colour tags (&lt;size=N&gt;, &lt;color=#RRGGBB&gt;).</summary>
public sealed class TextLabel : Renderer
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 10f;
    public Color color { get; set; } = Color.white;

    /// <summary>World height of one unit of font size.</summary>
    public float worldScale { get; set; } = 0.1f;

    public Color outlineColor { get; set; } = new(0, 0, 0, 0.6f);

    public override Bounds bounds => new(transform.position, new Vector3(fontSize * worldScale * Math.Max(1, text.Length) * 0.6f, fontSize * worldScale, 0.01f));
}
