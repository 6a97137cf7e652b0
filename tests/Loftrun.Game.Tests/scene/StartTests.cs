/*
 * Boots the first level and follows it from the waiting start panel into the run. The state before
 * the press is checked first, so that the changes afterwards can be put down to the press.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.scene;

public class StartTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_start_panel_names_the_level_and_a_press_on_the_start_widget_begins_the_run()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        var start = MainUI.GetPanel<StartGameMenu>()!;
        Assert.True(start.gameObject.activeInHierarchy);
        Assert.Equal("LEVEL 1", start.levelText.text);
        Assert.False(GameController.Instance.GameStarted);

        TestGame.PressStart(_host);
        Assert.True(GameController.Instance.GameStarted);
        Assert.False(start.gameObject.activeInHierarchy);
        Assert.True(MainUI.GetPanel<GameplayMenu>()!.gameObject.activeInHierarchy);
        _host.RunFrames(2);
        Assert.Null(GameObject.Find("TapToStartButton"));
        var levelStart = Assert.Single(Analytics.Client.Reported, e => e.Name == "level_start");
        // The values are compared by position and by type: three whole numbers, then the text
        // "false", which a boolean would not match.
        Assert.Equal(new object?[] { 1, 1, 1, "false" }, levelStart.Parameters.Select(p => p.Value).ToArray());
        TestGame.AssertNoErrors(_host);
    }
}
