/*
 * Follows one lost run from the start press to the scene after the end screen. The loss comes in
 * two steps: the level_finish event and the ragdoll come at once, while the ended flags and the
 * end screen follow half a second later. The test then clicks one of the two buttons and checks
 * the stored progress and the new scene.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.flow;

/// <summary>
/// A lost level on the real scene: after the start press nobody touches the screen, so the hazard
/// takes the collected balloons one by one and then hits with an empty reserve.
/// </summary>
public class LostRoadTests
{
    [Theory]
    [InlineData("ReplayButton", 0)]
    [InlineData("ContinueButton", 1)]
    public void A_lost_level_reports_at_once_falls_apart_and_opens_the_end_screen_half_a_second_later(string button, int nextLevel)
    {
        using var host = new HeadlessHost();
        TestGame.Boot(host);
        host.RunFrames(2);
        TestGame.PressStart(host);
        var game = GameController.Instance;
        var bag = Play.Runner.balloonsBag;
        var death = Play.Runner.GetComponent<DeathController>()!;
        var end = Play.EndScreen;
        var endGames = new List<EndGameStatus>();
        EventManager.OnEndGame += endGames.Add;

        var reserveBefore = -1;
        // Runs until the finish event appears, for at most 3600 frames. The reserve is noted only
        // while there is no event yet, so it ends as the count seen just before the loss.
        Assert.True(host.RunUntil(() =>
        {
            if (Play.Events("level_finish").Count == 0) reserveBefore = bag.collectedBalloons.Count;
            return Play.Events("level_finish").Count > 0;
        }, 60 * 60));
        var lostAt = Time.frameCount;
        var timeAtLoss = game.gameTime;
        Assert.Equal(0, reserveBefore);
        // Each balloon absorbs one hit, so the losing hit is one more than the balloons could pay
        // for.
        Assert.True(RunRecord.Hits > RunRecord.BalloonsCollected);
        Assert.True(RunRecord.BalloonsCollected > 0);
        var finish = Assert.Single(Play.Events("level_finish"));
        Assert.Equal(new object?[] { 1, 1, 1, "false", "lose", (int)timeAtLoss }, Play.Values(finish));
        Assert.True(death.RagdollActive);
        Assert.False(game.GameEnded);
        Assert.False(game.IsLose);
        Assert.False(end.gameObject.activeSelf);

        var shownAt = -1;
        for (var i = 0; i < 60 && shownAt < 0; i++)
        {
            host.RunFrame();
            if (end.gameObject.activeSelf) shownAt = Time.frameCount;
            else Assert.False(game.GameEnded);
        }
        // Half a second is 30 frames, with one frame of leeway. If the screen did not open,
        // shownAt is still -1 and this fails.
        Assert.InRange(shownAt - lostAt, 29, 30);
        Assert.True(game.IsLose);
        Assert.True(game.GameEnded);
        // The game time ran on until the screen opened.
        Assert.InRange(game.gameTime - timeAtLoss, 0.45f, 0.51f);
        Assert.Same(end, MainUI.Instance.currentPanel);
        Assert.True(end.losePanel.activeSelf);
        Assert.False(end.winPanel.activeSelf);
        Assert.False(end.Status.win);
        // A loss opens the screen without raising OnEndGame, so the list stays empty.
        Assert.Empty(endGames);

        // Time enough for a repeated finish event or a late OnEndGame to show up.
        host.RunSeconds(3f);
        Assert.Equal("LEVEL 1", end.loseLevelText.text);
        Assert.Single(Play.Events("level_finish"));
        Assert.Empty(endGames);
        Assert.Equal(0, Play.StoredInt("CurrentLevel"));

        var loads = SceneManager.loadCount;
        Play.Click(host, host.Input!, Play.EndButton(button));
        host.RunFrame();
        Assert.Equal(loads + 1, SceneManager.loadCount);
        // Replay keeps level 0 and continue stores 1; either way the load counts as a second
        // start.
        Assert.Equal(nextLevel, Play.StoredInt("CurrentLevel"));
        Assert.Equal(2, Play.StoredInt("LevelCount"));
        // The one subscriber belongs to the new scene: the handler this test added went with the
        // load.
        Assert.Equal(1, EventManager.EndGameSubscribers);
        Assert.Equal(nextLevel, LevelManager.levelIndex);
        Assert.Equal("LEVEL " + (nextLevel + 1), MainUI.GetPanel<StartGameMenu>()!.levelText.text);
        Assert.False(GameController.Instance.IsLose);
        TestGame.AssertNoErrors(host);
    }
}
