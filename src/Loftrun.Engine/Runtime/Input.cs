namespace Loftrun.Engine;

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

    /// <summary>The widget that handled the latest press of the primary pointer, or null when that press met no widget.</summary>
    public static GameObject? pressedWidget => EngineRuntime.Require().Ui.LastPressTarget;

    public static bool GetKeyDown(Key key) => State.KeyDown(key);
    public static bool GetKeyUp(Key key) => State.KeyUp(key);
    public static bool GetKey(Key key) => State.KeyHeld(key);
}
