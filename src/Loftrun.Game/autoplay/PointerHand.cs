/// <summary>
/// The automatic player's hand on the pointer: it holds the press for a hop until its release time
/// in game seconds, and clicks screen buttons down in one sample and up at the same place in the next.
/// </summary>
internal sealed class PointerHand
{
    private double _releaseAt;
    private bool _clickDown;
    private Vector2 _clickAt;

    /// <summary>The pointer is held down for the run (a hop or the climb at the finish).</summary>
    public bool Held { get; private set; }

    /// <summary>The hold has lasted as long as it was meant to.</summary>
    public bool Due(double now) => now >= _releaseAt;

    /// <summary>Rests the pointer where a press on the run lands: middle of the screen, clear of the buttons.</summary>
    public static void Rest(InputState state) => state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);

    /// <summary>Lets go of a click made last sample, where it was made; false when none was.</summary>
    public bool FinishClick(InputState state)
    {
        if (!_clickDown) return false;
        state.MousePosition = _clickAt;
        state.SetButton(0, false);
        _clickDown = false;
        return true;
    }

    /// <summary>Presses at <paramref name="at"/>, to let go in the next sample.</summary>
    public void Click(InputState state, Vector2 at)
    {
        _clickAt = at;
        state.MousePosition = at;
        state.SetButton(0, true);
        _clickDown = true;
    }

    /// <summary>Presses and holds until let go (the climb at the finish).</summary>
    public void Press(InputState state)
    {
        Held = true;
        state.SetButton(0, true);
    }

    /// <summary>Presses for a hop, to be let go <paramref name="seconds"/> from <paramref name="now"/>.</summary>
    public void PressFor(InputState state, double now, float seconds)
    {
        // Just before: the release is due on the frame that reaches it.
        _releaseAt = now + seconds - 1e-6;
        Press(state);
    }

    /// <summary>Keeps holding this sample.</summary>
    public static void Keep(InputState state) => state.SetButton(0, true);

    public void Release(InputState state)
    {
        Held = false;
        state.SetButton(0, false);
    }

    /// <summary>Forgets the hold without a sample: a new course is read.</summary>
    public void Forget() => Held = false;
}
