/// <summary>
/// The assists in force: the game's speed (the clock's scale, so the fixed steps and everything timed in game
/// time slow evenly), the runner's press as a toggle, fewer particles and larger texts. A run played with any
/// of them is marked so in its analytics and its report.
/// </summary>
public static class Assists
{
    /// <summary>The game's speed in percent.</summary>
    public static int GameSpeed { get; private set; } = 100;

    public static bool LiftToggle { get; private set; }

    public static bool ReducedMotion { get; private set; }

    public static bool LargerText { get; private set; }

    /// <summary>The clock's scale the game runs at when not paused.</summary>
    public static float TimeScale => GameSpeed / 100f;

    /// <summary>
    /// What a run's analytics and report say of the assists that change how it plays (the looks alone do not):
    /// "speed 60%", "lift toggle" or both; null with none.
    /// </summary>
    public static string? Mark { get; private set; }

    public static void Apply(int gameSpeed, bool liftToggle, bool reducedMotion, bool largerText)
    {
        GameSpeed = gameSpeed;
        LiftToggle = liftToggle;
        ReducedMotion = reducedMotion;
        LargerText = largerText;
        var speed = gameSpeed != 100 ? $"speed {gameSpeed}%" : null;
        var toggle = liftToggle ? "lift toggle" : null;
        Mark = speed != null && toggle != null ? speed + ", " + toggle : speed ?? toggle;
        // A pause holds the clock; it takes the new speed when it goes on.
        if (GamePause.IsPaused) GamePause.Instance!.ResumeScale = TimeScale;
        else Time.timeScale = TimeScale;
        ParticleSystem.drawnShare = reducedMotion ? GameSettings.ReducedParticleShare : 1f;
        Text.sizeScale = largerText ? GameSettings.LargerTextScale : 1f;
    }

    /// <summary>Back to none (a fresh process).</summary>
    public static void Clear() => Apply(100, false, false, false);
}
