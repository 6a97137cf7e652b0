namespace Loftrun.TestTools.Trials;

/// <summary>
/// One headless play of the automatic player, as the trial tool reads it: a designed level (its file under
/// levels/) at a frame rate and an offset of the first frame against the physics step, or, without a file,
/// the level the game shows for a stored level index (past the designed ones it draws one with the seed);
/// at a game speed in percent, and with the lift by toggle.
/// </summary>
public sealed record TrialPlay(string? LevelFile, int StoredLevel, int FramesPerSecond, float Phase, int Seed, int GameSpeed = 100, bool LiftToggle = false)
{
    public static TrialPlay Designed(string levelFile, int framesPerSecond, float phase) => new(levelFile, 0, framesPerSecond, phase, 1);

    public static TrialPlay Stored(int storedLevel, int framesPerSecond, int seed) => new(null, storedLevel, framesPerSecond, 0f, seed);

    /// <summary>Played with an assist.</summary>
    public bool Assisted => GameSpeed != 100 || LiftToggle;

    public override string ToString() => (LevelFile != null
        ? FormattableString.Invariant($"{LevelFile} at {FramesPerSecond} fps, phase {Phase}")
        : FormattableString.Invariant($"stored level {StoredLevel} at {FramesPerSecond} fps, seed {Seed}"))
        + (GameSpeed != 100 ? FormattableString.Invariant($", speed {GameSpeed} %") : "") + (LiftToggle ? ", lift by toggle" : "");
}
