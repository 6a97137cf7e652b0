using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>
/// The window's mouse (or first finger) and keyboard as the engine's input: button 0 is the primary
/// pointer, positions in pixels with the origin at the lower left.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly (Key key, Rl.KeyboardKey raylib)[] Keys = BuildKeyMap();

    public void Sample(InputState state, int frame)
    {
        var height = Rl.Raylib.GetScreenHeight();
        var touching = Rl.Raylib.GetTouchPointCount() > 0;
        var p = touching ? Rl.Raylib.GetTouchPosition(0) : Rl.Raylib.GetMousePosition();
        state.MousePosition = new Vector2(p.X, height - p.Y);
        state.SetButton(0, touching || Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        if (Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left)) state.PressButton(0);
        if (Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left)) state.ReleaseButton(0);
        state.SetButton(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        state.SetButton(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        state.ScrollDelta = Rl.Raylib.GetMouseWheelMove();
        SampleKeys(state);
    }

    /// <summary>The keyboard alone (used beside another pointer source, so the time keys still work).</summary>
    public static void SampleKeys(InputState state)
    {
        foreach (var (key, raylib) in Keys)
        {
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
    public void Sample(InputState state, int frame)
    {
        pointer.Sample(state, frame);
        WindowInput.SampleKeys(state);
    }
}
