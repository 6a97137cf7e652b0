namespace Loftrun.Engine;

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
