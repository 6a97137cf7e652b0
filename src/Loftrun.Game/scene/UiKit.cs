/// <summary>Helpers for building user-interface objects in canvas units.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle with y growing upward, so (0, 0) is its
    /// bottom-left corner and (1, 1) its top-right.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // Equal minimum and maximum anchors pin the rectangle to one point, so it does not stretch
        // with its parent and sizeDelta below is its actual width and height.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        // Without a pivot the anchor serves as one, so a rectangle anchored at TopRight with
        // position (0, 0) has its own top-right corner on the parent's and extends inward.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = Center;
        rt.anchoredPosition = Vector2.Zero;
        // The anchors span the whole parent, so sizeDelta is an amount added to the parent's size;
        // zero keeps the two equal when the parent is resized.
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float corner = 0f, bool takesHits = false, Sprite? sprite = null)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        image.raycastTarget = takesHits;
        image.sprite = sprite;
        return image;
    }

    private static Color _outline = new(0f, 0f, 0f, 0.25f);
    private static float _outlineWidth = 0.055f;

    /// <summary>The outline the labels made from now on take when they are light (the layout of the canvas being built).</summary>
    public static void UseOutline(UiLayout layout)
    {
        _outline = layout.TextOutline;
        _outlineWidth = layout.TextOutlineWidth;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        // Light letters need a dark edge to read over a bright sky or a bright button; dark ones stand on light cards.
        if (Contrast(color, _outline) >= Contrast(color, Color.white))
        {
            label.outlineColor = _outline;
            label.outlineWidth = _outlineWidth;
        }
        return label;
    }

    /// <summary>How far apart two colours are in relative luminance, from 1 (alike) to 21 (black on white).</summary>
    public static float Contrast(Color x, Color y)
    {
        float a = Luminance(x), b = Luminance(y);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    /// <summary>A button: a rounded image that takes presses, with a label.</summary>
    private static void ClickSound() => GameSounds.Play(SoundCue.Click);

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string text, int fontSize, Action onClick, Sprite? sprite = null, Vector2? pivot = null)
    {
        // An unset pivot becomes Center here, not the anchor as in Rect, so position places the
        // button's middle even when it is anchored at a corner.
        var rt = Rect(name, parent, anchor, position, size, pivot ?? Center);
        // The corner radius follows the height: a button 100 units high gets a radius of 30. The
        // image must take hits, since Panel leaves them off by default and the button would then
        // get no presses.
        var image = Panel(rt, color, corner: size.Y * 0.3f, takesHits: true, sprite: sprite);
        // A stretched button keeps round corners.
        if (sprite != null) image.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        // The click sound is added after the caller's action, so callers should not play one
        // themselves.
        button.onClick.AddListener(ClickSound);
        var labelRect = Fill("Label", rt);
        Label(labelRect, text, fontSize, Color.white);
        return button;
    }
}
