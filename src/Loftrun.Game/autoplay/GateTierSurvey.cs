/// <summary>What the check measured of one gate tier.</summary>
public sealed record GateTierRow(int Number, float Length, float RowSpacing, float Speed, int PickupRowsMin, int PickupRowsMax, float RivalSkill, float SideLaneChance, float OtherShapeChance,
    IReadOnlyList<(int Fps, GateTrialResult Result)> Automatic, int RandomWins, int RandomPlays)
{
    public float RandomWinFraction => RandomPlays > 0 ? RandomWins / (float)RandomPlays : 0f;
}

/// <summary>
/// Measures each gate tier: the automatic player's run at every checked frame rate, and how often the
/// random gate player wins out of a few runs at 60 fps (few, as a gate run lasts a minute of game time).
/// </summary>
public static class GateTierSurvey
{
    /// <summary>Random runs per tier: enough to tell an easy tier from a hard one, few so the check stays quick.</summary>
    public const int RandomPlays = 20;

    public static GateTierRow Measure(GameAssets assets, int tier, int randomPlays = RandomPlays)
    {
        var automatic = new List<(int, GateTrialResult)>();
        foreach (var fps in LevelSurvey.FrameRates) automatic.Add((fps, GateTrial.Play(assets, tier, new AutoPlayer(), 1f / fps)));
        var wins = 0;
        for (var i = 0; i < randomPlays; i++)
            if (GateTrial.Play(assets, tier, new RandomGatePlayer(i + 1), 1f / 60f, seed: i + 1).Won) wins++;
        var t = assets.Gates.Tiers[tier];
        var data = GateTiers.Apply(assets.Data, t);
        return new GateTierRow(tier + 1, data.LevelLength, data.GatesZOffset, data.MoveSpeed, t.PickupRowsMin, t.PickupRowsMax, t.RivalSkill, t.SideLaneChance, t.OtherShapeChance, automatic, wins, randomPlays);
    }
}
