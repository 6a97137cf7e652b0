namespace Loftrun.Engine;

/// <summary>A picture on the user interface; a filled image shows the left <see cref="fillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public bool preserveAspect { get; set; }

    /// <summary>Corner roundness in canvas units for an image without a sprite (drawn by code).</summary>
    public float cornerRadius { get; set; }

    /// <summary>Share shown from the left, 0 to 1 (filled images).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }
}
