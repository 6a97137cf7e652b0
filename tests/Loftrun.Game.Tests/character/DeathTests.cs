/*
 * Follows a lost run from the hit to the end screen, and checks the ragdoll, the runner and the
 * end-panel camera against their timings. The main test runs into a hazard, records a Sample of
 * the whole state after each frame and only then looks through the list for the moments at which
 * something changed. All sample times count from the hit. The other tests check that a replay
 * cancels the steps still to come, and that the end camera follows the runner as long as the run
 * is not lost.
 */
using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.character;

/// <summary>The lost run: collapse as a ragdoll, a stage away from the course, a float with a balloon, a fall; and the end-panel camera.</summary>
public class DeathTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private enum Ragdoll { AtRest, Active, Held, Mixed }

    /// <summary>
    /// The order matters: bones at rest also meet the condition for Held, which ignores collisions
    /// and frozen rotation, so the stricter AtRest is tested first. Mixed means that the bones
    /// disagree, as after a change that reached only some of them.
    /// </summary>
    private Ragdoll RagdollState()
    {
        var bones = _f.RagdollBones();
        if (bones.All(b => b.isKinematic && !b.useGravity && !b.detectCollisions && b.freezeRotation)) return Ragdoll.AtRest;
        if (bones.All(b => !b.isKinematic && b.useGravity && b.detectCollisions && !b.freezeRotation)) return Ragdoll.Active;
        if (bones.All(b => b.isKinematic && !b.useGravity)) return Ragdoll.Held;
        return Ragdoll.Mixed;
    }

    /// <summary>A bone below the hips (the hips themselves are turned by the runner every frame once the run has ended).</summary>
    private Transform Chest => _f.RagdollBones().Single(b => b.name == "chest").transform;

    private sealed record Sample(float T, Ragdoll Ragdoll, Vector3 Position, bool Gravity, bool Animator, bool IsLose, bool GameEnded,
        bool EndScreen, Vector3 Camera, bool CameraFollows, bool FinishBalloon, bool BalloonBurst, CharacterAnimations Animation, Quaternion Chest, Quaternion HipsWorld);

    /// <summary>
    /// Reads everything at one moment, with the time given relative to since; passing 0 gives plain
    /// game time.
    /// </summary>
    private Sample Take(float since)
    {
        var death = _f.Runner.GetComponent<DeathController>()!;
        var camera = death.endPanelCamera.GetComponent<EndPanelCamera>()!;
        // The finish balloon stays inactive until the finale, so its pieces are found only when
        // inactive objects are included.
        var pieces = _f.Runner.finishBalloon.GetComponentsInChildren<BurstBehaviour>(includeInactive: true);
        return new Sample(Time.time - since, RagdollState(), _f.Position, _f.Runner.rigidbody.useGravity, death.animator.enabled,
            _f.Game.IsLose, _f.Game.GameEnded, MainUI.GetPanel<EndGameMenu>()!.gameObject.activeSelf,
            camera.transform.position, camera.enabled, _f.Runner.finishBalloon.activeSelf,
            pieces.All(p => p.renderer is { enabled: false }), _f.Runner.AnimationController.PreAnimation, Chest.localRotation, _f.Runner.hips.rotation);
    }

    /// <summary>The first sample (after <paramref name="from"/>) where <paramref name="changed"/> holds.</summary>
    private static Sample When(List<Sample> samples, float from, Func<Sample, bool> changed, string what)
        => samples.FirstOrDefault(s => s.T > from && changed(s)) ?? throw new Xunit.Sdk.XunitException($"{what} never happened");

    private static void AssertTilt(Quaternion before, Quaternion after)
    {
        // Multiplying by the inverse on the left gives the turn in the bone's own axes, whatever
        // way the bone was facing before.
        var turn = Quaternion.Normalize(Quaternion.Inverse(before) * after);
        var match = MathF.Abs(Quaternion.Dot(turn, Rotation.Euler(20f, 0f, 0f)));
        // The dot product belongs to half the angle, so 0.9999 allows an error of about 1.6
        // degrees.
        Assert.True(match > 0.9999f, $"the bone turned by {turn} instead of 20 degrees about its x axis");
    }

    /// <summary>
    /// A step can only happen on a frame, so it may be off by one frame time; the extra thousandth
    /// covers rounding.
    /// </summary>
    private void AssertAbout(float seconds, Sample s, string what)
        => Assert.True(MathF.Abs(s.T - seconds) <= _f.Dt + 1e-3f, $"{what} at {s.T} s, expected {seconds} s");

    [Fact]
    public void A_lost_run_plays_the_ragdoll_sequence_on_its_timings_and_the_end_camera_is_placed_once()
    {
        _f.StartOnFlat(Hazard(10f, 1f, 0f, 1.2f));
        Assert.Equal(Ragdoll.AtRest, RagdollState());
        var endCamera = _f.Runner.GetComponent<DeathController>()!.endPanelCamera;
        var cameraConfig = endCamera.GetComponent<EndPanelCamera>()!;

        var beforeHit = Take(0f);
        while (!_f.Has(Flag.IS_DAMAGING))
        {
            Assert.Equal(Ragdoll.AtRest, RagdollState());
            // Taken before the frame is run, so that when the loop ends this holds the last pose
            // before the hit. The first tilt is measured against it.
            beforeHit = Take(0f);
            _f.Host.RunFrame();
            Assert.True(_f.Host.Frame < 200, "never reached the hazard");
        }
        var hitTime = Time.time;
        var samples = new List<Sample> { Take(hitTime) };
        // The recording has to reach past the last step at 4.5 seconds, with some frames left to
        // show that the ragdoll then stays held.
        for (var i = 0; i < 5 * 60; i++)
        {
            _f.Host.RunFrame();
            samples.Add(Take(hitTime));
        }

        // 0 s: the ragdoll takes over, the runner's gravity on, the end camera switched on.
        var hit = samples[0];
        Assert.Equal(Ragdoll.Active, hit.Ragdoll);
        Assert.True(hit.Gravity);
        Assert.False(hit.Animator);
        Assert.True(endCamera.activeSelf);
        Assert.False(hit.IsLose || hit.GameEnded || hit.EndScreen);
        Assert.False(beforeHit.IsLose);
        AssertTilt(beforeHit.Chest, hit.Chest);

        // 0.5 s: held on the stage, the run lost, the end screen open.
        var staged = When(samples, 0f, s => s.Ragdoll != Ragdoll.Active, "holding the ragdoll");
        AssertAbout(0.5f, staged, "the stage");
        // When finds only the first change, so the samples before it are checked too: the ragdoll
        // stays active right up to the stage.
        Assert.All(samples.Where(s => s.T < staged.T), s => Assert.Equal(Ragdoll.Active, s.Ragdoll));
        Assert.All(samples.Where(s => s.T < staged.T), s => Assert.False(s.IsLose || s.GameEnded || s.EndScreen));
        Assert.Equal(Ragdoll.Held, staged.Ragdoll);
        MovementTests.AssertNear(DeathController.StagePosition, staged.Position, "the stage");
        Assert.Equal(new Vector3(200f, 0f, 0f), DeathController.StagePosition);
        Assert.False(staged.Gravity);
        Assert.True(staged.Animator);
        Assert.Equal(CharacterAnimations.FLYING, staged.Animation);
        Assert.True(staged.IsLose && staged.GameEnded && staged.EndScreen);

        // The end camera: placed once, at the lose offset from the runner on the stage, then left there.
        MovementTests.AssertNear(DeathController.StagePosition + cameraConfig.loseOffset, staged.Camera, "the lost view");
        // The camera component is disabled after placing the view, which is why the view stays put
        // while the runner goes on moving on the stage.
        Assert.False(staged.CameraFollows);
        MovementTests.AssertNear(cameraConfig.loseRotation, endCamera.transform.eulerAngles, "the lost view's angles", 1e-2f);
        Assert.All(samples.Where(s => s.T >= staged.T), s => MovementTests.AssertNear(staged.Camera, s.Camera, $"the camera at {s.T} s"));

        // 1.5 s: the ragdoll falls again, with a fresh tilt of 20° about each bone's x axis.
        var fall = When(samples, staged.T, s => s.Ragdoll != Ragdoll.Held, "the second fall");
        AssertAbout(1.5f, fall, "the second fall");
        Assert.Equal(Ragdoll.Active, fall.Ragdoll);
        Assert.True(fall.Gravity);
        Assert.False(fall.Animator);
        // The sample just before the fall serves as the reference: the position must not jump, and
        // the new tilt is measured from the held pose.
        var held = samples[samples.IndexOf(fall) - 1];
        Assert.Equal(held.Position, fall.Position);
        AssertTilt(held.Chest, fall.Chest);

        // 4.5 s: held for good.
        var end = When(samples, fall.T, s => s.Ragdoll != Ragdoll.Active, "the end of the fall");
        AssertAbout(4.5f, end, "the end of the fall");
        Assert.Equal(Ragdoll.Held, end.Ragdoll);
        Assert.False(end.Gravity);
        Assert.All(samples.Where(s => s.T >= end.T), s => Assert.Equal(Ragdoll.Held, s.Ragdoll));

        // Meanwhile the runner's own finale: the balloon shown about 1 s after the hit, popped about 1 s later.
        var shown = When(samples, 0f, s => s.FinishBalloon, "the finish balloon");
        // The balloon is allowed two frames either way, and its pop is then timed from the moment
        // it was shown, so the first deviation does not add to the second.
        Assert.InRange(shown.T, 1f - 2 * _f.Dt, 1f + 2 * _f.Dt);
        Assert.Equal(CharacterAnimations.FLYING, shown.Animation);
        var popped = When(samples, shown.T, s => s.BalloonBurst, "the balloon's pop");
        Assert.InRange(popped.T - shown.T, 1f - _f.Dt - 1e-3f, 1f + _f.Dt + 1e-3f);
        Assert.Equal(CharacterAnimations.FALLING01, popped.Animation);
        // ...and one frame of falling.
        Assert.Equal(samples[samples.IndexOf(popped) - 1].Position.Z + 1.5f * _f.UpSpeed * _f.Dt, popped.Position.Z, 3);

        // Once lost, the hips are held turned backwards over whatever the ragdoll does.
        Assert.All(samples.Where(s => s.IsLose), s => Assert.True(MathF.Abs(Quaternion.Dot(s.HipsWorld, Rotation.AngleAxis(180f, Vector3.UnitY))) > 0.9999f,
            $"hips at {s.T} s: {s.HipsWorld}"));
        TestGame.AssertNoErrors(_f.Host);
    }

    /// <summary>
    /// The end screen opens half a second after the hit, so the replay starts while the second fall
    /// at 1.5 seconds and the final hold at 4.5 seconds are still to come.
    /// </summary>
    [Fact]
    public void Replaying_from_the_end_screen_drops_the_rest_of_the_sequence()
    {
        _f.StartOnFlat(Hazard(10f, 1f, 0f, 1.2f));
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 2f, "running into the hazard");
        _f.RunUntil(() => MainUI.GetPanel<EndGameMenu>()!.gameObject.activeSelf, 1f, "the end screen");
        var lost = _f.Runner;
        MainUI.GetPanel<EndGameMenu>()!.NextLevelPanel.NoClick();
        // The replay takes a frame to replace the level, after which the old runner is destroyed
        // and Character.Instance is a new one.
        _f.Host.RunFrame();
        Assert.True(lost.IsDestroyed);

        var fresh = Character.Instance;
        Assert.NotSame(lost, fresh);
        // Five seconds cover the times of all the dropped steps. One that survived would show as a
        // ragdoll leaving its rest, an ended game or a visible finish balloon.
        for (var i = 0; i < 5 * 60; i++)
        {
            _f.Host.RunFrame();
            Assert.Equal(Ragdoll.AtRest, RagdollState());
            Assert.False(_f.Game.GameEnded);
            Assert.False(fresh.finishBalloon.activeSelf);
        }
        // The stage lies at x = 200, so an x of 0 shows that the new runner was not carried off to
        // it.
        Assert.Equal(0f, _f.Position.X, 3);
        Assert.True(_f.Runner.GetComponent<DeathController>()!.animator.enabled);
        TestGame.AssertNoErrors(_f.Host);
    }

    [Fact]
    public void Until_the_run_is_lost_the_end_camera_follows_the_runner_from_the_win_view()
    {
        _f.StartOnFlat();
        _f.Host.RunSeconds(1f);
        var camera = _f.Runner.GetComponent<DeathController>()!.endPanelCamera.GetComponent<EndPanelCamera>()!;
        // The component stays enabled as long as it follows; on a lost run it is switched off once
        // the view is placed.
        Assert.True(camera.enabled);
        // It is placed in the per-frame updates, before the runner makes this frame's step.
        var expected = _f.Position - new Vector3(0f, 0f, _f.Speed * _f.Dt) + camera.winOffset;
        MovementTests.AssertNear(expected, camera.transform.position, "the win view", 1e-3f);
        MovementTests.AssertNear(camera.winRotation, camera.transform.eulerAngles, "the win view's angles", 1e-2f);
    }
}
