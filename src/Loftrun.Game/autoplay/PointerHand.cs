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

    /// <summary>
    /// The game lifts by toggle: the hand taps where it would press and taps again where it would let go,
    /// each tap down in one sample and up in the next.
    /// </summary>
    public bool Toggle { get; set; }

    // Toggle: the tap went down last sample and goes up in this one; a second tap waits for that.
    private bool _tapUp;
    private bool _tapWaiting;

    /// <summary>Finishes a tap begun last sample (and starts one that waited for it); call first in every sample.</summary>
    public void Settle(InputState state)
    {
        if (_tapUp)
        {
            state.SetButton(0, false);
            _tapUp = false;
            _settled = true;
        }
        else if (_tapWaiting)
        {
            state.SetButton(0, true);
            _tapWaiting = false;
            _tapUp = true;
        }
    }

    // A tap let go in this very sample: the next one waits a sample, or it would be no press at all.
    private bool _settled;

    private void Tap(InputState state)
    {
        if (_settled || _tapUp) _tapWaiting = true;
        else
        {
            state.SetButton(0, true);
            _tapUp = true;
        }
    }

    /// <summary>Presses and holds until let go (the climb at the finish).</summary>
    public void Press(InputState state)
    {
        if (Toggle && !Held) Tap(state);
        Held = true;
        if (!Toggle) state.SetButton(0, true);
    }

    /// <summary>Presses for a hop, to be let go <paramref name="seconds"/> from <paramref name="now"/>.</summary>
    public void PressFor(InputState state, double now, float seconds)
    {
        // Just before: the release is due on the frame that reaches it.
        _releaseAt = now + seconds - 1e-6;
        Press(state);
    }

    /// <summary>Keeps holding this sample.</summary>
    public void Keep(InputState state)
    {
        if (!Toggle) state.SetButton(0, true);
    }

    public void Release(InputState state)
    {
        if (Toggle)
        {
            if (Held) Tap(state);
            Held = false;
            return;
        }
        Held = false;
        state.SetButton(0, false);
    }

    /// <summary>Forgets the hold without a sample: a new course is read.</summary>
    public void Forget()
    {
        Held = false;
        _tapWaiting = false;
    }

    /// <summary>Starts a sample: nothing of the tap machinery has happened in it yet.</summary>
    public void BeginSample(InputState state)
    {
        _settled = false;
        if (Toggle) Settle(state);
    }
}
