namespace Loftrun.Engine;

/// <summary>What a controller reports in one frame, as the window library reads it.</summary>
public struct GamepadSample
{
    public bool Connected;

    /// <summary>Face buttons, D-pad, shoulders, Start and Back, indexed by <c>key - Key.GamepadA</c>.</summary>
    public GamepadButtons Buttons;

    /// <summary>The left stick, each axis in [-1, 1], +y up.</summary>
    public Vector2 LeftStick;

    /// <summary>How far each trigger is pulled, 0 released to 1 fully.</summary>
    public float LeftTrigger, RightTrigger;
}

/// <summary>The controller's digital buttons, one bit each.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1 << 0, B = 1 << 1, X = 1 << 2, Y = 1 << 3,
    Up = 1 << 4, Down = 1 << 5, Left = 1 << 6, Right = 1 << 7,
    LeftShoulder = 1 << 8, RightShoulder = 1 << 9,
    Start = 1 << 12, Back = 1 << 13,
}

/// <summary>
/// Turns a controller's raw state into keys of the frame's input: buttons are held as they are, a trigger
/// is held past a threshold, and a flick of the left stick holds one D-pad direction until the stick comes
/// back near the middle, so a flick gives one press however long it is held and a stick that wavers at the
/// edge gives no second one. Also tells when a controller comes and goes.
/// </summary>
public sealed class GamepadReader
{
    /// <summary>How far the stick must go for a flick.</summary>
    public const float FlickThreshold = 0.5f;

    /// <summary>How near the middle the stick must come back before the next flick counts.</summary>
    public const float RearmRadius = 0.25f;

    /// <summary>How far a trigger must be pulled to count as held, and how far it must come back to let go.</summary>
    public const float TriggerPress = 0.6f, TriggerRelease = 0.4f;

    private Key _flick = Key.None;
    private bool _leftTrigger, _rightTrigger;

    public bool Connected { get; private set; }

    /// <summary>A controller came this frame (true) or went (false); null: no change.</summary>
    public bool? ConnectionChanged { get; private set; }

    /// <summary>Reads one frame's sample into <paramref name="state"/>'s controller keys and connection.</summary>
    public void Read(in GamepadSample sample, InputState state)
    {
        ConnectionChanged = sample.Connected != Connected ? sample.Connected : null;
        Connected = sample.Connected;
        state.GamepadConnected = sample.Connected;
        if (!sample.Connected)
        {
            // Whatever was held is let go with the controller.
            _flick = Key.None;
            _leftTrigger = _rightTrigger = false;
            for (var k = Key.GamepadA; k <= Key.GamepadBack; k++) state.SetKey(k, false);
            return;
        }
        var b = sample.Buttons;
        _flick = Flick(sample.LeftStick, _flick);
        _leftTrigger = Trigger(sample.LeftTrigger, _leftTrigger);
        _rightTrigger = Trigger(sample.RightTrigger, _rightTrigger);
        state.SetKey(Key.GamepadA, (b & GamepadButtons.A) != 0);
        state.SetKey(Key.GamepadB, (b & GamepadButtons.B) != 0);
        state.SetKey(Key.GamepadX, (b & GamepadButtons.X) != 0);
        state.SetKey(Key.GamepadY, (b & GamepadButtons.Y) != 0);
        state.SetKey(Key.GamepadUp, (b & GamepadButtons.Up) != 0 || _flick == Key.GamepadUp);
        state.SetKey(Key.GamepadDown, (b & GamepadButtons.Down) != 0 || _flick == Key.GamepadDown);
        state.SetKey(Key.GamepadLeft, (b & GamepadButtons.Left) != 0 || _flick == Key.GamepadLeft);
        state.SetKey(Key.GamepadRight, (b & GamepadButtons.Right) != 0 || _flick == Key.GamepadRight);
        state.SetKey(Key.GamepadLeftShoulder, (b & GamepadButtons.LeftShoulder) != 0);
        state.SetKey(Key.GamepadRightShoulder, (b & GamepadButtons.RightShoulder) != 0);
        state.SetKey(Key.GamepadLeftTrigger, _leftTrigger);
        state.SetKey(Key.GamepadRightTrigger, _rightTrigger);
        state.SetKey(Key.GamepadStart, (b & GamepadButtons.Start) != 0);
        state.SetKey(Key.GamepadBack, (b & GamepadButtons.Back) != 0);
    }

    private static Key Flick(Vector2 stick, Key current)
    {
        var length = stick.Length();
        if (current != Key.None) return length < RearmRadius ? Key.None : current;
        if (length < FlickThreshold) return Key.None;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) return stick.X > 0f ? Key.GamepadRight : Key.GamepadLeft;
        return stick.Y > 0f ? Key.GamepadUp : Key.GamepadDown;
    }

    private static bool Trigger(float pull, bool held) => held ? pull > TriggerRelease : pull >= TriggerPress;
}
