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

    // A game controller's buttons, read like keys (the window's input source sets them); the D-pad directions are
    // also what a flick of the left stick gives, one press a flick.
    GamepadA, GamepadB, GamepadX, GamepadY,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
    GamepadLeftShoulder, GamepadRightShoulder, GamepadLeftTrigger, GamepadRightTrigger,
    GamepadStart, GamepadBack,
    Count,
}
