namespace Loftrun.Engine;

/// <summary>Where a controller's rumble goes: the window's controller, or a record for tests.</summary>
public interface IRumbleOutput
{
    /// <summary>Shakes the controller at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>No controller to shake: counts what was asked and keeps the latest, so a test can read it (allocating nothing).</summary>
public sealed class RecordedRumble : IRumbleOutput
{
    /// <summary>How many rumbles were asked.</summary>
    public int Count { get; private set; }

    /// <summary>The latest one asked.</summary>
    public (float strength, float seconds) Last { get; private set; }

    public void Rumble(float strength, float seconds)
    {
        Count++;
        Last = (strength, seconds);
    }
}

/// <summary>The game controller as the game sees it beside its keys.</summary>
public static class Gamepad
{
    /// <summary>A controller is attached this frame.</summary>
    public static bool connected => EngineRuntime.Require().Input.GamepadConnected;

    /// <summary>Asks the controller to rumble; the window's output does nothing without one, or where the library cannot.</summary>
    public static void Rumble(float strength, float seconds) =>
        EngineRuntime.Require().Rumble.Rumble(Math.Clamp(strength, 0f, 1f), MathF.Max(0f, seconds));
}
