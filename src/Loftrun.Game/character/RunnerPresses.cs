/// <summary>
/// The presses that work the runner: the primary pointer, Space, the Up arrow and a controller's A or triggers, one held press
/// made of all of them. A pointer press that met a widget (other than the press-anywhere start
/// widget) or began outside the window, and anything pressed while the game is paused, is ignored
/// until it is let go. A press let go during a pause ends when the game resumes; a release whose press was not seen
/// still ends the press.
/// </summary>
public sealed class RunnerPresses
{
    private static readonly Key[] Keys = [Key.Space, Key.UpArrow, Key.GamepadA, Key.GamepadRightTrigger, Key.GamepadLeftTrigger];

    // Index 0 is the pointer, then the keys.
    private readonly bool[] _active = new bool[1 + Keys.Length];
    private readonly bool[] _ignored = new bool[1 + Keys.Length];
    private bool _releasePending;

    /// <summary>The runner's press began this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The runner's press ended this frame.</summary>
    public bool Up { get; private set; }

    public void Sample(bool paused)
    {
        var wasHeld = AnyActive();
        var went = false;
        var ended = false;
        // The pointer: a press and its release may come in the same frame (a tap).
        if (Input.GetMouseButtonDown(0)) Begin(0, paused || !CountsAsRunnerPress(), ref went);
        if (Input.GetMouseButtonUp(0)) End(0, ref ended);
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Input.GetKeyDown(Keys[i])) Begin(i + 1, paused, ref went);
            if (Input.GetKeyUp(Keys[i])) End(i + 1, ref ended);
        }
        if (paused)
        {
            // Nothing reaches the runner while paused; a release waits for the resume.
            if (ended && !AnyActive()) _releasePending = true;
            Down = Up = false;
            return;
        }
        Down = went && !wasHeld;
        Up = (ended || _releasePending) && !AnyActive();
        _releasePending = false;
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
