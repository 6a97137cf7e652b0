namespace Loftrun.Engine;

/// <summary>
/// Which button the keyboard and the controller act on. Arrows and the D-pad move to the nearest shown button
/// in their direction (wrapping round to the far side), Tab and the right shoulder to the next in reading
/// order, Shift+Tab and the left shoulder back; Enter, Space and A press it, the controller's B presses the
/// panel's back button. The pointer hides the focus and sends it back to the panel's default; a key shows it.
/// </summary>
public static class UiFocus
{
    /// <summary>Keys that press the focused button.</summary>
    public static Key[] pressKeys = [Key.Enter, Key.Space, Key.GamepadA];

    /// <summary>Keys that press the shown panel's back button.</summary>
    public static Key[] backKeys = [Key.GamepadB];

    /// <summary>False while a screen takes every key itself (waiting for a key to bind): the keys neither move nor press. Back on with every scene.</summary>
    public static bool keysEnabled = true;

    /// <summary>The focused button (also while the focus is hidden), or null when no button is shown.</summary>
    public static Button? current => EngineRuntime.Require().Ui.Focus.Current;

    /// <summary>Whether the focus is drawn (a key moved or used it since the pointer last did).</summary>
    public static bool visible => EngineRuntime.Require().Ui.Focus.Visible;

    /// <summary>Moves the focus to <paramref name="button"/> without showing it.</summary>
    public static void Focus(Button button) => EngineRuntime.Require().Ui.Focus.Set(button);
}

/// <summary>The engine's side of <see cref="UiFocus"/>, run each frame after the pointer's presses.</summary>
internal sealed class FocusNavigator
{
    private readonly UiSystem _ui;
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Button> _candidates = new(32);
    private readonly List<Button> _buttons = new(8);
    private FocusScope? _scope;
    private bool _scopeSeen;
    private Vector2 _lastPointer;
    private bool _pointerSeen;

    public FocusNavigator(UiSystem ui)
    {
        _ui = ui;
        UiFocus.keysEnabled = true;
    }

    private Button? _current;
    // The focus must be worked out again (the panel changed, or the focused button went).
    private bool _stale = true;

    /// <summary>The focused button, worked out when asked after a change.</summary>
    public Button? Current
    {
        get
        {
            if (_stale) Resolve();
            return _current;
        }
    }

    public bool Visible { get; private set; }

    public void Shown(FocusScope scope)
    {
        _scopes.Remove(scope);
        _scopes.Add(scope);
    }

    public void Hidden(FocusScope scope) => _scopes.Remove(scope);

    public void Set(Button button)
    {
        _current = button;
        _stale = false;
    }

    public void SceneUnloaded()
    {
        _current = null;
        _stale = true;
        _scope = null;
        _scopeSeen = false;
        // A screen that took the keys is gone with its scene.
        UiFocus.keysEnabled = true;
    }

    private void Resolve()
    {
        Collect(_scope);
        // With no panel shown and nothing to focus (a run), nothing is looked for again until something changes.
        _stale = _candidates.Count == 0 && _scope != null;
        _current = _candidates.Count == 0 ? null : Default(_scope);
    }

    private void Forget()
    {
        _current = null;
        _stale = true;
    }

    private FocusScope? TopScope()
    {
        for (var i = _scopes.Count - 1; i >= 0; i--)
        {
            if (_scopes[i].IsDestroyed) _scopes.RemoveAt(i);
            else if (_scopes[i].isActiveAndEnabled) return _scopes[i];
        }
        return null;
    }

    public void Dispatch(InputState input)
    {
        var scope = TopScope();
        if (scope != _scope || !_scopeSeen)
        {
            _scope = scope;
            _scopeSeen = true;
            Forget();
        }
        var pointerMoved = _pointerSeen && input.MousePosition != _lastPointer;
        _lastPointer = input.MousePosition;
        _pointerSeen = true;
        if (pointerMoved || input.ButtonDown(0))
        {
            // The pointer is in use: the keys start again from the panel's default when they come back.
            Visible = false;
            if (_current != null) Forget();
        }
        if (_current != null && !Usable(_current, scope)) Forget();
        if (!UiFocus.keysEnabled) return;

        var back = AnyDown(input, UiFocus.backKeys);
        var press = AnyDown(input, UiFocus.pressKeys);
        var step = StepOf(input);
        var direction = DirectionOf(input);
        if (!back && !press && step == 0 && direction == Vector2.Zero && !OwnKeyDown(input))
        {
            // Shown focus follows a panel that opens, so the keys see where they are.
            if (Visible && _stale) Resolve();
            return;
        }

        var current = Current;
        if (current == null) return;
        var wasVisible = Visible;
        Visible = true;
        if (back)
        {
            if (scope?.backButton is { } b && Usable(b, scope)) Press(b);
            return;
        }
        foreach (var k in current.pressKeys)
        {
            if (!input.KeyDown(k)) continue;
            Press(current);
            return;
        }
        if (press)
        {
            Press(current);
            return;
        }
        // The first key only shows where the focus is.
        if (!wasVisible) return;
        Collect(scope);
        var next = step != 0 ? Stepped(current, step) : Nearest(current, direction);
        Set(next);
    }

