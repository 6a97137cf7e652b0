/*
 * Copies the window library's mouse, touch, keyboard and controller state into an InputState on
 * each Sample call. WindowInput writes the pointer, then the keys, then the controller;
 * OverrideInput runs another source in place of the mouse and touch and follows it with the same
 * static key sampling and a controller reader of its own. GamepadInput gathers a GamepadSample and
 * hands it to a GamepadReader that it keeps between calls. GamepadRumble goes the other way,
 * sending vibration to that same controller.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>
/// The window's mouse (or first finger) and keyboard as the engine's input: button 0 is the primary
/// pointer, positions in pixels with the origin at the lower left.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    /// <summary>
    /// Built once and shared by sampling and by RaylibKey, so a key missing from this table is
    /// neither read nor translated.
    /// </summary>
    private static readonly (Key key, Rl.KeyboardKey raylib)[] Keys = BuildKeyMap();
    private readonly GamepadInput _gamepad = new();

    public void Sample(InputState state, int frame)
    {
        var height = Rl.Raylib.GetScreenHeight();
        // While a finger is down it supplies both the position and button 0; otherwise the mouse
        // does.
        var touching = Rl.Raylib.GetTouchPointCount() > 0;
        var p = touching ? Rl.Raylib.GetTouchPosition(0) : Rl.Raylib.GetMousePosition();
        // The library counts y down from the top, so it is taken from the height: in a window 960
        // high, y = 100 becomes 860. The height is read on each call, which keeps this right after
        // a resize.
        state.MousePosition = new Vector2(p.X, height - p.Y);
        state.SetButton(0, touching || Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        if (Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left)) state.PressButton(0);
        if (Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left)) state.ReleaseButton(0);
        state.SetButton(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        state.SetButton(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        state.ScrollDelta = Rl.Raylib.GetMouseWheelMove();
        SampleKeys(state);
        _gamepad.Sample(state);
    }

    /// <summary>The keyboard alone (used beside another pointer source, so the time keys still work).</summary>
    public static void SampleKeys(InputState state)
    {
        foreach (var (key, raylib) in Keys)
        {
            // The held state is written on each call, down or up, so a released key is cleared
            // here; the press is reported separately, only in the frame the key goes down.
            state.SetKey(key, Rl.Raylib.IsKeyDown(raylib));
            if (Rl.Raylib.IsKeyPressed(raylib)) state.PressKey(key);
        }
    }

    /// <summary>The window library's key for <paramref name="key"/>, or null when it has none.</summary>
    public static Rl.KeyboardKey? RaylibKey(Key key)
    {
        foreach (var (k, raylib) in Keys)
            if (k == key) return raylib;
        return null;
    }

    private static (Key, Rl.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, Rl.KeyboardKey)>();
        // Adding an index to the first member relies on both enums listing the run consecutively
        // and in the same order: i = 25 pairs Z with Z. The digits and function keys below depend
        // on the same rule.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        map.Add((Key.Space, Rl.KeyboardKey.Space));
        map.Add((Key.Enter, Rl.KeyboardKey.Enter));
        map.Add((Key.Escape, Rl.KeyboardKey.Escape));
        map.Add((Key.Backspace, Rl.KeyboardKey.Backspace));
        map.Add((Key.Tab, Rl.KeyboardKey.Tab));
        map.Add((Key.LeftArrow, Rl.KeyboardKey.Left));
        map.Add((Key.RightArrow, Rl.KeyboardKey.Right));
        map.Add((Key.UpArrow, Rl.KeyboardKey.Up));
        map.Add((Key.DownArrow, Rl.KeyboardKey.Down));
        map.Add((Key.LeftShift, Rl.KeyboardKey.LeftShift));
        map.Add((Key.RightShift, Rl.KeyboardKey.RightShift));
        map.Add((Key.LeftControl, Rl.KeyboardKey.LeftControl));
        map.Add((Key.RightControl, Rl.KeyboardKey.RightControl));
        return map.ToArray();
    }
}

/// <summary>Another pointer source (the automatic player) with the window's keyboard beside it (the keyboard decides the keys).</summary>
internal sealed class OverrideInput(IInputSource pointer) : IInputSource
{
    private readonly GamepadInput _gamepad = new();

    public void Sample(InputState state, int frame)
    {
        // The pointer source goes first, so the held state it set for a mapped key is overwritten
        // by the keyboard's.
        pointer.Sample(state, frame);
        WindowInput.SampleKeys(state);
        _gamepad.Sample(state);
    }
}

/// <summary>The first game controller the window library recognises, read as the engine's controller keys.</summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;

    private static readonly (GamepadButtons ours, Rl.GamepadButton raylib)[] Buttons =
    [
        (GamepadButtons.A, Rl.GamepadButton.RightFaceDown),
        (GamepadButtons.B, Rl.GamepadButton.RightFaceRight),
        (GamepadButtons.X, Rl.GamepadButton.RightFaceLeft),
        (GamepadButtons.Y, Rl.GamepadButton.RightFaceUp),
        (GamepadButtons.Up, Rl.GamepadButton.LeftFaceUp),
        (GamepadButtons.Down, Rl.GamepadButton.LeftFaceDown),
        (GamepadButtons.Left, Rl.GamepadButton.LeftFaceLeft),
        (GamepadButtons.Right, Rl.GamepadButton.LeftFaceRight),
        (GamepadButtons.LeftShoulder, Rl.GamepadButton.LeftTrigger1),
        (GamepadButtons.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButtons.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButtons.Back, Rl.GamepadButton.MiddleLeft),
    ];

    private readonly GamepadReader _reader = new();

    public void Sample(InputState state)
    {
        // With no controller the sample keeps its default buttons, stick and triggers, yet it
        // still goes to the reader, which can then notice an unplugging.
        var sample = new GamepadSample { Connected = Rl.Raylib.IsGamepadAvailable(Pad) };
        if (sample.Connected)
        {
            foreach (var (ours, raylib) in Buttons)
                if (Rl.Raylib.IsGamepadButtonDown(Pad, raylib)) sample.Buttons |= ours;
            // The library's stick y grows downward; its triggers go from -1 (released) to 1.
            sample.LeftStick = new Vector2(Rl.Raylib.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftX), -Rl.Raylib.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftY));
            sample.LeftTrigger = Pull(Rl.Raylib.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftTrigger));
            sample.RightTrigger = Pull(Rl.Raylib.GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightTrigger));
        }
        // Must come before ConnectionChanged is looked at, so the log line reflects this sample.
        _reader.Read(sample, state);
        if (_reader.ConnectionChanged is { } plugged)
            Log.Info(plugged ? $"A game controller is attached: {Rl.Raylib.GetGamepadName_(Pad)}." : "The game controller was unplugged.");
    }

    /// <summary>
    /// Maps the trigger axis from -1..1 to 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1; the clamp
    /// holds readings slightly outside that range.
    /// </summary>
    private static float Pull(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
}

/// <summary>The first controller's rumble motors, both at the asked strength.</summary>
internal sealed class GamepadRumble : IRumbleOutput
{
    public void Rumble(float strength, float seconds)
    {
        if (!Rl.Raylib.IsGamepadAvailable(0)) return;
        Rl.Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }
}
