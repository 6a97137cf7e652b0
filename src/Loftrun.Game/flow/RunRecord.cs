/// <summary>
/// What happened in the current run, for the program's report: pickups, hits, balloons used and
/// how the run ended. Cleared when a new scene starts.
/// </summary>
public static class RunRecord
{
    public static int BalloonsCollected { get; private set; }
    public static int CoinsCollected { get; private set; }
    public static int Hits { get; private set; }
    public static int BalloonsActivated { get; private set; }

    /// <summary>Step number paid at the finish, or null (none yet, or the chest).</summary>
    public static int? Step { get; private set; }
    public static bool Chest { get; private set; }
    public static int Reward { get; private set; }
    public static bool FinishTouched { get; private set; }

    /// <summary>What the run put into the course's wallet: its coins picked up and its finish reward.</summary>
    public static int CoinsEarned => CoinsCollected * DefaultNamespace.Triggers.Coin.Value + Reward;

    public static void Clear()
    {
        BalloonsCollected = CoinsCollected = Hits = BalloonsActivated = Reward = 0;
        Step = null;
        Chest = FinishTouched = false;
    }

    public static void BalloonCollected() => BalloonsCollected++;
    public static void CoinCollected() => CoinsCollected++;
    public static void Hit() => Hits++;
    public static void BalloonActivated() => BalloonsActivated++;

    public static void Finished(bool chest, int step, int reward)
    {
        FinishTouched = true;
        Chest = chest;
        Step = chest ? null : step;
        Reward = reward;
    }
}
