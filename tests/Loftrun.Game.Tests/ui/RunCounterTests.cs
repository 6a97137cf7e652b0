/*
 * Plays level 1 with automatic input and follows coins from pickup to wallet to on-screen counter
 * to end screen. The stored "Coins" value is the wallet, RunRecord holds what the run collected
 * and earned, and the label shows what the player sees. During the run the label must match the
 * wallet at each pickup; after the finish it lags by the reward until the coin icons have landed.
 * The phases build on each other, so the checks must keep their order.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The run's coin counter and the end screen during a whole play of level 1 by the automatic player.</summary>
public class RunCounterTests
{
    [Fact]
    public void The_counter_shows_every_coin_as_it_lands_the_reward_as_its_icons_land_and_the_end_screen_what_the_run_earned()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        TestGame.Boot(host, currentLevel: 0);
        // The starting sum is written before the first frame and isn't zero, so the later checks
        // tell the wallet's total from the run's earnings.
        Prefs.SetInt("Coins", 260);
        host.RunFrame();
        var game = GameController.Instance;
        Assert.True(host.RunUntil(() => game.GameStarted, 120));
        host.RunFrame();
        var label = Object.FindObjectOfType<CoinsUI>()!.Text;
        Assert.Equal("260", label.text);

        var coinsSeen = 0;
        var shownAfterCoins = new List<(int wallet, int shown)>();
        // The condition doubles as a probe: while the run goes on it compares label and wallet,
        // and notes both whenever the collected count changes. It only returns true once the game
        // has ended.
        Assert.True(host.RunUntil(() =>
        {
            var wallet = Play.StoredInt("Coins");
            var shown = int.Parse(label.text);
            Assert.True(shown <= wallet, $"the counter shows {shown}, more than the wallet's {wallet}");
            if (RunRecord.CoinsCollected != coinsSeen)
            {
                coinsSeen = RunRecord.CoinsCollected;
                shownAfterCoins.Add((wallet, shown));
            }
            return game.GameEnded;
        }, 60 * 60));
        Assert.True(shownAfterCoins.Count >= 5, $"only {shownAfterCoins.Count} coins picked up");
        // Compared after the run, from the pairs noted at each pickup. A pickup adds 10 to the
        // wallet, so five coins would bring the counter to 260 + 50 = 310.
        Assert.All(shownAfterCoins, c => Assert.Equal(c.wallet, c.shown));
        Assert.Equal(260 + 10 * RunRecord.CoinsCollected, shownAfterCoins[^1].shown);

        // The finish has paid its reward into the wallet; the counter waits for the icons.
        var reward = RunRecord.Reward;
        // A reward of 0 would make the lag checked below meaningless.
        Assert.True(reward > 0);
        var paid = Play.StoredInt("Coins");
        // CoinsEarned has to cover the whole gain over the starting 260, the finish reward
        // included, because the wallet has already been paid here.
        Assert.Equal(260 + RunRecord.CoinsEarned, paid);
        Assert.Equal(paid - reward, int.Parse(label.text));
        var end = Play.EndScreen;
        // An icon is switched off once it has landed, so no active icon means the counter has
        // caught up.
        Assert.True(host.RunUntil(() => CoinsTakeUI.Instance.listCoins.All(c => !c.gameObject.activeSelf), 600));
        Assert.Equal(paid.ToString(), label.text);
        Assert.True(host.RunUntil(() => end.gameObject.activeInHierarchy, 300));
        host.RunFrame();
        Assert.Equal(RunRecord.CoinsEarned.ToString(), end.GetComponentInChildren<RunEarningsText>()!.GetComponent<Text>()!.text);
        // Showing the end screen only reports the sum; the wallet must not be paid a second time.
        Assert.Equal(paid, Play.StoredInt("Coins"));
        TestGame.AssertNoErrors(host);
    }
}
