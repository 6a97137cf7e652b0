/*
 * Drops a hurt runner from several heights at several frame lengths and tracks its lowest height
 * over about 8 seconds of frames, so that a long frame's big fall step cannot dip through the
 * ground unnoticed.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.character;

public class GroundTests
{
    [Theory]
    [InlineData(1f / 60f, 2f)]
    [InlineData(1f / 60f, 150f)]
    [InlineData(1f / 20f, 40f)]
    [InlineData(0.2f, 150f)]
    [InlineData(1f / 3f, 150f)]
    public void A_runner_pulled_down_by_gravity_never_sinks_into_the_ground(float frameTime, float height)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        TestGame.Boot(host);
        host.RunFrame();
        var runner = Character.Instance;
        GameController.Instance.GameStarted = true;
        // A knocked-back runner: gravity on, no movement of its own.
        runner.state = Character.State.IS_DAMAGING;
        runner.rigidbody.useGravity = true;
        runner.transform.position = new Vector3(0f, height, 10f);
        var lowest = float.MaxValue;
        for (var i = 0; i < (int)(8f / frameTime); i++)
        {
            // Set again before each frame because a knockback ends by itself; once the flag
            // cleared, ordinary movement would take over from gravity.
            runner.state = Character.State.IS_DAMAGING;
            host.RunFrame();
            lowest = MathF.Min(lowest, runner.transform.position.Y);
        }
        Assert.InRange(lowest, -0.05f, height);
        Assert.InRange(runner.transform.position.Y, -0.05f, 0.05f);
    }
}
