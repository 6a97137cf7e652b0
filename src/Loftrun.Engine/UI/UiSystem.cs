namespace Loftrun.Engine;

/// <summary>
/// The canvases of the running engine. Routes presses of the primary pointer to the topmost widget
/// under them; the press reaches <see cref="Input"/> as well, as on a phone.
/// </summary>
internal sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    // Reused for every press, so a press on a widget allocates nothing.
    private readonly List<Graphic> _hitBuffer = new(256);
    private readonly List<IPointerDownHandler> _downHandlers = new(8);
    private readonly List<IPointerDownHandler> _downCalls = new(8);
    private readonly List<IPointerUpHandler> _upHandlers = new(8);
    private Button? _pressedButton;
    private GameObject? _pressedObject;
    private readonly PointerEventData _event = new();

    public UiSystem()
    {
        CanvasSpace.RootRectProvider = RootRect;
        Focus = new FocusNavigator(this);
    }

    /// <summary>The keyboard's and controller's focus.</summary>
    public FocusNavigator Focus { get; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphic that took the last press, for tests and tools.</summary>
    public Graphic? LastHit { get; private set; }

    /// <summary>The widget that handled the last press of the primary pointer (kept after its release), or null when the press met none.</summary>
    public GameObject? LastPressTarget { get; private set; }

    public void Add(Canvas c)
    {
        _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    public void Remove(Canvas c) => _canvases.Remove(c);

    public void SceneUnloaded()
    {
        _pressedButton = null;
        _pressedObject = null;
        LastHit = null;
        LastPressTarget = null;
        Focus.SceneUnloaded();
    }

    private static Rect RootRect(RectTransform t)
    {
        var canvas = t.GetComponent<Canvas>();
        if (canvas == null) return new Rect(0, 0, Screen.width, Screen.height);
        var size = canvas.size;
        return new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>The pointer in the canvas units of the canvas that holds <paramref name="c"/>.</summary>
    public Vector2 PointerCanvasPosition(Component c)
    {
        var canvas = c.transform.root.GetComponent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        var p = EngineRuntime.Require().Input.MousePosition;
        return p / scale;
    }

    public void DispatchPointer(InputState input)
    {
        if (_canvases.Count == 0) return;
        if (input.ButtonDown(0)) PointerDown(input.MousePosition);
        if (input.ButtonUp(0)) PointerUp(input.MousePosition);
    }

    /// <summary>The topmost graphic taking hits at a pixel position, or null.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        for (var ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = _canvases[ci];
            if (!canvas.isActiveAndEnabled) continue;
            var p = pixel / canvas.scaleFactor;
            _hitBuffer.Clear();
            CollectGraphics(canvas.gameObject, _hitBuffer);
            // Later in the hierarchy is drawn later, so it is on top.
            for (var i = _hitBuffer.Count - 1; i >= 0; i--)
            {
                var g = _hitBuffer[i];
                if (g.rectTransform.canvasRect.Contains(p)) return g;
            }
        }
        return null;
    }

    private static void CollectGraphics(GameObject go, List<Graphic> into)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.ComponentList)
            if (c is Graphic { raycastTarget: true } g && g.enabled && !g.IsDestroyed) into.Add(g);
        foreach (var child in go.transform._children) CollectGraphics(child.gameObject, into);
    }

    private void PointerDown(Vector2 pixel)
    {
        var hit = HitTest(pixel);
        LastHit = hit;
        LastPressTarget = null;
        _pressedButton = null;
        _pressedObject = null;
        if (hit == null) return;
        Fill(pixel, hit);
        // The nearest object up the chain that handles presses takes it.
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            _downHandlers.Clear();
            go.GetComponents(_downHandlers);
            var button = go.GetComponent<Button>();
            if (_downHandlers.Count == 0 && button == null) continue;
            _pressedObject = go;
            LastPressTarget = go;
            if (button is { interactable: true } && Ready(button))
            {
                button.isPressed = true;
                _pressedButton = button;
            }
            // A snapshot: a handler may add or remove handlers.
            _downCalls.Clear();
            _downCalls.AddRange(_downHandlers);
            foreach (var h in _downCalls)
            {
                if (!Ready(h)) continue;
                try
                {
                    h.OnPointerDown(_event);
                }
                catch (Exception e)
                {
                    EngineRuntime.Require().ReportCallbackError(e, h as Behaviour);
                }
            }
            return;
        }
    }

    private void PointerUp(Vector2 pixel)
    {
        var button = _pressedButton;
        var pressed = _pressedObject;
        _pressedButton = null;
        _pressedObject = null;
        if (pressed.IsAlive())
        {
            var hit = HitTest(pixel);
            Fill(pixel, hit);
            pressed!.GetComponents(_upHandlers);
            for (var i = 0; i < _upHandlers.Count; i++)
            {
                var h = _upHandlers[i];
                if (!Ready(h)) continue;
                try
                {
                    h.OnPointerUp(_event);
                }
                catch (Exception e)
                {
                    EngineRuntime.Require().ReportCallbackError(e, h as Behaviour);
                }
            }
        }
        if (!button.IsAlive()) return;
        button!.isPressed = false;
        if (!ListenersReady(button)) return;
        // A click needs the release over the same button, as on a phone.
        var over = HitTest(pixel);
        if (over == null || !over.transform.IsChildOf(button.transform)) return;
        try
        {
            button.Press();
        }
        catch (Exception e)
        {
            EngineRuntime.Require().ReportCallbackError(e, button);
        }
    }

    /// <summary>Enabled, active and past its Start (one shown during this frame's starts waits for the next).</summary>
    private static bool Ready(object handler) => handler is not Behaviour b || b.isActiveAndEnabled && b._started;

    private static bool ListenersReady(Button button)
    {
        if (!button._started) return false;
        foreach (var listener in button.onClick.Listeners)
            if (listener.Target is Behaviour b && !b.IsDestroyed && !b._started) return false;
        return true;
    }

    private void Fill(Vector2 pixel, Graphic? hit)
    {
        _event.position = pixel;
        var canvas = hit?.transform.root.GetComponent<Canvas>();
        _event.canvasPosition = pixel / (canvas?.scaleFactor ?? 1f);
        _event.target = hit;
    }
}
