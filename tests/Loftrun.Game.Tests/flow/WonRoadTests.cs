using DefaultNamespace;

namespace Loftrun.Game.Tests.flow;

/// <summary>
/// A won level from the start panel to the next level's start panel, on the real scene: the automatic
/// player runs the course through the pointer, then a scripted click presses the continue button.
/// </summary>
public class WonRoadTests
{
    private const int Wallet = 25;

    [Fact]
    public void A_won_level_reports_at_once_shows_the_end_screen_two_seconds_later_and_continue_loads_the_next_level()
    {
        var hand = new HandOverInput(new AutoPlayer());
        using var host = new HeadlessHost(new HeadlessOptions { Input = hand });
        TestGame.Boot(host, assets: Play.KeepStoredWallet);
        Prefs.SetInt("CoinsCount", Wallet);
        host.RunFrame();

        var start = MainUI.GetPanel<StartGameMenu>()!;
        var gameplay = MainUI.GetPanel<GameplayMenu>()!;
        var end = Play.EndScreen;
        var game = GameController.Instance;
        Assert.Equal("LEVEL 1", start.levelText.text);
        Assert.Same(start, MainUI.Instance.currentPanel);
        Assert.True(start.gameObject.activeSelf);
        var endGames = new List<EndGameStatus>();
        EventManager.OnEndGame += endGames.Add;
        var finishes = 0;
        EventManager.OnFinishReached += () => finishes++;

        // (1) The press on the start widget starts the run and reports its start.
        Assert.True(host.RunUntil(() => game.GameStarted, 120));
        Assert.Equal("TapToStartButton", host.Engine.LastUiHitName());
        Assert.Same(gameplay, MainUI.Instance.currentPanel);
        Assert.False(start.gameObject.activeSelf);
        // The gameplay panel opened by the press starts, and reports, in the next frame.
        host.RunFrame();
        var levelStart = Assert.Single(Play.Events("level_start"));
        Assert.Equal(new object?[] { 1, 1, 1, "false" }, Play.Values(levelStart));
        Assert.Empty(Play.Events("level_finish"));

        // (2)–(4) The run up to the finish line: the camera turns and the runner speeds up.
        var line = Play.FinishLine();
        var camera = Camera.main!.GetComponent<CameraController>()!;
        Assert.True(host.RunUntil(() => line.finished, 60 * 60));
        Assert.Equal(1, finishes);
        Assert.True(camera.rotate);
        Assert.Equal(camera.centeredDelta, camera.delta);
        Assert.Equal(1.2f, Play.Runner.boost);
        Assert.False(game.GameEnded);
        Assert.Empty(Play.Events("level_finish"));

        // (5), (6) A step or the chest wins: reported in the same frame, paid into the run-reward wallet only.
        Assert.True(host.RunUntil(() => game.GameEnded, 60 * 30));
        var wonAt = Time.frameCount;
        // From here on the test's own pointer: nobody else presses the end-of-level screen.
        var scripted = new ScriptedInput();
        hand.Current = scripted;
        var finish = Assert.Single(Play.Events("level_finish"));
        Assert.Equal(new object?[] { 1, 1, 1, "false", "win", (int)game.gameTime }, Play.Values(finish));
        Assert.True(game.gameTime > 10f);
        Assert.False(game.IsLose);
        Assert.True(RunRecord.FinishTouched);
        var reward = RunRecord.Reward;
        Assert.True(reward == 500 && RunRecord.Chest || reward == 10 * RunRecord.Step);
        Assert.Equal(10 * RunRecord.CoinsCollected + reward, Play.StoredInt("Coins"));
        Assert.Equal(Wallet, Play.StoredInt("CoinsCount"));
        Assert.Empty(Play.Runner.balloonsBag.collectedBalloons);
        Assert.Same(gameplay, MainUI.Instance.currentPanel);

        // The end-of-level screen 2 s after the win, not before; the end-of-game event with it.
        var shownAt = -1;
        for (var i = 0; i < 200 && shownAt < 0; i++)
        {
            host.RunFrame();
            if (end.gameObject.activeSelf) shownAt = Time.frameCount;
            else Assert.Empty(endGames);
        }
        Assert.InRange(shownAt - wonAt, 119, 120);
        Assert.Equal(new[] { new EndGameStatus(0, true) }, endGames);
        Assert.Same(end, MainUI.Instance.currentPanel);
        Assert.False(gameplay.gameObject.activeSelf);
        Assert.True(end.winPanel.activeSelf);
        Assert.False(end.losePanel.activeSelf);
        host.RunFrame();
        Assert.Equal("LEVEL 1", end.winLevelText.text);
        Assert.False(RenderSettings.fog);
        // The reward flight has landed: the counter shows the wallet, coins and reward.
        Assert.Equal(Play.StoredInt("Coins").ToString(), CoinsTakeUI.Instance.toAddText.text);
        Assert.Single(Play.Events("level_finish"));

        // (7) Continue: the stored level advances, the hub is emptied, the scene is loaded again.
        var loads = SceneManager.loadCount;
        Play.Click(host, scripted, Play.EndButton("ContinueButton"));
        host.RunFrame();
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(1, Play.StoredInt("CurrentLevel"));
        Assert.Equal(2, Play.StoredInt("LevelCount"));
        Assert.Equal(1, EventManager.EndGameSubscribers);
        Assert.Equal(1, EventManager.FinishReachedSubscribers);
        EventManager.FinishReached();
        Assert.Equal(1, finishes);
        Assert.Equal(1, LevelManager.levelIndex);
        Assert.True(LevelManager.Instance.levels[1].activeSelf);
        Assert.Same(MainUI.GetPanel<StartGameMenu>(), MainUI.Instance.currentPanel);
        Assert.Equal("LEVEL 2", MainUI.GetPanel<StartGameMenu>()!.levelText.text);
        Assert.False(GameController.Instance.GameStarted);
        Assert.Equal(Wallet, Play.StoredInt("CoinsCount"));
        TestGame.AssertNoErrors(host);
    }
}
