/*
 * Stores integer counters in Prefs, boots the game on a headless host, and then checks the stored
 * values, the log and the labels the screens show. In StoredCounterTests, Boot does this in a
 * fixed order: values first, then the game, then two frames, so that start-up meets the values
 * under test. The tests then act through LevelManager, PurchasesManager or a click and read Prefs
 * again. RewardWalletTopTests follows the same path with a RunnerFixture and lets the runner
 * collect a real coin.
 */
using DefaultNamespace.Triggers;
using Loftrun.Game.Tests.character;
using static Loftrun.Game.Tests.character.RunnerFixture;

namespace Loftrun.Game.Tests.flow;

/// <summary>Stored counters the game cannot use are repaired when read; counters at the top stay there.</summary>
public class StoredCounterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        TestGame.ResetStatics();
    }

    private void Boot(params (string Key, int Value)[] stored)
    {
        // Written before the game boots, because the counters are read during the start; a value
        // stored later would miss that read.
        foreach (var (key, value) in stored) Prefs.SetInt(key, value);
        TestGame.Boot(_host, assets: Play.KeepStoredWallet);
        _host.RunFrames(2);
    }

    /// <summary>
    /// Matches by substring, so the key "Coins" also finds a message about "CoinsCount". The repair
    /// test stores one counter per case, which keeps the count clear.
    /// </summary>
    private static List<string> Warnings(string key) =>
        Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(key)).Select(e => e.Message).ToList();

    private static string StartLabel => MainUI.GetPanel<StartGameMenu>()!.levelText.text;

    private static string LevelLabel(bool first) =>
        Object.FindObjectsOfType<ImprovementLevelText>().Single(t => t.isFirst == first).text.text;

    /// <summary>
    /// LevelCount expects 1 where the other counters expect 0, because a start also counts itself:
    /// repaired from -1 to 0, then raised to 1.
    /// </summary>
    [Theory]
    [InlineData("CurrentLevel", -3, 0)]
    [InlineData("CurrentLevel", int.MinValue, 0)]
    [InlineData("LevelCount", -1, 1)]
    [InlineData("CoinsCount", -20, 0)]
    [InlineData("Improvement0Level", -2, 0)]
    [InlineData("Improvement1Level", int.MinValue, 0)]
    [InlineData("Coins", -7, 0)]
    public void A_negative_stored_counter_is_repaired_when_read_with_one_log_line(string key, int stored, int expected)
    {
        Boot((key, stored));
        // The reward wallet is read when its counter shows it, after the start.
        _ = LevelManager.Instance.GameData.Coins;

        Assert.Equal(expected, Play.StoredInt(key));
        var warning = Assert.Single(Warnings(key));
        Assert.Contains(stored.ToString(), warning);
        // What the screens show comes from the repaired values.
        Assert.Equal("LEVEL 1", StartLabel);
        Assert.Equal(0, LevelManager.levelIndex);
        Assert.True(LevelManager.Instance.levels[0].activeSelf);
        // One sweep over the visible texts catches a negative number on a label that the test does
        // not name.
        Assert.DoesNotContain(Object.FindObjectsOfType<Text>(), t => t.isActiveAndEnabled && t.text.Contains('-'));
        TestGame.AssertNoErrors(_host);

        // Repaired for good: the next start reads a usable value and says nothing more.
        LevelManager.Instance.Restart();
        _host.RunFrames(2);
        // The log still holds the warning from the first start, so a single entry here means the
        // restart added none.
        Assert.Single(Warnings(key));
        // Only the sign is checked, since the restart may raise LevelCount above the value
        // expected earlier.
        Assert.True(Play.StoredInt(key) >= 0);
    }

    [Fact]
    public void Usable_stored_counters_are_read_without_a_word()
    {
        // Zero is the lowest usable value, so it must not be taken for a damaged one.
        Boot(("CurrentLevel", 1), ("LevelCount", 0), ("CoinsCount", 0), ("Coins", 0), ("Improvement0Level", 0));
        _ = LevelManager.Instance.GameData.Coins;
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal("LEVEL 2", StartLabel);
    }

    [Fact]
    public void Starts_and_levels_at_the_top_of_their_range_stay_there()
    {
        // Both values sit at the edge: the start would push LevelCount past the top, while
        // CurrentLevel has room for exactly one more level.
        Boot(("LevelCount", int.MaxValue), ("CurrentLevel", int.MaxValue - 1));
        Assert.Equal(int.MaxValue, Play.StoredInt("LevelCount"));
        Assert.Equal("LEVEL 2147483647", StartLabel);

        // The first call takes CurrentLevel from 2147483646 to 2147483647; the second must leave
        // it there instead of wrapping to a negative number.
        LevelManager.Instance.SetLevel();
        _host.RunFrames(2);
        LevelManager.Instance.SetLevel();
        _host.RunFrames(2);
        Assert.Equal(int.MaxValue, Play.StoredInt("CurrentLevel"));
        Assert.Equal(int.MaxValue, Play.StoredInt("LevelCount"));
        // The label shows the stored level plus one. Here that is one more than an int can hold,
        // so the sum has to be made in a wider type.
        Assert.Equal("LEVEL 2147483648", StartLabel);
        Assert.True(LevelManager.Instance.IsRandomLevel);
        Assert.Single(LevelManager.Instance.levels, l => l.activeSelf);
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Buying_a_level_at_the_top_keeps_it_at_the_top_and_still_pays()
    {
        Boot(("CoinsCount", 25), ("Improvement1Level", int.MaxValue));
        Assert.Equal("Lvl 2147483648", LevelLabel(false));
        var buy = Object.FindObjectsOfType<ImprovementBuyButton>().Single(b => !b.isFirst);
        Play.Click(_host, _host.Input!, buy.transform);

        Assert.Equal(int.MaxValue, Play.StoredInt("Improvement1Level"));
        // The price of 10 is taken (25 - 10 = 15) although the level cannot rise any further.
        Assert.Equal(15, Play.StoredInt("CoinsCount"));
        Assert.Equal("Lvl 2147483648", LevelLabel(false));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_purchase_never_takes_the_wallet_below_zero()
    {
        Boot(("CoinsCount", 5));
        // Calls the purchase directly instead of clicking the button, with a wallet of only 5. The
        // wallet stops at 0 and the level is still granted.
        PurchasesManager.Purchase(PurchasesManager.Instance.Improvement0Level, PurchasesManager.Instance.Improvement0Price);
        Assert.Equal(0, Play.StoredInt("CoinsCount"));
        Assert.Equal(1, Play.StoredInt("Improvement0Level"));
    }
}

/// <summary>The reward wallet at the top of its range, credited by the course.</summary>
public class RewardWalletTopTests
{
    /// <summary>
    /// A coin is worth 10, as 100 to 110 shows. From int.MaxValue - 5 the sum would pass the top by
    /// 5, so it has to be held at the top.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(100, 110)]
    public void A_coin_taken_with_the_reward_wallet_at_the_top_leaves_it_at_the_top(int stored, int expected)
    {
        using var f = new RunnerFixture();
        Prefs.SetInt("Coins", stored);
        f.Boot(Flat(Coin(6f, 0.9f)));
        var coin = Object.FindObjectOfType<Coin>()!.gameObject;
        f.Start();
        // The coin's destruction marks the moment it was taken; reading the wallet earlier would
        // show the old value.
        f.RunUntil(() => coin.IsDestroyed, 2f, "taking the coin");
        Assert.Equal(expected, Play.StoredInt("Coins"));
        TestGame.AssertNoErrors(f.Host);
    }
}
