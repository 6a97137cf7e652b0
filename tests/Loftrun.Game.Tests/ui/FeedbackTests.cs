/*
 * Runs the booted game in a headless host and checks the feedback a player gets from coins,
 * rewards, balloon pops, hits and the end screen. Each test goes through StartRun first, then
 * triggers one event by placing an object, by input or by calling the game's singletons, steps
 * frames or seconds, and reads the resulting UI, particle or material state. Nothing advances
 * between those steps, so the frame counts and waits are part of what is asserted. xUnit makes a
 * new instance for each case, so the host is not shared between tests and Dispose ends it.
 */
using DefaultNamespace;
using DefaultNamespace.Triggers;

namespace Loftrun.Game.Tests.ui;

/// <summary>What the player sees happen: "+10" for a coin, the reward flying into the counter on screen, confetti, a flash on a hit.</summary>
public class FeedbackTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Boots the scene and presses start, with frames run after each so the effects are in place
    /// before a test reads them. Calling it again in the same test boots anew on the same host, so
    /// references such as the balloon bag must be fetched again afterwards.
    /// </summary>
    private void StartRun()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        _host.RunFrames(5);
    }

    /// <summary>
    /// The pool keeps idle popups as inactive objects, so only active ones count as shown. The list
    /// is a snapshot: call again after stepping frames.
    /// </summary>
    private static List<FloatingText> Popups() => CoinPopups.Instance!.pool.Where(p => p.gameObject.activeSelf).ToList();

    [Fact]
    public void A_coin_picked_up_shows_plus_ten_rising_over_the_runner_and_fading()
    {
        StartRun();
        var runner = Character.Instance.transform;
        var coin = new GameObject("TestCoin");
        // Ahead of the runner and at body height, so running on with no input carries it into the
        // trigger.
        coin.transform.position = runner.position + new Vector3(0f, 0.8f, 1.5f);
        coin.AddComponent<SphereCollider>().isTrigger = true;
        coin.AddComponent<Coin>();
        Assert.True(_host.RunUntil(() => Popups().Count == 1, 60), "no popup after the coin was taken");
        var popup = Popups().Single();
        var text = popup.GetComponent<Text>()!;
        Assert.Equal("+10", text.text);
        var canvas = MainUI.Instance.GetComponent<Canvas>()!;
        // Screen pixels divided by the canvas scale give canvas units, the same space as
        // canvasRect. The upper bound on Y is looser than the lower because the popup rises.
        var head = Camera.main!.WorldToScreenPoint(runner.position + new Vector3(0f, 2.2f, 0f)) / canvas.scaleFactor;
        var at = ((RectTransform)popup.transform).canvasRect.center;
        Assert.InRange(at.X - head.X, -60f, 60f);
        Assert.InRange(at.Y - head.Y, -60f, 120f);
        _host.RunSeconds(0.5f);
        Assert.True(((RectTransform)popup.transform).canvasRect.center.Y > at.Y + 50f, "the popup does not rise");
        Assert.True(text.color.a < 0.9f, "the popup does not fade");
        _host.RunSeconds(0.5f);
        Assert.Empty(Popups());
    }

    [Fact]
    public void The_reward_flies_into_the_coin_counter_shown_during_the_run_and_counts_it_up()
    {
        StartRun();
        var counter = Object.FindObjectsOfType<CoinsUI>().Single();
        var counterRect = ((RectTransform)counter.transform).canvasRect;
        // Read before the wallet changes, since the final check is this number plus 500.
        var before = int.Parse(counter.Text.text);
        var spawn = (RectTransform)GameObject.Find("PointSpawnMoney")!.transform;
        // Paid as the finish pays it: into the wallet, then the icons fly.
        var wallet = LevelManager.Instance.GameData;
        wallet.Coins += 500;
        CoinsTakeUI.Instance.GetManyCoinsInScreen(spawn, 500, 10, 150f);
        // The icons are captured while active; the same list is then polled until each has been
        // switched off on arrival.
        var flying = CoinsTakeUI.Instance.listCoins.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(10, flying.Count);
        // The target is inside the counter, and the counter is on screen while the icons fly.
        Assert.All(flying, c => Assert.True(counterRect.Contains(c.endPosition), $"{c.endPosition} is not in the counter {counterRect}"));
        Assert.True(counter.gameObject.activeInHierarchy);
        Assert.Same(counter.Text, CoinsTakeUI.Instance.toAddText);
        Assert.True(_host.RunUntil(() => flying.All(c => !c.gameObject.activeSelf), 300), "the icons never arrived");
        Assert.Equal((before + 500).ToString(), counter.Text.text);
        // Both checks matter: the first proves the counter rose by the reward, this one that it
        // ended level with the wallet.
        Assert.Equal(wallet.Coins.ToString(), counter.Text.text);
    }

    /// <summary>
    /// A coin is worth 10, so 3 coins and a 500 reward give 530, while a loss with 4 coins gives 40
    /// and no reward.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 500, 530)]
    [InlineData(true, 0, 70, 70)]
    [InlineData(false, 4, 0, 40)]
    [InlineData(false, 0, 0, 0)]
    public void The_end_screen_shows_what_the_run_earned_its_coins_and_its_finish_reward(bool win, int coins, int reward, int earned)
    {
        StartRun();
        for (var i = 0; i < coins; i++) RunRecord.CoinCollected();
        if (win)
        {
            // The 500 row is recorded as a chest finish; the 70 row passes false and 70 / 10 = 7.
            RunRecord.Finished(chest: reward == 500, reward / 10, reward);
            GameController.Instance.Win();
        }
        else MainUI.EndGame(new EndGameStatus(0, false));
        _host.RunSeconds(2.2f);
        var label = Object.FindObjectsOfType<RunEarningsText>().Single().GetComponent<Text>()!;
        Assert.True(label.isActiveAndEnabled);
        Assert.Equal(earned.ToString(), label.text);
    }

    [Fact]
    public void A_pop_bursts_into_confetti_that_outlives_the_balloon()
    {
        StartRun();
        var bag = Character.Instance.balloonsBag;
        bag.AddBalloon(new Material("Balloon", Color.FromHex("#3366FF")));
        _host.Input!.Press(new Vector2(270, 400));
        _host.RunFrames(3);
        var balloon = bag.activatedBalloons.Single();
        // Taken while the balloon is still up, because releasing deactivates the balloon and the
        // bag no longer leads to it.
        var burst = balloon.GetComponent<BurstBehaviour>()!.burstParticles!;
        _host.Input.Release();
        _host.RunFrames(1);
        Assert.True(burst.isPlaying);
        // Three palette entries plus the start colour, which is the balloon's own, make at least
        // four colours.
        Assert.True(burst.palette!.Length >= 3, "confetti of fewer than four colours");
        Assert.Equal(Color.FromHex("#3366FF"), burst.startColor);
        _host.RunSeconds(0.4f);
        Assert.False(balloon.activeInHierarchy);
        // An object under an inactive parent is not active in the hierarchy, so this also proves
        // the burst is no longer a child of the popped balloon.
        Assert.True(burst.gameObject.activeInHierarchy);
        Assert.True(burst.isPlaying);
        _host.RunSeconds(0.6f);
        Assert.False(burst.gameObject.activeInHierarchy);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void Confetti_flies_for_a_win_and_a_lost_run_pops_its_balloons_into_plain_bits()
    {
        StartRun();
        var bag = Character.Instance.balloonsBag;
        for (var i = 0; i < 3; i++) bag.AddBalloon(new Material("Balloon", Color.FromHex("#3366FF")));
        // Collected into a list before the pop, so the check does not depend on what the bag holds
        // afterwards.
        var won = bag.collectedBalloons.Select(b => b.GetComponent<BurstBehaviour>()!.burstParticles!).ToList();
        GameController.Instance.Win();
        bag.DeactivateColletedBalloons();
        Assert.All(won, p => Assert.True(p.isPlaying && p.palette is { Length: >= 3 }, "a win's pop without confetti"));

        StartRun();
        bag = Character.Instance.balloonsBag;
        // Just one balloon, and the press lifts it, which leaves the reserve empty for the hit
        // below.
        bag.AddBalloon(new Material("Balloon", Color.FromHex("#3366FF")));
        _host.Input!.Press(new Vector2(270, 400));
        _host.RunFrames(3);
        var lifting = bag.activatedBalloons.Single().GetComponent<BurstBehaviour>()!.burstParticles!;
        // Inactive children are included because the closing scene's balloon need not be showing
        // yet. The emptiness check that follows is needed, as the later checks over all bursts
        // would pass on an empty list.
        var finale = Character.Instance.finishBalloon.GetComponentsInChildren<BurstBehaviour>(includeInactive: true).Select(b => b.burstParticles!).ToList();
        Assert.NotEmpty(finale);
        // A hit with an empty reserve loses the run; the bunch let go at once pops all the same.
        Character.Instance.Damage(1f);
        Assert.True(GameController.Instance.RunLost);
        _host.Input.Release();
        _host.RunFrame();
        Assert.True(lifting.isPlaying);
        Assert.Null(lifting.palette);
        Assert.Equal(Color.FromHex("#3366FF"), lifting.startColor);
        // The balloon of the closing scene pops too, and throws no confetti either.
        Assert.True(_host.RunUntil(() => finale.All(p => p.isPlaying), 180), "the closing scene's balloon never popped");
        Assert.All(finale, p => Assert.Null(p.palette));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_hit_flashes_the_runner_and_its_colours_come_back()
    {
        StartRun();
        var flash = Character.Instance.GetComponent<HitFlash>()!;
        Assert.True(flash.materials.Count >= 4);
        // Copied out now; a lazy query would read the emissions after the flash and compare them
        // with themselves.
        var before = flash.materials.Select(m => m.emission).ToList();
        Character.Instance.Damage(1f);
        var lit = 0;
        for (var i = 0; i < 30; i++)
        {
            _host.RunFrame();
            if (flash.materials[0].emission == flash.flashColor) lit++;
        }
        // Lit for at least 5 of the 30 frames, so it can be seen, and unlit for at least 2, so it
        // is not simply left on.
        Assert.InRange(lit, 5, 28);
        _host.RunSeconds(0.5f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(before, flash.materials.Select(m => m.emission).ToList());
    }
}
