namespace Loftrun.Engine;

/// <summary>A button: a press and release on it clicks it while it is interactable.</summary>
public sealed class Button : Behaviour
{
    public bool interactable { get; set; } = true;
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Tints of the target graphic (multiplied with its colour) in each state.</summary>
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    /// <summary>Where the focus outline is drawn and where focus moves from; null: the button's own rectangle.</summary>
    public RectTransform? focusFrame { get; set; }

    /// <summary>Keys that press this button while it has the focus, before they move the focus (a screen's own keys).</summary>
    public Key[] pressKeys { get; set; } = [];

    /// <summary>The rectangle focus works with, in canvas units.</summary>
    public Rect focusRect => (focusFrame ?? (RectTransform)transform).canvasRect;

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
