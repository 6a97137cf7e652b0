namespace Loftrun.Engine;

/// <summary>
/// The sampled input of one frame. A source sets what is held and may add presses and releases that
/// happened within the frame (a press and a release in the same frame is a tap).
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _wasHeld = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _keyHeld = new bool[(int)Key.Count];
    private readonly bool[] _keyWasHeld = new bool[(int)Key.Count];
    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly bool[] _keyUp = new bool[(int)Key.Count];

    /// <summary>Pointer position in pixels, origin at the lower left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>A game controller is attached (its buttons are the Gamepad keys).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Mouse wheel movement this frame.</summary>
    public float ScrollDelta { get; set; }

    internal void BeginFrame()
    {
        Array.Copy(_held, _wasHeld, ButtonCount);
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Copy(_keyHeld, _keyWasHeld, _keyHeld.Length);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        ScrollDelta = 0f;
    }

    /// <summary>Sets whether a button is held at the end of this frame.</summary>
    public void SetButton(int button, bool held) => _held[button] = held;

    /// <summary>Records a press that happened during this frame.</summary>
    public void PressButton(int button) => _down[button] = true;

    /// <summary>Records a release that happened during this frame.</summary>
    public void ReleaseButton(int button) => _up[button] = true;

    public void SetKey(Key key, bool held) => _keyHeld[(int)key] = held;
    public void PressKey(Key key) => _keyDown[(int)key] = true;
    public void ReleaseKey(Key key) => _keyUp[(int)key] = true;

    /// <summary>Derives presses and releases from the change of what is held.</summary>
    internal void EndSample()
    {
        for (var i = 0; i < ButtonCount; i++)
        {
            if (_held[i] && !_wasHeld[i]) _down[i] = true;
            if (!_held[i] && _wasHeld[i]) _up[i] = true;
        }
        for (var i = 0; i < _keyHeld.Length; i++)
        {
            if (_keyHeld[i] && !_keyWasHeld[i]) _keyDown[i] = true;
            if (!_keyHeld[i] && _keyWasHeld[i]) _keyUp[i] = true;
        }
    }

    public bool ButtonHeld(int b) => (uint)b < ButtonCount && _held[b];
    public bool ButtonDown(int b) => (uint)b < ButtonCount && _down[b];
    public bool ButtonUp(int b) => (uint)b < ButtonCount && _up[b];
    public bool KeyHeld(Key k) => _keyHeld[(int)k];
    public bool KeyDown(Key k) => _keyDown[(int)k];
    public bool KeyUp(Key k) => _keyUp[(int)k];

    /// <summary>Some key or controller button went down this frame.</summary>
    public bool AnyKeyDown() => Array.IndexOf(_keyDown, true) >= 0;
}
