/*
 * Boots the game headless with the automatic player as its input and expects the run to start
 * within 120 frames; the polled condition also logs the input state, whose last ten entries
 * explain a timeout.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.character;

public class AutoPlayTests
{
    [Fact]
    public void The_automatic_player_starts_the_run()
    {
        var player = new AutoPlayer();
        using var host = new HeadlessHost(new HeadlessOptions { Input = player });
        TestGame.Boot(host);
        var log = new List<string>();
        var ok = host.RunUntil(() =>
        {
            log.Add($"{Time.frameCount} held={Input.GetMouseButton(0)} down={Input.GetMouseButtonDown(0)} pos={Input.mousePosition} hit={host.Engine.LastUiHitName()}");
            return GameController.Instance.GameStarted;
        }, 120);
        Assert.True(ok, string.Join("\n", log.TakeLast(10)));
    }
}
