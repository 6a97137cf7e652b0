/// <summary>How one headless gate run ended; <see cref="Won"/> false also when it ran out of time.</summary>
public sealed record GateTrialResult(bool Won, int Balloons, int GatesPassed, int GatesFailed, float GameTime)
{
    public string Outcome => Won ? $"won ({Balloons})" : "lost";
}

/// <summary>
/// Plays one gate run of one tier headless from its start panel to its end with a given player and
/// frame length, so the check and tests can prove every tier winnable at any frame rate.
/// </summary>
public static class GateTrial
{
    /// <summary>Game seconds a run may last before it counts as lost.</summary>
    public const float TimeLimit = 240f;

    public static GateTrialResult Play(GameAssets assets, int tier, IInputSource player, float frameTime, int seed = 1)
        => LevelTrial.InScratch(data => PlayIn(data, assets, tier, player, frameTime, seed));

    private static GateTrialResult PlayIn(string data, GameAssets assets, int tier, IInputSource player, float frameTime, int seed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = player, FrameTime = frameTime, Seed = seed, LockDataDirectory = false, DataDirectory = data });
        LevelTrial.ResetStatics();
        GateResults.Clear();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        Prefs.SetInt(GateTiers.TierKey, tier);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        // The run's record outlives its scene: the next one opens in the frame this one ends and takes the pending result.
        var run = GateRun.Current!;
        var limit = (int)MathF.Ceiling(TimeLimit / frameTime);
        for (var i = 0; i < limit && run.Result == null; i++) host.RunFrame();
        var r = run.Result;
        GateResults.Clear();
        return r == null ? new GateTrialResult(false, 0, 0, 0, TimeLimit) : new GateTrialResult(r.Win, r.Balloons, r.GatesPassed, r.GatesFailed, r.GameTime);
    }
}
