namespace Loftrun.Engine;

/// <summary>
/// Input from a script instead of a mouse: presses, holds and releases of the primary pointer and
/// keys at given frames. Frames count from 1, the first frame the host runs.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<int, List<Action<ScriptedInput, InputState>>> _events = new();
    private bool _held;
    private readonly HashSet<Key> _keysHeld = new();
    private Vector2 _pointer;
    private int _lastFrame;

    /// <summary>Where presses land when no position is given (the middle of a 540 × 960 screen).</summary>
    public Vector2 DefaultPointer { get; set; } = new(270, 480);

    public bool Held => _held;
    public Vector2 Pointer => _pointer;

    /// <summary>The last frame that was sampled.</summary>
    public int LastFrame => _lastFrame;

    public ScriptedInput()
    {
        _pointer = DefaultPointer;
    }

    private void At(int frame, Action<ScriptedInput, InputState> action)
    {
        if (frame <= _lastFrame) throw new ArgumentOutOfRangeException(nameof(frame), $"Frame {frame} has already been sampled (now at {_lastFrame}).");
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new();
        list.Add(action);
    }

    /// <summary>The pointer goes down in <paramref name="frame"/> and stays down.</summary>
    public ScriptedInput PressAt(int frame, Vector2? position = null)
    {
        At(frame, (s, st) =>
        {
            s._pointer = position ?? s._pointer;
            st.MousePosition = s._pointer;
            if (!s._held) st.PressButton(0);
            s._held = true;
        });
        return this;
    }

    /// <summary>The pointer goes up in <paramref name="frame"/>.</summary>
    public ScriptedInput ReleaseAt(int frame)
    {
        At(frame, (s, st) =>
        {
            if (s._held) st.ReleaseButton(0);
            s._held = false;
        });
        return this;
    }

    /// <summary>Down in <paramref name="frame"/>, up <paramref name="frames"/> frames later.</summary>
    public ScriptedInput HoldAt(int frame, int frames, Vector2? position = null)
        => PressAt(frame, position).ReleaseAt(frame + Math.Max(1, frames));

    /// <summary>A press and a release within the same frame.</summary>
    public ScriptedInput TapAt(int frame, Vector2? position = null)
    {
        At(frame, (s, st) =>
        {
            s._pointer = position ?? s._pointer;
            st.MousePosition = s._pointer;
            st.PressButton(0);
            st.ReleaseButton(0);
            s._held = false;
        });
        return this;
    }

    public ScriptedInput MovePointerAt(int frame, Vector2 position)
    {
        At(frame, (s, _) => s._pointer = position);
        return this;
    }

    public ScriptedInput KeyDownAt(int frame, Key key)
    {
        At(frame, (s, _) => s._keysHeld.Add(key));
        return this;
    }

    public ScriptedInput KeyUpAt(int frame, Key key)
    {
        At(frame, (s, _) => s._keysHeld.Remove(key));
        return this;
    }

    /// <summary>A key pressed in <paramref name="frame"/> and let go in the next.</summary>
    public ScriptedInput KeyTapAt(int frame, Key key) => KeyDownAt(frame, key).KeyUpAt(frame + 1, key);

    /// <summary>From <paramref name="frame"/> on the controller reports <paramref name="sample"/>, read as a window reads a real one.</summary>
    public ScriptedInput GamepadAt(int frame, GamepadSample sample)
    {
        At(frame, (s, _) =>
        {
            s._gamepadSample = sample;
            s._gamepadReader ??= new GamepadReader();
        });
        return this;
    }

    /// <summary>The reader of the scripted controller (null until a controller state is scripted).</summary>
    public GamepadReader? Gamepad => _gamepadReader;

    private GamepadSample _gamepadSample;
    private GamepadReader? _gamepadReader;

    // Shorthands relative to the next frame the host will run.
    public ScriptedInput Press(Vector2? position = null) => PressAt(_lastFrame + 1, position);
    public ScriptedInput Release() => ReleaseAt(_lastFrame + 1);
    public ScriptedInput Tap(Vector2? position = null) => TapAt(_lastFrame + 1, position);
    public ScriptedInput KeyTap(Key key) => KeyTapAt(_lastFrame + 1, key);

    public void Sample(InputState state, int frame)
    {
        _lastFrame = frame;
        state.MousePosition = _pointer;
        if (_events.Remove(frame, out var list))
            foreach (var action in list) action(this, state);
        state.MousePosition = _pointer;
        state.SetButton(0, _held);
        for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, _keysHeld.Contains(k));
        _gamepadReader?.Read(_gamepadSample, state);
    }
}
