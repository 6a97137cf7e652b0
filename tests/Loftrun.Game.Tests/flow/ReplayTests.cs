using DefaultNamespace;

namespace Loftrun.Game.Tests;

/// <summary>
/// A level played again in the same process (after a whole play, or after a restart part-way) plays as
/// in a fresh one: the balloons, labels and timers that are reused come back clean. Game time goes on
/// across a load, so the physics steps may fall a frame apart; the play is compared as the sequence of
/// what happened (pickups, lifts, pops, coins, hits, screens) and how it ended.
/// </summary>
public class ReplayTests
{
    private const int MaxFrames = 20000;

    /// <summary>What happened in a play, in order, and how it ended.</summary>
    private sealed record PlayTrace(List<string> Happenings, string Ending);

    public static TheoryData<string> Before => new() { "a whole play", "a restart mid-level", "two restarts" };

    [Theory]
    [MemberData(nameof(Before))]
    public void A_level_played_again_plays_as_the_first_time(string before)
    {
        var fresh = PlayLevel1(host => { });
        var again = PlayLevel1(host =>
        {
            switch (before)
            {
                case "a whole play":
                    Assert.True(host.RunUntil(EndScreenShown, MaxFrames));
                    Restart(host);
                    break;
                case "a restart mid-level":
                    Assert.True(host.RunUntil(() => Character.Instance.transform.position.Z > 80f, MaxFrames));
                    Restart(host);
                    break;
                case "two restarts":
                    Assert.True(host.RunUntil(() => Character.Instance.transform.position.Z > 40f, MaxFrames));
                    Restart(host);
                    Assert.True(host.RunUntil(() => Character.Instance.transform.position.Z > 160f, MaxFrames));
                    Restart(host);
                    break;
            }
        });
        Assert.Equal(fresh.Ending, again.Ending);
        Assert.True(fresh.Happenings.Count > 10, "a play where little happened");
        for (var i = 0; i < Math.Max(fresh.Happenings.Count, again.Happenings.Count); i++)
        {
            var first = i < fresh.Happenings.Count ? fresh.Happenings[i] : "(nothing)";
            var second = i < again.Happenings.Count ? again.Happenings[i] : "(nothing)";
            Assert.True(first == second, $"change {i} of the play differs:\n  first: {first}\n  again: {second}");
        }
    }

    private static PlayTrace PlayLevel1(Action<HeadlessHost> first)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 3 });
        TestGame.Boot(host, currentLevel: 0);
        first(host);
        var happenings = new List<string>();
        for (var i = 0; i < MaxFrames && !EndScreenShown(); i++)
        {
            host.RunFrame();
            if (!GameController.Instance.GameStarted) continue;
            var bag = Character.Instance.balloonsBag;
            var now = $"reserve {bag.collectedBalloons.Count} lifting {bag.activatedBalloons.Count} coins {RunRecord.CoinsCollected} hits {RunRecord.Hits} "
                      + $"spares {bag.Pool.SpareCount} panel {MainUI.Instance.currentPanel.GetType().Name} ended {GameController.Instance.GameEnded}";
            if (happenings.Count == 0 || happenings[^1] != now) happenings.Add(now);
        }
        Assert.True(EndScreenShown(), "the play never reached the end screen");
        TestGame.AssertNoErrors(host);
        var ending = $"step {RunRecord.Step} chest {RunRecord.Chest} reward {RunRecord.Reward} balloons {RunRecord.BalloonsCollected} used {RunRecord.BalloonsActivated}";
        return new PlayTrace(happenings, ending);
    }

    private static void Restart(HeadlessHost host)
    {
        LevelManager.Instance.Restart();
        host.RunFrame();
    }

    private static bool EndScreenShown() => MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy;
}
