/*
 * Runs the real game scene with an AutoPlayer as the host's input. One test checks that it gets
 * the run started, the other that a course with its end removed does not make it allocate without
 * limit.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.autoplay;

public class AutoPlayTests
{
    [Fact]
    public void The_automatic_player_starts_the_run()
    {
        var player = new AutoPlayer();
        using var host = new HeadlessHost(new HeadlessOptions { Input = player });
        TestGame.Boot(host);
        var log = new List<string>();
        // The condition also logs the input state whenever it is evaluated, so a failure can show
        // the last ten entries.
        var ok = host.RunUntil(() =>
        {
            log.Add($"{Time.frameCount} held={Input.GetMouseButton(0)} down={Input.GetMouseButtonDown(0)} pos={Input.mousePosition} hit={host.Engine.LastUiHitName()}");
            return GameController.Instance.GameStarted;
        }, 120);
        Assert.True(ok, string.Join("\n", log.TakeLast(10)));
    }

    [Fact]
    public void A_course_without_an_end_costs_the_automatic_player_a_bounded_read()
    {
        var player = new AutoPlayer();
        using var host = new HeadlessHost(new HeadlessOptions { Input = player });
        TestGame.Boot(host);
        Assert.True(host.RunUntil(() => GameController.Instance.GameStarted, 120));
        host.RunFrame();
        // The player reads the course in its next frame, and nothing marks where it ends: no finish line, no steps.
        GameObject.FindWithTag("FinishPoint")!.SetActive(false);
        foreach (var step in Object.FindObjectsOfType<FinishTrigger>()) step.gameObject.SetActive(false);
        Assert.Empty(Object.FindObjectsOfType<FinishTrigger>());
        // This counter adds up what the current thread allocates and does not fall when memory is
        // collected, so short-lived garbage counts too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 16 MiB over 30 frames, about half a MiB a frame.
        Assert.InRange(allocated, 0, 16L << 20);
        Assert.NotEqual("", player.LastDecision);
        TestGame.AssertNoErrors(host);
    }
}
