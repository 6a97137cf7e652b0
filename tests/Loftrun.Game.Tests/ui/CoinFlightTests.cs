/*
 * Launches bursts of coin icons on a headless host and checks how the reward counter's text
 * follows them. The constructor boots the scene; the tests then start a burst with
 * GetManyCoinsInScreen, or drive one pooled icon with MoveAt, and step the frames by hand. An icon
 * is flying while its game object is active. Landing adds its countReward to the label and
 * deactivates it, but it stays in listCoins for reuse.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>The coin icons that fly to the reward counter, and the run-reward label, on the real scene.</summary>
public class CoinFlightTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CoinFlightTests()
    {
        TestGame.Boot(_host);
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private static CoinsTakeUI Launcher => CoinsTakeUI.Instance;
    private static RectTransform Spawn => GameObject.Find("PointSpawnMoney")!.GetComponent<RectTransform>()!;
    /// <summary>
    /// ToList takes a snapshot, so a list kept by a test does not shrink as icons land and are
    /// deactivated.
    /// </summary>
    private static List<CoinMover> Flying() => Launcher.listCoins.Where(c => c.gameObject.activeSelf).ToList();

    private bool AllArrived(int maxFrames = 600) => _host.RunUntil(() => Flying().Count == 0, maxFrames);

    /// <summary>
    /// A share is the integer quotient reward / 10, and the tenth icon takes what is left: 25 gives
    /// nine shares of 2 (18 in all) and a last one of 7; 5 gives nine zeros and a 5.
    /// </summary>
    public static TheoryData<int, int[]> Shares => new()
    {
        { 500, Enumerable.Repeat(50, 10).ToArray() },
        { 25, Enumerable.Repeat(2, 9).Append(7).ToArray() },
        { 5, Enumerable.Repeat(0, 9).Append(5).ToArray() },
        { 100, Enumerable.Repeat(10, 10).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_burst_splits_the_reward_the_last_icon_takes_the_rest_and_the_label_rises_by_exactly_the_reward(int reward, int[] shares)
    {
        Assert.Equal(10, Launcher.listCoins.Count);
        Assert.Empty(Flying());
        Launcher.toAddText.text = "120";
        var spawn = Spawn.canvasRect.center;

        Launcher.GetManyCoinsInScreen(Spawn, reward, 10, 150f);
        var flying = Flying();
        Assert.Equal(Launcher.listCoins, flying);
        Assert.Equal(shares, flying.Select(c => c.countReward).ToArray());
        foreach (var coin in flying)
        {
            var rt = (RectTransform)coin.transform;
            Assert.Same(Launcher.parent, rt.parent);
            var offset = rt.canvasRect.center - spawn;
            // The spread passed in is 150 to either side of the spawn centre; the extra 0.01
            // absorbs float rounding.
            Assert.InRange(offset.X, -150.01f, 150.01f);
            Assert.InRange(offset.Y, -150.01f, 150.01f);
            Assert.Same(Launcher.toAddText, coin.toAddText);
        }
        // Every icon heads for the reward counter.
        var pill = Launcher.toAddText.transform.parent!.GetComponent<RectTransform>()!.canvasRect.center;
        Assert.All(flying, c => Assert.True(Vector2.Distance(pill, c.endPosition) < 0.5f, $"{c.endPosition} vs {pill}"));

        Assert.True(AllArrived());
        Assert.Equal((120 + reward).ToString(), Launcher.toAddText.text);
        Assert.Equal(10, Launcher.listCoins.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_icons_launch_nothing(int count)
    {
        Launcher.toAddText.text = "0";
        Launcher.GetManyCoinsInScreen(Spawn, 500, count, 150f);
        Assert.Empty(Flying());
        _host.RunFrames(5);
        Assert.Equal("0", Launcher.toAddText.text);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The second burst starts one frame after the first, while its ten icons are still out, so the
    /// pool has to grow from 10 to 20. Both rewards end in the same label, 0 + 500 + 30 = 530; the
    /// burst of 70 then finds enough idle icons, leaves the pool at 20 and brings the label to 600.
    /// </summary>
    [Fact]
    public void A_burst_while_all_ten_are_flying_makes_ten_more_and_later_bursts_reuse_them()
    {
        Launcher.toAddText.text = "0";
        Launcher.GetManyCoinsInScreen(Spawn, 500, 10, 150f);
        _host.RunFrame();
        Launcher.GetManyCoinsInScreen(Spawn, 30, 10, 150f);
        Assert.Equal(20, Launcher.listCoins.Count);
        Assert.Equal(20, Flying().Count);
        Assert.True(AllArrived());
        Assert.Equal("530", Launcher.toAddText.text);

        Launcher.GetManyCoinsInScreen(Spawn, 70, 10, 150f);
        Assert.Equal(20, Launcher.listCoins.Count);
        Assert.True(AllArrived());
        Assert.Equal("600", Launcher.toAddText.text);
    }

    [Fact]
    public void An_icon_within_one_frame_s_step_counts_on_the_next_frame_and_vanishes_where_it_is()
    {
        Launcher.toAddText.text = "10";
        var coin = Launcher.listCoins[0];
        var rt = (RectTransform)coin.transform;
        coin.gameObject.SetActive(true);
        var at = new Vector2(300f, 400f);
        rt.anchoredPosition = at;
        // At 60 frames a second one step is speed / 60, and the target is half of that away, so
        // the next frame reaches it. MoveAt itself adds nothing, which is why the label still
        // reads 10 right after the call.
        coin.MoveAt(at + new Vector2(coin.speed / 60f * 0.5f, 0f), 7, Launcher.toAddText);
        Assert.Equal("10", Launcher.toAddText.text);

        _host.RunFrame();
        Assert.Equal("17", Launcher.toAddText.text);
        Assert.False(coin.gameObject.activeSelf);
        Assert.Equal(at, rt.anchoredPosition);

        _host.RunFrames(3);
        Assert.Equal("17", Launcher.toAddText.text);
    }

    [Fact]
    public void An_icon_further_than_one_step_moves_by_exactly_one_step_toward_its_target()
    {
        var coin = Launcher.listCoins[0];
        var rt = (RectTransform)coin.transform;
        coin.gameObject.SetActive(true);
        rt.anchoredPosition = new Vector2(100f, 100f);
        // The target is speed units away, or 60 steps, so one frame cannot reach it and the icon
        // has to stay active.
        coin.MoveAt(new Vector2(100f, 100f + coin.speed), 3, Launcher.toAddText);
        _host.RunFrame();
        Assert.Equal(100f, rt.anchoredPosition.X, 3);
        Assert.Equal(100f + coin.speed / 60f, rt.anchoredPosition.Y, 2);
        Assert.True(coin.gameObject.activeSelf);
    }

    [Fact]
    public void The_run_counter_shows_the_wallet_at_once_and_a_reward_only_as_its_icons_land()
    {
        Prefs.SetInt("Coins", 40);
        _host.RunFrame();
        TestGame.PressStart(_host);
        var label = Object.FindObjectOfType<CoinsUI>()!.Text;
        Assert.Same(Launcher.toAddText, label);
        Assert.Equal("40", label.text);

        // Changed in one frame, shown in the same frame.
        LevelManager.Instance.GameData.Coins = 55;
        _host.RunFrame();
        Assert.Equal("55", label.text);

        // A reward paid as the finish pays it: into the wallet, then its icons fly to the counter.
        LevelManager.Instance.GameData.Coins = 555;
        // The wallet already holds 555 here, so the label must hold back what is still in the air:
        // 555 - 500 = 55 on the first frame, 105 once one icon of 50 has landed, 555 when none is
        // left.
        Launcher.GetManyCoinsInScreen(Spawn, 500, 10, 150f);
        var seen = new List<int>();
        while (Flying().Count > 0 && seen.Count < 600)
        {
            _host.RunFrame();
            var shown = int.Parse(label.text);
            seen.Add(shown);
            Assert.Equal(555 - Flying().Sum(c => c.countReward), shown);
        }
        Assert.Equal(55, seen[0]);
        Assert.Equal("555", label.text);
        // More than two distinct values means that an amount between 55 and 555 was shown on the
        // way.
        Assert.True(seen.Distinct().Count() > 2, "the reward did not count up as the icons landed");
        _host.RunSeconds(0.5f);
        Assert.Equal("555", label.text);
    }
}
