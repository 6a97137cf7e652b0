/*
 * Checks the follow camera frame by frame, in a scene built by code with just a run controller, a
 * runner and the camera. Build places the camera at a known offset, and the tests then move the
 * runner by hand and work out where the next frame must put the camera. Raising
 * EventManager.FinishReached switches it to the finish view, with another offset, another speed
 * and a rotation towards the runner's direction. The easing depends on the frame time, which is
 * why Build takes it as a parameter.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.character;

/// <summary>The follow camera on a small scene: a runner, the run controller and the camera behind it.</summary>
public class CameraControllerTests
{
    private static readonly Vector3 SceneOffset = new(3f, 5.5f, -9f);
    /// <summary>
    /// Its x of 0 differs from the 3 of the scene offset. The finish view therefore has a sideways
    /// distance to close, and that distance decides when it speeds up.
    /// </summary>
    private static readonly Vector3 Centred = new(0f, 4f, -13f);

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public CameraController Camera = null!;
        public Transform Runner = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Statics are reset before the host exists, so that event subscriptions and instances of an
    /// earlier test do not leak into this one. The camera is placed relative to the runner, which
    /// makes the offset it records equal to SceneOffset.
    /// </summary>
    private static Rig Build(float frameTime = 1f / 60f, float runnerYaw = 0f)
    {
        TestGame.ResetStatics();
        var rig = new Rig { Host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime }) };
        rig.Host.Boot(() =>
        {
            new GameObject("Game").AddComponent<GameController>();
            var runner = new GameObject("Runner");
            runner.transform.position = new Vector3(0f, 0f, 10f);
            runner.transform.eulerAngles = new Vector3(0f, runnerYaw, 0f);
            runner.AddComponent<Character>();
            var cam = new GameObject("Main Camera");
            cam.transform.position = runner.transform.position + SceneOffset;
            cam.transform.eulerAngles = new Vector3(16f, 10f, 0f);
            var follow = cam.AddComponent<CameraController>();
            follow.target = runner.transform;
            follow.centeredDelta = Centred;
            rig.Camera = follow;
            rig.Runner = runner.transform;
        });
        return rig;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle, hence the factor 2 below. Its absolute
        // value is taken because q and -q are the same rotation, and it is capped at 1 because
        // rounding could push it higher and make Acos return NaN.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    [Fact]
    public void Creation_records_the_scene_offset_and_the_default_speed()
    {
        using var rig = Build();
        Assert.Equal(10f, rig.Camera.speed);
        Assert.Equal(5f, rig.Camera.rotationSpeed);
        Assert.Equal(10f, rig.Camera.defaultSpeed);
        Assert.False(rig.Camera.rotate);
        Assert.True(Vector3.Distance(SceneOffset, rig.Camera.delta) < 1e-5f);
        Assert.Equal(1, EventManager.FinishReachedSubscribers);
    }

    /// <summary>
    /// The fraction is the frame time times the speed of 10, capped at 1: 1/60 s gives 1/6 and 0.05
    /// s gives 0.5, while 0.25 s would give 2.5 and is held at 1, so the camera does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f / 6f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.25f, 1f)]
    public void Each_frame_covers_dt_times_speed_of_the_way_and_lands_exactly_from_a_tenth_of_a_second(float frameTime, float fraction)
    {
        using var rig = Build(frameTime);
        rig.Host.RunFrame();
        var from = rig.Camera.transform.position;
        rig.Runner.position += new Vector3(1.5f, 2f, 6f);
        var goal = rig.Runner.position + rig.Camera.delta;
        rig.Host.RunFrame();
        var at = rig.Camera.transform.position;
        // A full step must land on the goal exactly; partial steps are allowed a small rounding
        // error.
        if (fraction >= 1f) Assert.Equal(goal, at);
        else Assert.True(Vector3.Distance(from + (goal - from) * fraction, at) < 1e-4f, $"at {at}, expected {from + (goal - from) * fraction}");
    }

    [Fact]
    public void Before_the_finish_the_rotation_set_in_the_scene_is_kept()
    {
        using var rig = Build();
        var rotation = rig.Camera.transform.rotation;
        for (var i = 0; i < 90; i++)
        {
            rig.Runner.position += new Vector3(0.1f * MathF.Sin(i), 0.05f, 0.15f);
            rig.Host.RunFrame();
        }
        Assert.Equal(rotation, rig.Camera.transform.rotation);
        // The camera trails a moving runner. Closing a sixth of the gap each frame leaves a lag of
        // five frames' movement, here about 5 × 0.158 = 0.79 units plus the sway, so 1.5 leaves
        // some room.
        Assert.True(Vector3.Distance(rig.Runner.position + SceneOffset, rig.Camera.transform.position) < 1.5f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Without_a_target_the_camera_stays_where_it_is(bool destroyed, bool finishView)
    {
        using var rig = Build();
        rig.Host.RunFrames(3);
        // The finish view moves and turns the camera in its own way, so a missing target has to be
        // handled there as well.
        if (finishView) EventManager.FinishReached();
        // A place to go to, were the camera still following.
        rig.Runner.position += new Vector3(0f, 0f, 5f);
        if (destroyed)
        {
            // Destruction takes effect at the end of the frame.
            Object.Destroy(rig.Runner.gameObject);
            rig.Host.RunFrame();
        }
        else rig.Camera.target = null;
        // The reference is taken only after the frame that destroys the runner, since the camera
        // may still follow during that frame.
        var position = rig.Camera.transform.position;
        var rotation = rig.Camera.transform.rotation;
        rig.Host.RunFrames(30);
        Assert.Equal(position, rig.Camera.transform.position);
        Assert.Equal(rotation, rig.Camera.transform.rotation);
        TestGame.AssertNoErrors(rig.Host);
    }

    [Fact]
    public void The_finish_view_eases_to_the_centred_offset_slowly_until_settled_then_at_the_default_speed()
    {
        using var rig = Build();
        rig.Host.RunFrames(2);
        var cam = rig.Camera;
        EventManager.FinishReached();
        Assert.True(cam.rotate);
        Assert.Equal(Centred, cam.delta);
        Assert.Equal(5f, cam.speed);

        var goal = rig.Runner.position + Centred;
        var dt = 1f / 60f;
        var slowFrames = 0;
        var settledAt = -1;
        for (var frame = 0; frame < 120; frame++)
        {
            var before = cam.transform.position;
            // The runner stands at x = 0 and the centred offset has x = 0, so the camera's own x
            // is its sideways distance from the goal. It is read before the frame, because that
            // position decides the speed used within it.
            var settled = MathF.Abs(before.X) <= 0.4f;
            rig.Host.RunFrame();
            var rate = settled ? 10f : 5f;
            Assert.Equal(rate, cam.speed);
            var expected = before + (goal - before) * (dt * rate);
            Assert.True(Vector3.Distance(expected, cam.transform.position) < 1e-4f, $"frame {frame}: at {cam.transform.position}, expected {expected}");
            if (settled && settledAt < 0) settledAt = frame;
            // The distance after n slow frames is 3 × (11/12)^n, which first falls below 0.4 at n
            // = 24.
            if (!settled) slowFrames++;
        }
        // From x = 3 at a twelfth of the way per frame it takes a couple of dozen frames to come within 0.4.
        Assert.InRange(slowFrames, 20, 30);
        Assert.True(settledAt > 0);
        Assert.True(Vector3.Distance(goal, cam.transform.position) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void The_finish_view_turns_to_look_along_the_runner_s_direction_of_travel(float runnerYaw)
    {
        using var rig = Build(runnerYaw: runnerYaw);
        rig.Host.RunFrames(2);
        var look = Rotation.LookRotation(rig.Runner.forward, Vector3.UnitY);
        var start = AngleBetween(rig.Camera.transform.rotation, look);
        // A clear angle to begin with is needed, because the next check divides by it.
        Assert.True(start > 5f);

        EventManager.FinishReached();
        rig.Host.RunFrame();
        // One frame turns about dt × rotationSpeed of the remaining angle.
        var after = AngleBetween(rig.Camera.transform.rotation, look);
        // The expected share left is 1 - 5/60, about 0.917, with a hundredth either way.
        Assert.InRange(after / start, 1f - 5f / 60f - 0.01f, 1f - 5f / 60f + 0.01f);

        rig.Host.RunSeconds(3f);
        Assert.True(AngleBetween(rig.Camera.transform.rotation, look) < 0.1f);
        Assert.True(Vector3.Distance(rig.Runner.forward, rig.Camera.transform.forward) < 1e-3f);
    }
}
