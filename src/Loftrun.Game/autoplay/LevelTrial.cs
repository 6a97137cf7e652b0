using DefaultNamespace;

/// <summary>How one headless play of one level ended.</summary>
public sealed record TrialResult(bool Won, int Reward, int? Step, bool Chest, float GameTime, int Hits, float FinalZ, int Level)
{
    public string Outcome => Won ? Chest ? "chest" : $"step {Step}" : "lost";
}

/// <summary>
/// Plays one level headless from the start screen to its end with a given player, frame length and
/// offset of the first frame against the fixed physics step, so checks and tests can prove a level
/// winnable at any frame rate.
/// </summary>
public static class LevelTrial
{
    /// <summary>Game seconds a play may last before it counts as lost (a stuck runner).</summary>
    public const float TimeLimit = 240f;

    /// <summary>
    /// Plays <paramref name="level"/> once. <paramref name="phase"/> (0 to 1) is the part of a fixed
    /// step the first frame lasts, so the frames fall at another point of the physics step.
    /// </summary>
    public static TrialResult Play(GameAssets assets, LevelData level, IInputSource player, float frameTime, float phase = 0f, int seed = 1, Action? afterFrame = null, Action? beforeBoot = null)
        => Play(assets.With(levels: [level]), 0, player, frameTime, phase, seed, afterFrame, beforeBoot);

    /// <summary>
    /// Plays the level the game shows for a stored level index of <paramref name="storedLevel"/>
    /// (0-based; past the last designed level the game draws one at random). <paramref name="beforeBoot"/>
    /// may store settings (an assist) before the game starts.
    /// </summary>
    public static TrialResult Play(GameAssets assets, int storedLevel, IInputSource player, float frameTime, float phase = 0f, int seed = 1, Action? afterFrame = null, Action? beforeBoot = null)
        => InScratch(data => PlayIn(data, assets, storedLevel, player, frameTime, phase, seed, afterFrame, beforeBoot));

    /// <summary>Runs <paramref name="play"/> with a throwaway data folder of its own, removed afterwards.</summary>
    public static T InScratch<T>(Func<string, T> play)
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0) SweepLeftovers(ScratchRoot);
        var data = Path.Combine(ScratchRoot, ScratchPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Held for the play: a folder whose mark nobody holds was left by a play that was killed.
            using (new FileStream(Path.Combine(data, InUseMark), FileMode.Create, FileAccess.Write, FileShare.None))
                return play(data);
        }
        finally
        {
            Remove(data);
        }
    }

    public const string ScratchPrefix = "loftrun-trial-";
    public const string InUseMark = "in-use";
    private static int _swept;

    /// <summary>
    /// Removes the scratch folders under <paramref name="root"/> that plays killed before their end left behind:
    /// those whose in-use mark no play holds. A folder without the mark may be one being made, and a link is
    /// never followed, so nothing else is touched.
    /// </summary>
    public static void SweepLeftovers(string root)
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(root, ScratchPrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            if (new DirectoryInfo(folder).LinkTarget != null) continue;
            var mark = Path.Combine(folder, InUseMark);
            try
            {
                if (!File.Exists(mark)) continue;
                using (new FileStream(mark, FileMode.Open, FileAccess.Write, FileShare.None))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held: its play is still running (or not ours to open).
                continue;
            }
            Remove(folder);
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover scratch folder is harmless; the next check sweeps it.
        }
    }

    /// <summary>
    /// Where the plays keep their throwaway progress: memory-backed when the system has such a
    /// folder, since every coin saves the progress to disk and waits for it.
    /// </summary>
    private static string ScratchRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    private static TrialResult PlayIn(string data, GameAssets assets, int storedLevel, IInputSource player, float frameTime, float phase, int seed, Action? afterFrame, Action? beforeBoot)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = player, FrameTime = frameTime, Seed = seed, LockDataDirectory = false, DataDirectory = data });
        ResetStatics();
        Prefs.SetInt("CurrentLevel", storedLevel);
        beforeBoot?.Invoke();
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        if (phase > 0f) host.Engine.RunFrame(phase * Time.fixedDeltaTime);
        // The limit is in game seconds: a slowed game gets the frames it needs.
        var limit = (int)MathF.Ceiling(TimeLimit / (frameTime * Assists.TimeScale));
        for (var i = 0; i < limit; i++)
        {
            host.RunFrame();
            afterFrame?.Invoke();
            var game = GameController.Instance;
            if (game.GameEnded || RunRecord.FinishTouched) break;
        }
        var runner = Character.Instance;
        var won = RunRecord.FinishTouched && !GameController.Instance.IsLose;
        return new TrialResult(won, won ? RunRecord.Reward : 0, RunRecord.Step, won && RunRecord.Chest,
            GameController.Instance.gameTime, RunRecord.Hits, runner.transform.position.Z, LevelManager.levelIndex + 1);
    }

    /// <summary>Clears the static state that outlives a scene, as a fresh process has it.</summary>
    public static void ResetStatics()
    {
        EventManager.Reset();
        LevelManager.levelIndex = 0;
        BalloonsBag.MaxHeight = 150f;
        ScreenResolution.isSetted = false;
        Assists.Clear();
    }
}
