/*
 * Checks buying improvements on the start panel against three things at once: the stored values,
 * the labels and the look of the buttons. Boot writes the wallet and levels to Prefs and only then
 * starts the scene, so the scene comes up with them. Click sends a press through the input of the
 * host, and the helpers look the widgets up again on each call, so they also work after a scene
 * reload. The price is 10 throughout, which makes 9 and 10 the wallets on either side of the
 * limit. The last tests cover overrides, which replace stored values when a scene starts.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The two improvements on the start panel, bought with real clicks, and the designers' overrides.</summary>
public class ImprovementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Prefs must be written before TestGame.Boot, since the scene takes its wallet and levels from
    /// them while starting. Without an argument, Play.NoOverrides is used, so the stored numbers
    /// reach the test unchanged.
    /// </summary>
    private void Boot(int wallet, int level0 = 0, int level1 = 0, OverridesInstaller? overrides = null)
    {
        Prefs.SetInt("CoinsCount", wallet);
        Prefs.SetInt("Improvement0Level", level0);
        Prefs.SetInt("Improvement1Level", level1);
        TestGame.Boot(_host, assets: Play.AssetsWith(overrides: overrides ?? Play.NoOverrides));
        _host.RunFrames(2);
    }

    /// <summary>
    /// Single fails the test when a button is missing or doubled, so a broken scene shows up here
    /// and not as a wrong label later.
    /// </summary>
    private static ImprovementBuyButton Buy(bool first) => Object.FindObjectsOfType<ImprovementBuyButton>().Single(b => b.isFirst == first);
    private static string LevelLabel(bool first) => Object.FindObjectsOfType<ImprovementLevelText>().Single(b => b.isFirst == first).text.text;
    private static string PriceLabel(bool first) => Object.FindObjectsOfType<ImprovementPriceText>().Single(b => b.isFirst == first).text.text;
    private static string MoneyLabel => Object.FindObjectOfType<MoneyText>()!.text.text;

    /// <summary>
    /// Checks the interactable flag and the picture together, as the two could drift apart: a
    /// greyed button that still takes presses, or the reverse.
    /// </summary>
    private static void AssertUsable(bool first, bool usable)
    {
        var buy = Buy(first);
        Assert.Equal(usable, buy.button.interactable);
        Assert.Same(usable ? buy.normalSprite : buy.notActiveSprite, buy.image.sprite);
    }

    private void Click(bool first) => Play.Click(_host, _host.Input!, Buy(first).transform);

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void A_button_is_usable_with_its_normal_picture_only_while_the_wallet_pays_the_price(int wallet, bool usable)
    {
        Boot(wallet);
        Assert.NotNull(Buy(true).normalSprite);
        // If both sprites were the same object, the picture check in AssertUsable would pass for
        // either state, so they are proved different first.
        Assert.NotSame(Buy(true).normalSprite, Buy(true).notActiveSprite);
        AssertUsable(true, usable);
        AssertUsable(false, usable);
        Assert.Equal(wallet.ToString(), MoneyLabel);
        Assert.Equal("10", PriceLabel(true));
        Assert.Equal("10", PriceLabel(false));
    }

    /// <summary>
    /// Each row buys one improvement for 10, leaving 15 of 25. Labels show the stored level plus
    /// one, so the second improvement, stored as 3, reads "Lvl 4" before the purchase and "Lvl 5"
    /// after it, which is before + 2.
    /// </summary>
    [Theory]
    [InlineData(true, "Improvement0Level")]
    [InlineData(false, "Improvement1Level")]
    public void Buying_pays_the_price_and_raises_the_stored_level_shown_from_1(bool first, string key)
    {
        Boot(25, level0: 0, level1: 3);
        Assert.Equal("Lvl 1", LevelLabel(true));
        Assert.Equal("Lvl 4", LevelLabel(false));
        var before = Play.StoredInt(key);

        Click(first);
        Assert.Equal(15, Play.StoredInt("CoinsCount"));
        Assert.Equal(before + 1, Play.StoredInt(key));
        Assert.Equal("Lvl " + (before + 2), LevelLabel(first));
        Assert.Equal("15", MoneyLabel);
        Assert.Equal("10", PriceLabel(first));
        // The buttons sit over the start widget: buying does not start the run.
        Assert.False(GameController.Instance.GameStarted);
        Assert.Same(MainUI.GetPanel<StartGameMenu>(), MainUI.Instance.currentPanel);
        Assert.Equal(0, Play.StoredInt("Coins"));
    }

    /// <summary>
    /// A wallet of 10 pays for exactly one purchase. Buying the first improvement empties it, so
    /// the second button must turn unusable although it was not pressed itself.
    /// </summary>
    [Fact]
    public void One_purchase_refreshes_the_other_button_and_a_disabled_button_ignores_presses()
    {
        Boot(10);
        AssertUsable(true, true);
        AssertUsable(false, true);
        Click(true);
        Assert.Equal(0, Play.StoredInt("CoinsCount"));
        AssertUsable(true, false);
        AssertUsable(false, false);

        // This press lands on the disabled button: neither wallet nor level may change, and the
        // press must not fall through to the start widget and begin the run.
        Click(false);
        Assert.Equal(0, Play.StoredInt("CoinsCount"));
        Assert.Equal(0, Play.StoredInt("Improvement1Level"));
        Assert.Equal("Lvl 1", LevelLabel(false));
        Assert.False(GameController.Instance.GameStarted);
    }

    /// <summary>
    /// The columns are: after a reload or a fresh boot, press and release within one frame or over
    /// two, wallet before, wallet after, level after. A wallet of 9 must survive even a press that
    /// arrives before the button has had a frame to refresh.
    /// </summary>
    [Theory]
    [InlineData(false, true, 25, 15, 1)]
    [InlineData(false, false, 25, 15, 1)]
    [InlineData(false, false, 9, 9, 0)]
    [InlineData(true, true, 25, 15, 1)]
    [InlineData(true, false, 9, 9, 0)]
    public void A_press_in_the_first_frame_of_a_scene_buys_only_what_the_wallet_pays(bool afterReload, bool tapWithinTheFrame, int wallet, int walletAfter, int levelAfter)
    {
        Prefs.SetInt("CoinsCount", wallet);
        Prefs.SetInt("Improvement0Level", 0);
        TestGame.Boot(_host, assets: Play.KeepStoredWallet);
        if (afterReload)
        {
            // The scene runs normally before Restart, so this case meets a reloaded scene and not
            // the first one.
            _host.RunFrames(3);
            LevelManager.Instance.Restart();
            _host.RunFrame();
        }
        // Input is scheduled for the next frame to run. After a fresh boot that is the very first
        // frame, so no RunFrames call may come before it.
        var first = Time.frameCount + 1;
        var at = TestGame.ScreenPoint((RectTransform)Buy(true).transform, new Vector2(0.5f, 0.5f));
        if (tapWithinTheFrame) _host.Input!.TapAt(first, at);
        else _host.Input!.PressAt(first, at).ReleaseAt(first + 1);
        // Two frames cover both variants: the tap ends in the first, the split press is released
        // in the second.
        _host.RunFrames(2);

        TestGame.AssertNoErrors(_host);
        Assert.Equal(walletAfter, Play.StoredInt("CoinsCount"));
        Assert.Equal(levelAfter, Play.StoredInt("Improvement0Level"));
        Assert.Equal("Lvl " + (levelAfter + 1), LevelLabel(true));
    }

    /// <summary>
    /// No frame runs between setting the value and the assertions, so the buttons and the money
    /// label must react to the change itself, not to a later update. Going 50, 9, 10 crosses the
    /// price in both directions.
    /// </summary>
    [Fact]
    public void A_wallet_change_from_elsewhere_re_evaluates_both_buttons_at_once()
    {
        Boot(50);
        var wallet = CoinsManager.Instance.CoinsCount;
        wallet.Value = 9;
        AssertUsable(true, false);
        AssertUsable(false, false);
        Assert.Equal("9", MoneyLabel);
        wallet.Value = 10;
        AssertUsable(true, true);
        AssertUsable(false, true);
        Assert.Equal("10", MoneyLabel);
    }

    /// <summary>
    /// Coins go from 3 to 1000 at boot, to 990 after a purchase, and back to 1000 on restart. The
    /// bought level stays at 1, because only Coins is set in these overrides.
    /// </summary>
    [Fact]
    public void Overridden_coins_are_restored_at_every_scene_start()
    {
        Boot(3, overrides: new OverridesInstaller { Enable = true, Coins = 1000 });
        Assert.Equal(1000, Play.StoredInt("CoinsCount"));
        Assert.Equal("1000", MoneyLabel);
        Click(true);
        Assert.Equal(990, Play.StoredInt("CoinsCount"));

        LevelManager.Instance.Restart();
        _host.RunFrames(2);
        Assert.Equal(1000, Play.StoredInt("CoinsCount"));
        Assert.Equal("1000", MoneyLabel);
        Assert.Equal(1, Play.StoredInt("Improvement0Level"));
    }

    [Fact]
    public void An_override_of_minus_one_keeps_the_stored_level_while_the_other_is_overridden()
    {
        // Minus one means "leave as stored", for coins as well as levels: 25 and 5 survive, while
        // the stored 7 gives way to 1.
        Boot(25, level0: 5, level1: 7, overrides: new OverridesInstaller { Enable = true, Coins = -1, Improvement0Level = -1, Improvement1Level = 1 });
        Assert.Equal(5, Play.StoredInt("Improvement0Level"));
        Assert.Equal(1, Play.StoredInt("Improvement1Level"));
        Assert.Equal(25, Play.StoredInt("CoinsCount"));
        Assert.Equal("Lvl 6", LevelLabel(true));
        Assert.Equal("Lvl 2", LevelLabel(false));
    }

    [Fact]
    public void Disabled_overrides_change_nothing()
    {
        // Every override differs from its stored value, so any one applied despite Enable being
        // false would show.
        Boot(25, level0: 2, level1: 3, overrides: new OverridesInstaller { Enable = false, Coins = 1000, Improvement0Level = 8, Improvement1Level = 9 });
        Assert.Equal(25, Play.StoredInt("CoinsCount"));
        Assert.Equal(2, Play.StoredInt("Improvement0Level"));
        Assert.Equal(3, Play.StoredInt("Improvement1Level"));
        Assert.Equal("25", MoneyLabel);
    }
}