    // A key of the focused button's own presses it even when it is no focus key (a screen's rebound key).
    private bool OwnKeyDown(InputState input) => input.AnyKeyDown() && Current is { } focused && AnyDown(input, focused.pressKeys);

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.KeyDown(k)) return true;
        return false;
    }

    private static int StepOf(InputState input)
    {
        if (input.KeyDown(Key.Tab)) return input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift) ? -1 : 1;
        if (input.KeyDown(Key.GamepadRightShoulder)) return 1;
        if (input.KeyDown(Key.GamepadLeftShoulder)) return -1;
        return 0;
    }

    private static Vector2 DirectionOf(InputState input)
    {
        if (input.KeyDown(Key.UpArrow) || input.KeyDown(Key.GamepadUp)) return Vector2.UnitY;
        if (input.KeyDown(Key.DownArrow) || input.KeyDown(Key.GamepadDown)) return -Vector2.UnitY;
        if (input.KeyDown(Key.LeftArrow) || input.KeyDown(Key.GamepadLeft)) return -Vector2.UnitX;
        if (input.KeyDown(Key.RightArrow) || input.KeyDown(Key.GamepadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    private void Press(Button button)
    {
        try
        {
            button.Press();
        }
        catch (Exception e)
        {
            EngineRuntime.Require().ReportCallbackError(e, button);
        }
    }

    /// <summary>Shown, interactable, started, and inside the panel in front.</summary>
    private static bool Usable(Button b, FocusScope? scope)
    {
        if (b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable || !b._started) return false;
        if (scope != null && !b.transform.IsChildOf(scope.transform)) return false;
        return TakesHits(b.gameObject);
    }

    private static bool TakesHits(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is Graphic { raycastTarget: true } g && g.enabled && !g.IsDestroyed) return true;
        return false;
    }

    private void Collect(FocusScope? scope)
    {
        _candidates.Clear();
        if (scope != null)
        {
            CollectUnder(scope.gameObject, scope);
        }
        else
        {
            // No panel says where: the topmost canvas that shows a button.
            var canvases = _ui.Canvases;
            for (var i = canvases.Count - 1; i >= 0 && _candidates.Count == 0; i--)
                if (canvases[i].isActiveAndEnabled) CollectUnder(canvases[i].gameObject, null);
        }
        _candidates.Sort(ReadingOrder);
    }

    private void CollectUnder(GameObject go, FocusScope? scope)
    {
        if (!go.activeInHierarchy) return;
        _buttons.Clear();
        go.GetComponents(_buttons);
        foreach (var b in _buttons)
            if (Usable(b, scope)) _candidates.Add(b);
        foreach (var child in go.transform._children) CollectUnder(child.gameObject, scope);
    }

    // Top to bottom, then left to right; centres less than a few units apart in height are one row.
    private static readonly Comparison<Button> ReadingOrder = static (a, b) =>
    {
        var ca = a.focusRect.center;
        var cb = b.focusRect.center;
        if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    };

    private Button Default(FocusScope? scope)
    {
        if (scope?.defaultButton is { } d && _candidates.Contains(d)) return d;
        return _candidates[0];
    }

    private Button Stepped(Button from, int step)
    {
        var i = _candidates.IndexOf(from);
        var n = _candidates.Count;
        return _candidates[((i < 0 ? 0 : i + step) % n + n) % n];
    }

    /// <summary>
    /// The nearest button whose centre lies in <paramref name="direction"/>, sideways distance counting double;
    /// with none, the one farthest the other way (the focus wraps round).
    /// </summary>
    private Button Nearest(Button from, Vector2 direction)
    {
        var origin = from.focusRect.center;
        Button? best = null;
        var bestScore = float.MaxValue;
        Button? wrap = null;
        var wrapScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = b.focusRect.center - origin;
            var along = Vector2.Dot(d, direction);
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along > 1f)
            {
                var score = along + 2f * across;
                if (score < bestScore) (best, bestScore) = (b, score);
            }
            else if (along < -1f)
            {
                // Wrapping lands on the far edge first, in the nearest column or row there.
                var score = along + 0.5f * across;
                if (score < wrapScore) (wrap, wrapScore) = (b, score);
            }
        }
        return best ?? wrap ?? from;
    }
}
