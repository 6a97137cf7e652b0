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

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Base of what a user interface draws: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Presses on this graphic's rectangle go to it (and to the handlers on its object and parents).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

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

/// <summary>A picture made by a second camera (the end-of-level view of the runner).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture { get; set; }
}

/// <summary>Text on the user interface, drawn with the bundled font.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }

    /// <summary>Outline drawn around the letters (clear for none).</summary>
    public Color outlineColor { get; set; } = Color.clear;

    /// <summary>Shrinks the text to fit its rectangle's width.</summary>
    public bool shrinkToFit { get; set; } = true;

    public Text()
    {
        raycastTarget = false;
    }
}

/// <summary>Receives a press that lands on its object (or a child graphic without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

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

/// <summary>Listeners called in order when a button is clicked.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;
    internal List<Action> Listeners => _listeners;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A button: a press and release on it clicks it while it is interactable.</summary>
public sealed class Button : Behaviour
{
    public bool interactable { get; set; } = true;
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Tints of the target graphic (multiplied with its colour) in each state.</summary>
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>The tint to draw with now.</summary>
    public Color currentTint => !interactable ? disabledColor : isPressed ? pressedColor : normalColor;

    /// <summary>Clicks the button as a press would (when it is usable).</summary>
    public bool Press()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>
/// An on-screen joystick fixed in place: a drag that starts on it gives a direction, each axis in
/// [-1, 1], until the pointer goes up.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _dragging;

    /// <summary>Inputs shorter than this share of the radius count as none.</summary>
    public float deadZone { get; set; } = 0.1f;

    /// <summary>The handle image moved with the drag (optional).</summary>
    public RectTransform? handle { get; set; }

    public Vector2 Direction { get; private set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    public void OnPointerDown(PointerEventData eventData)
    {
        _dragging = true;
        Follow(eventData.canvasPosition);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _dragging = false;
        Direction = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        var ui = EngineRuntime.Current?.Ui;
        if (!_dragging || ui == null) return;
        if (!Input.GetMouseButton(0))
        {
            OnPointerUp(new PointerEventData());
            return;
        }
        Follow(ui.PointerCanvasPosition(this));
    }

    private void Follow(Vector2 canvasPoint)
    {
        var rt = (RectTransform)transform;
        var r = rt.canvasRect;
        var radius = MathF.Max(1f, MathF.Min(r.width, r.height) / 2f);
        var d = (canvasPoint - r.center) / radius;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        Direction = d.Length() < deadZone ? Vector2.Zero : d;
        if (handle != null) handle.anchoredPosition = d * radius;
    }
}
