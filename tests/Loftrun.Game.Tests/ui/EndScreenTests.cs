/*
 * Opens the end-of-level screen by a win or through MainUI.EndGame, presses its buttons and checks
 * the panels, labels, stored values and scene loads that follow. The tests call BootAndStart
 * first, so a run is under way when it ends. CurrentLevel is stored from 0 while the labels count
 * from 1, so a stored 4 shows as LEVEL 5. Leaving the screen loads a scene, seen as a higher
 * SceneManager.loadCount than the one noted before the press. Handlers a test adds to EventManager
 * must not outlive that load, which the stale counters check.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The end-of-level screen and its buttons on the real scene, pressed as a player would.</summary>
public class EndScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static EndGameMenu End => Play.EndScreen;

    private void BootAndStart(int stored = 0)
    {
        TestGame.Boot(_host, stored);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
    }

    private void Click(string button) => Play.Click(_host, _host.Input!, Play.EndButton(button));

    [Fact]
    public void A_win_opens_the_screen_twice_in_one_frame_with_the_win_panel_labels_written_once_and_fog_off()
    {
        BootAndStart();
        var raised = new List<EndGameStatus>();
        EventManager.OnEndGame += raised.Add;
        // Fog has to be on beforehand, or finding it off below would prove nothing.
        Assert.True(RenderSettings.fog);
        GameController.Instance.Win();
        // RunUntil stops on the first frame that shows the screen, so the single entry in the list
        // means the event had been raised exactly once by then.
        Assert.True(_host.RunUntil(() => End.gameObject.activeInHierarchy, 200));
        // The direct call and the event, in the same step.
        Assert.Equal(new[] { new EndGameStatus(0, true) }, raised);
        Assert.Same(End, MainUI.Instance.currentPanel);
        Assert.True(End.winPanel.activeSelf);
        Assert.False(End.losePanel.activeSelf);
        Assert.True(End.Status.win);

        _host.RunFrame();
        Assert.Equal("LEVEL 1", End.winLevelText.text);
        Assert.Equal("LEVEL 1", End.loseLevelText.text);
        Assert.False(RenderSettings.fog);
        // A marker replaces the text; if the screen wrote its labels on each frame, the marker
        // would be gone after 30 more.
        End.winLevelText.text = "written once";
        _host.RunFrames(30);
        Assert.Equal("written once", End.winLevelText.text);
    }

    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(4, "LEVEL 5")]
    public void A_loss_shows_the_lose_panel_only_and_both_labels_name_the_level_played(int stored, string label)
    {
        BootAndStart(stored);
        MainUI.EndGame(new EndGameStatus(0, false));
        _host.RunFrame();
        Assert.True(End.losePanel.activeSelf);
        Assert.False(End.winPanel.activeSelf);
        Assert.False(End.Status.win);
        Assert.Equal(label, End.winLevelText.text);
        Assert.Equal(label, End.loseLevelText.text);
        // Losing does not by itself move the stored level; that is left to the buttons.
        Assert.Equal(stored, Play.StoredInt("CurrentLevel"));
    }

    [Fact]
    public void The_button_that_hides_replay_works_once_and_then_only_continue_leaves_the_screen()
    {
        BootAndStart();
        MainUI.EndGame(new EndGameStatus(0, true));
        _host.RunFrame();
        var next = End.NextLevelPanel;
        var children = Enumerable.Range(0, 3).Select(i => next.transform.GetChild(i).gameObject).ToArray();
        // X5Click hides the first two children and reveals the third, so this pattern is inverted
        // after the press.
        Assert.Equal(new[] { true, true, false }, children.Select(c => c.activeSelf).ToArray());

        Click("X5Button");
        Assert.True(next.clicked);
        Assert.Equal(new[] { false, false, true }, children.Select(c => c.activeSelf).ToArray());

        // A second press changes nothing, whatever the screen shows by then.
        children[0].SetActive(true);
        // With the first child switched on by hand, a repeated X5Click that still acted would be
        // seen hiding it again.
        next.X5Click();
        Assert.Equal(new[] { true, false, true }, children.Select(c => c.activeSelf).ToArray());
        children[0].SetActive(false);

        var loads = SceneManager.loadCount;
        var stale = 0;
        EventManager.OnFinishReached += () => stale++;
        // Once the panel is clicked, NoClick has no effect: no scene load, the same current panel,
        // and both FinishReached handlers, the test's own and one more, still in place.
        next.NoClick();
        _host.RunFrames(2);
        Assert.Equal(loads, SceneManager.loadCount);
        Assert.Equal(2, EventManager.FinishReachedSubscribers);
        Assert.Same(End, MainUI.Instance.currentPanel);

        Click("ContinueButton");
        _host.RunFrame();
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(1, Play.StoredInt("CurrentLevel"));
        // Raised after the load on purpose: the handler added above must have been dropped by
        // then, so stale stays 0.
        EventManager.FinishReached();
        Assert.Equal(0, stale);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>
    /// The button decides the level, whatever the result of the run: Continue stores 1 and Replay
    /// leaves 0. LevelCount reads 2 in all four cases, so it does not tell the two buttons apart.
    /// </summary>
    [Theory]
    [InlineData(false, "ContinueButton", 1)]
    [InlineData(true, "ContinueButton", 1)]
    [InlineData(false, "ReplayButton", 0)]
    [InlineData(true, "ReplayButton", 0)]
    public void Continue_advances_and_replay_keeps_the_level_after_a_win_or_a_loss(bool win, string button, int level)
    {
        BootAndStart();
        MainUI.EndGame(new EndGameStatus(0, win));
        _host.RunFrame();
        var loads = SceneManager.loadCount;
        var stale = 0;
        EventManager.OnEndGame += _ => stale++;

        Click(button);
        _host.RunFrame();
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(level, Play.StoredInt("CurrentLevel"));
        Assert.Equal(2, Play.StoredInt("LevelCount"));
        // One subscriber after the load, not two, shows that the test's own handler is gone while
        // the game has one registered.
        Assert.Equal(1, EventManager.EndGameSubscribers);
        Assert.Same(MainUI.GetPanel<StartGameMenu>(), MainUI.Instance.currentPanel);
        Assert.Equal("LEVEL " + (level + 1), MainUI.GetPanel<StartGameMenu>()!.levelText.text);
        Assert.False(Play.EndScreen.gameObject.activeSelf);
        EventManager.EndGame(new EndGameStatus(0, true));
        Assert.Equal(0, stale);
        TestGame.AssertNoErrors(_host);
    }

    /// <summary>Words that announce or promise coins the screen never pays.</summary>
    private static readonly string[] Promises = ["BONUS", "X5", "×5", "TIMES", "DOUBLE", "FREE", "REWARD", "PRIZE", "GIFT", "TAKEN", "CLAIM", "COLLECT", "GET "];

    private static List<string> ShownTexts() =>
        End.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text).ToList();

    /// <summary>
    /// Looks for substrings in the upper-cased text, so the entries in Promises must be upper case.
    /// The trailing space in "GET " lets a text ending in TARGET pass, but TARGET HIT would still
    /// match.
    /// </summary>
    private static List<string> Broken(IEnumerable<string> texts) =>
        texts.Where(t => Promises.Any(p => t.ToUpperInvariant().Contains(p))).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_text_of_the_end_screen_promises_coins_and_its_button_pays_none(bool win)
    {
        BootAndStart();
        Prefs.SetInt("Coins", 120);
        MainUI.EndGame(new EndGameStatus(0, win));
        _host.RunFrame();
        // Every text the screen was built with, shown or not, and what it shows now.
        var built = End.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        Assert.Empty(Broken(built));
        Assert.Empty(Broken(ShownTexts()));
        // After a loss the X5Button is not shown, so there is no press to check.
        if (!win) return;

        Click("X5Button");
        Assert.True(End.NextLevelPanel.clicked);
        // The press reveals a child that was hidden until now, so the shown words are checked
        // again.
        Assert.Empty(Broken(ShownTexts()));
        Assert.Equal(120, Play.StoredInt("Coins"));
        Assert.Contains(ShownTexts(), t => t.Contains("REPLAY HIDDEN"));
    }

    private static Transform Button(string name) => Play.EndButton(name);

    private static float Area(string name) => ((RectTransform)Button(name)).canvasRect.width * ((RectTransform)Button(name)).canvasRect.height;

    private static Color Colour(string name) => Button(name).GetComponent<Image>()!.color;

    private static string Words(string name) => Button(name).GetComponentInChildren<Text>()!.text;

    [Theory]
    [InlineData(true, "ContinueButton", "ReplayButton", "CONTINUE", "REPLAY")]
    [InlineData(false, "ReplayButton", "ContinueButton", "REPLAY", "SKIP LEVEL")]
    public void The_main_button_is_big_green_and_pressed_by_enter_after_a_win_continue_after_a_loss_replay(bool win, string main, string lesser, string mainWords, string lesserWords)
    {
        BootAndStart(stored: 2);
        MainUI.EndGame(new EndGameStatus(0, win));
        _host.RunFrame();
        // The colour is read from the ContinueButton asset, so after a loss REPLAY has to take on
        // the green that the asset gives to CONTINUE.
        var green = TestGame.Assets.Ui["EndPanel/NextLevelPanel/ContinueButton"].Color;
        Assert.True(Button(main).gameObject.activeInHierarchy);
        Assert.True(Button(lesser).gameObject.activeInHierarchy);
        Assert.Equal(mainWords, Words(main));
        Assert.Equal(lesserWords, Words(lesser));
        Assert.Equal(green, Colour(main));
        Assert.NotEqual(green, Colour(lesser));
        Assert.True(Area(main) > Area(lesser) * 1.5f, $"{main} is not the bigger button");
        // After a loss there is nothing to hide REPLAY for: the button is not offered.
        Assert.Equal(win, Button("X5Button").gameObject.activeInHierarchy);
        var widgets = WidgetRects.Shown("EndPanel");
        Assert.Empty(WidgetRects.Overlaps(widgets));

        var loads = SceneManager.loadCount;
        // Enter is tapped without moving the focus first, so it must reach the main button by
        // default. Both buttons load a scene, so the stored level tells which one was pressed:
        // from 2, CONTINUE gives 3 and REPLAY keeps 2.
        _host.Input!.KeyTap(Key.Enter);
        _host.RunFrames(2);
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(win ? 3 : 2, Play.StoredInt("CurrentLevel"));
        TestGame.AssertNoErrors(_host);
    }
}
