/// <summary>The controller's rumble at the moments that are felt: a hit, and the finish. Off with the RUMBLE setting.</summary>
public static class Rumbles
{
    public const float HitStrength = 0.7f, HitSeconds = 0.2f;
    public const float FinishStrength = 0.45f, FinishSeconds = 0.5f;

    /// <summary>The stored RUMBLE setting (on unless switched off).</summary>
    public static bool Enabled => Prefs.GetInt(GameSettings.RumbleKey, 1) != 0;

    public static void Hit() => Ask(HitStrength, HitSeconds);

    public static void Finish() => Ask(FinishStrength, FinishSeconds);

    private static void Ask(float strength, float seconds)
    {
        if (Enabled) Gamepad.Rumble(strength, seconds);
    }
}
