/// <summary>What one level is made of and how it plays: its size, whether the automatic player wins it at several frame rates, how often a random player does.</summary>
public sealed record LevelRow(
    int Number,
    string File,
    string Name,
    float LengthSeconds,
    int Pieces,
    int Hazards,
    int Steps,
    float StaircaseHeight,
    IReadOnlyList<(int FramesPerSecond, TrialResult Result)> Automatic,
    int RandomWins,
    int RandomPlays)
{
    public bool WonAtEveryRate => Automatic.All(a => a.Result.Won);
    public float RandomWinFraction => RandomPlays == 0 ? 0f : RandomWins / (float)RandomPlays;
}

/// <summary>Plays every designed level headless to measure it: the rows of the level table.</summary>
public static class LevelSurvey
{
    public static readonly int[] FrameRates = [30, 60, 144];

    /// <summary>Frame length of the random player's plays: the game plays the same at any rate, and this one is quick.</summary>
    private const float RandomFrameTime = 1f / 20f;

    public static LevelRow Measure(GameAssets assets, int index, int randomPlays)
    {
        var level = assets.Levels[index];
        var automatic = new List<(int, TrialResult)>();
        foreach (var fps in FrameRates) automatic.Add((fps, LevelTrial.Play(assets, level, new AutoPlayer(), 1f / fps)));
        var wins = 0;
        for (var seed = 1; seed <= randomPlays; seed++)
            if (LevelTrial.Play(assets, level, new RandomTimingPlayer(seed), RandomFrameTime, seed: seed).Won) wins++;
        var stairs = level.Staircase;
        var length = automatic.Find(a => a.Item1 == 60).Item2.GameTime;
        return new LevelRow(index + 1, level.FileName, level.Name, length, level.Pieces.Count,
            level.OfKind(PieceKind.Hazard).Count(), stairs.FinishesCount, StaircaseHeight(stairs), automatic, wins, randomPlays);
    }

    /// <summary>Height of the top step above the staircase's base.</summary>
    public static float StaircaseHeight(LevelPiece staircase) => staircase.FinishesCount == 0 ? 0f : (staircase.FinishesCount - 0.2f) * FinishGenerator.StepSpacing;
}
