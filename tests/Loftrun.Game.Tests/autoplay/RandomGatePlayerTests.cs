namespace Loftrun.Game.Tests.autoplay;

public class RandomGatePlayerTests
{
    // The hardest tier, where late swipes cost the most.
    private static int LastTier => TestGame.Assets.Gates.Tiers.Count - 1;

    [Fact]
    public void The_random_gate_player_plays_the_same_run_for_the_same_seed_and_another_for_another()
    {
        var runs = Enumerable.Range(1, 5).Select(seed => GateTrial.Play(TestGame.Assets, LastTier, new RandomGatePlayer(seed), 1f / 60f)).ToList();
        for (var seed = 1; seed <= 2; seed++)
            Assert.Equal(runs[seed - 1], GateTrial.Play(TestGame.Assets, LastTier, new RandomGatePlayer(seed), 1f / 60f));
        // Only the player's seed differs between the runs (the course's is the same): its swipes decide how far each gets.
        Assert.True(runs.Select(r => (r.Won, r.Balloons, r.GatesPassed, r.GatesFailed, r.GameTime)).Distinct().Count() > 1, string.Join(", ", runs));
    }
}
