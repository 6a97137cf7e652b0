/// <summary>
/// The presses that work the runner: the primary pointer and the lift keys (Space, the Up arrow and the
/// controller's A and triggers unless rebound), one held press made of all of them. A pointer press that met a widget (other than the press-anywhere start
/// widget) or began outside the window, and anything pressed while the game is paused, is ignored
/// until it is let go. A press let go during a pause ends when the game resumes; a release whose press was not seen
/// still ends the press. With <see cref="Toggle"/> on, a press lifts and holds on after it is let go, and
/// the next press lets go; the press that starts the run does not lift then.
/// </summary>
public sealed class RunnerPresses
{
    private Key[] _keys = [];
    private int _bindings = -1;

    // Index 0 is the pointer, then the keys.
    private bool[] _active = [];
    private bool[] _ignored = [];
    private bool _releasePending;
    private bool _latched;

    /// <summary>A press lifts until the next press, for players who cannot hold.</summary>
    public bool Toggle
    {
        get => _toggle;
        set
        {
            if (value == _toggle) return;
            _toggle = value;
            if (value)
            {
                // A lift held as the toggle comes on goes on until the next press.
                _latched = AnyActive();
                return;
            }
            // A toggled lift when holding comes back ends as a release would, once nothing is held.
            if (_latched) _releasePending = true;
            _latched = false;
        }
    }

    private bool _toggle;

    /// <summary>The runner's press began this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The runner's press ended this frame.</summary>
    public bool Up { get; private set; }

    public void Sample(bool paused)
    {
        if (_bindings != InputBindings.Version) TakeKeys();
        var wasHeld = AnyActive();
        var went = false;
        var ended = false;
        // In toggle mode the press that starts the run only starts it.
        var starting = Toggle && TapToStartButton.Showing;
        // The pointer: a press and its release may come in the same frame (a tap).
        if (Input.GetMouseButtonDown(0)) Begin(0, paused || starting || !CountsAsRunnerPress(), ref went);
        if (Input.GetMouseButtonUp(0)) End(0, ref ended);
        for (var i = 0; i < _keys.Length; i++)
        {
            if (Input.GetKeyDown(_keys[i])) Begin(i + 1, paused || starting, ref went);
            if (Input.GetKeyUp(_keys[i])) End(i + 1, ref ended);
        }
        if (paused)
        {
            // Nothing reaches the runner while paused; a release waits for the resume.
            if (ended && !AnyActive()) _releasePending = true;
            Down = Up = false;
            return;
        }
        if (Toggle)
        {
            var pressed = went && !wasHeld;
            Down = pressed && !_latched;
            Up = pressed && _latched;
            if (pressed) _latched = !_latched;
            _releasePending = false;
            return;
        }
        Down = went && !wasHeld;
        Up = (ended || _releasePending) && !AnyActive();
        _releasePending = false;
    }

    // The lift keys as bound now; a key held through a change of bindings is let go.
    private void TakeKeys()
    {
        _bindings = InputBindings.Version;
        var keys = InputBindings.KeysOf(GameAction.Lift);
        if (keys.SequenceEqual(_keys)) return;
        for (var i = 1; i < _active.Length; i++)
            if (_active[i]) _releasePending = true;
        var pointer = _active.Length > 0 && _active[0];
        var pointerIgnored = _ignored.Length > 0 && _ignored[0];
        _keys = keys.ToArray();
        _active = new bool[1 + _keys.Length];
        _ignored = new bool[1 + _keys.Length];
        _active[0] = pointer;
        _ignored[0] = pointerIgnored;
    }

    private void Begin(int source, bool ignore, ref bool went)
    {
        if (ignore)
        {
            _ignored[source] = true;
            return;
        }
        _ignored[source] = false;
        if (!_active[source]) went = true;
        _active[source] = true;
    }

    private void End(int source, ref bool ended)
    {
        if (_ignored[source])
        {
            _ignored[source] = false;
            return;
        }
        // A release whose press was not seen (the controller was off) still ends the press.
        _active[source] = false;
        ended = true;
    }

    private bool AnyActive()
    {
        foreach (var a in _active)
            if (a) return true;
        return false;
    }

    private static bool CountsAsRunnerPress()
    {
        var p = Input.mousePosition;
        if (p.X < 0f || p.Y < 0f || p.X >= Screen.width || p.Y >= Screen.height) return false;
        var widget = Input.pressedWidget;
        return widget == null || widget.GetComponent<TapToStartButton>() != null;
    }
}
