namespace Loftrun.Engine;

/// <summary>Keys the game and the hosts know.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    Count,
}

/// <summary>Where the frame's input comes from: the window, a script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills the state of frame <paramref name="frame"/>: buttons and keys held, their presses and releases, the pointer.</summary>
    void Sample(InputState state, int frame);
}

internal sealed class NullInputSource : IInputSource
{
    public void Sample(InputState state, int frame) { }
}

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
}

/// <summary>The input of the current frame. Button 0 is the primary pointer (a touch screen's first finger).</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Require().Input;

    public static bool GetMouseButtonDown(int button) => State.ButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.ButtonUp(button);
    public static bool GetMouseButton(int button) => State.ButtonHeld(button);

    /// <summary>Pointer position in pixels, origin at the lower left; z is 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = State.MousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static float mouseScrollDelta => State.ScrollDelta;

    public static bool GetKeyDown(Key key) => State.KeyDown(key);
    public static bool GetKeyUp(Key key) => State.KeyUp(key);
    public static bool GetKey(Key key) => State.KeyHeld(key);
}
