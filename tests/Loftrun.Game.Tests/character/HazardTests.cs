/*
 * Brings a runner and its balloons into contact with hazards and checks what the touch costs in
 * flags, velocity, balloons, animation and the run itself. Hazards are either part of the course
 * handed to StartOnFlat or placed with HazardAt beside a runner that is standing still. The
 * fixture _f holds the host and the scene, so a test boots or starts its course first, gives
 * balloons where it needs them, and then steps frames until a flag or count changes. xUnit builds
 * a new instance for each case, so no fixture state carries over between them. The knockback tests
 * in flight share FlyIntoHazard, which leaves the runner freshly hit with one balloon still
 * lifting.
 */
using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.character;

/// <summary>Hazards: a hit knocks the runner back and takes a reserve balloon (or the run); a touching bag balloon pops a lifting one.</summary>
public class HazardTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Rigidbody Body => _f.Runner.rigidbody;

    /// <summary>Knockback speed of a hit: an impulse of 100 on the runner's mass.</summary>
    private float KnockSpeed => 100f / Body.mass;

    private static GameObject HazardAt(Vector3 position, Vector3 size)
    {
        var go = TriggerBox("TestHazard", position, size);
        go.AddComponent<DeathTrigger>();
        return go;
    }

    /// <summary>The runner stands still (the run has not started), so the hazard meets it exactly where it is placed.</summary>
    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.3f, 1f)]
    public void A_hit_knocks_the_runner_along_the_course_away_from_the_hazard_and_level_counts_as_ahead(float hazardDz, float direction)
    {
        _f.Boot(Flat());
        _f.GiveBalloons(2);
        _f.Place(Vector3.Zero);
        _f.Host.RunFrame();
        HazardAt(new Vector3(0f, 0.9f, hazardDz), new Vector3(1f, 1f, 0.2f));
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 0.2f, "the hit");

        // An impulse changes velocity by impulse over mass, so the expected speed follows the
        // body's mass rather than a fixed number.
        Assert.Equal(direction * KnockSpeed, Body.velocity.Z, 3);
        var z = _f.Position.Z;
        _f.Host.RunFrames(6);
        // Only the direction of travel is compared; the distance covered in six frames is left
        // open.
        Assert.Equal(MathF.Sign(direction), MathF.Sign(_f.Position.Z - z));
        Assert.Single(_f.Bag.collectedBalloons);
    }

    [Fact]
    public void A_hit_with_a_reserve_drops_the_newest_balloon_and_knocks_the_runner_back_for_0_8_s()
    {
        _f.StartOnFlat(Hazard(10f, 1f, 0f, 1.2f));
        _f.GiveBalloons(2);
        // Taken before the hit, because the hit removes this balloon from the list and it could
        // not be looked up afterwards.
        var newest = _f.Bag.collectedBalloons[1];
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 2f, "running into the hazard");
        var hitAt = Time.time;

        // Compares the whole state, not one flag: at the moment of the hit the other flags,
        // ON_GROUND included, are gone.
        Assert.Equal(Flag.IS_DAMAGING, _f.Runner.state);
        Assert.Same(_f.Bag.collectedBalloons[0], Assert.Single(_f.Bag.collectedBalloons));
        // A dropped balloon lives on as a loose object: it loses its tag, moves out to the parent
        // of the bag's parent, and becomes non-kinematic so that physics can carry it down.
        Assert.False(newest.IsDestroyed);
        Assert.Equal("Untagged", newest.tag);
        Assert.Same(_f.Bag.transform.parent!.parent, newest.transform.parent);
        Assert.False(newest.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(Body.useGravity);
        Assert.Equal(-KnockSpeed, Body.velocity.Z, 3);
        Assert.Equal(CharacterAnimations.FALLING01, _f.Runner.AnimationController.PreAnimation);

        var z = _f.Position.Z;
        var droppedY = newest.transform.position.Y;
        _f.RunUntil(() => !_f.Has(Flag.IS_DAMAGING), 1f, "the end of the knockback");
        // Both ends of the knockback are noticed only at frame boundaries, so the measured time
        // may differ from 0.8 s by one frame either way; 1e-3 absorbs float rounding.
        Assert.InRange(Time.time - hitAt, 0.8f - _f.Dt - 1e-3f, 0.8f + _f.Dt + 1e-3f);
        // Gravity and velocity must both be cleared here, or physics would go on pushing the body
        // on top of the per-frame movement.
        Assert.False(Body.useGravity);
        Assert.Equal(Vector3.Zero, Body.velocity);
        Assert.True(_f.Position.Z < z - 2f, $"knocked back only from {z} to {_f.Position.Z}");
        Assert.True(newest.transform.position.Y < droppedY - 1f, "the dropped balloon falls away");
        Assert.False(_f.Game.GameEnded);
    }

    /// <summary>Flying at 13 with one lifting balloon into a hazard at the runner's height (below the balloons).</summary>
    private void FlyIntoHazard(int reserve)
    {
        _f.StartOnFlat(Hazard(25f, 1f, 12.5f, 1.5f));
        // The press is held all the way to the hazard. With the usual period, long taps would lift
        // further balloons on the way and upset the counts and the height of 13.
        InputController.Instance.longTapTreasHold = float.MaxValue;
        // The press lifts one balloon and the hit takes one from the rest. With reserve = 2, three
        // are given, one lifts, two remain, and one is left after the hit. A reserve of 0 would
        // lose the run instead, so callers pass at least 1.
        _f.GiveBalloons(reserve + 1);
        _f.PressFrame();
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 4f, "flying into the hazard");
        Assert.Equal(Flag.IS_DAMAGING, _f.Runner.state);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(reserve - 1, _f.Bag.collectedBalloons.Count);
        Assert.Equal(13f, _f.Bag.TargetHeight, 3);
        Assert.True(Body.useGravity);
        Assert.Equal(-KnockSpeed, Body.velocity.Z, 3);
    }

    [Fact]
    public void A_hit_in_flight_ends_the_flight_at_once_and_the_runner_falls_under_gravity_with_its_balloon_still_lifting()
    {
        FlyIntoHazard(reserve: 1);
        var hit = _f.Position;
        // Half of the 0.8 s knockback, so the flag must still be set and the runner is seen in
        // mid-fall.
        _f.Host.RunSeconds(0.4f);
        Assert.True(_f.Has(Flag.IS_DAMAGING));
        Assert.True(_f.Position.Y < hit.Y - 0.5f, "falls under gravity");
        Assert.True(_f.Position.Z < hit.Z - 1.5f, "is knocked back");

        _f.RunUntil(() => !_f.Has(Flag.IS_DAMAGING), 0.5f, "the end of the knockback");
        // One more frame lets ordinary movement choose its branch now that the hurt flag is gone.
        _f.Host.RunFrame();
        // The flight is not resumed: only a newly lifted balloon would set it again.
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(CharacterAnimations.FALLING01, _f.Runner.AnimationController.PreAnimation);
    }

    [Fact]
    public void A_balloon_lifted_during_the_knockback_ends_it_early()
    {
        // Two in reserve, because the hit takes one and another must be left to lift.
        FlyIntoHazard(reserve: 2);
        _f.Host.RunSeconds(0.2f);
        Assert.True(_f.Has(Flag.IS_DAMAGING));
        // Called directly instead of through a held press, so the asserts below see its effect
        // before any further frame runs.
        InputController.Instance.OnLongTap();
        Assert.False(_f.Has(Flag.IS_DAMAGING));
        Assert.True(_f.Has(Flag.FLYING));
        Assert.False(Body.useGravity);
        Assert.Equal(Vector3.Zero, Body.velocity);
        // The balloon that kept lifting through the hit, plus the one just lifted.
        Assert.Equal(2, _f.Bag.NumberOfActivatedBalloons);
        var from = _f.Position;
        _f.Host.RunFrame();
        Assert.True(_f.Position.Z > from.Z, "flies on");
    }

    [Fact]
    public void A_hit_with_an_empty_reserve_loses_the_run_without_knockback_and_the_runner_stays_hurt()
    {
        // No balloons are given, so the hit finds nothing to take.
        _f.StartOnFlat(Hazard(10f, 1f, 0f, 1.2f));
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 2f, "running into the hazard");
        Assert.Equal(Flag.IS_DAMAGING, _f.Runner.state);
        Assert.Equal(0f, Body.velocity.Z);
        Assert.Equal(CharacterAnimations.RUN, _f.Runner.AnimationController.PreAnimation);
        var finish = Assert.Single(Analytics.Client.Reported, e => e.Name == "level_finish");
        // The result is read by position, as the fifth parameter of the event, so this depends on
        // the order in which the parameters are reported.
        Assert.Equal("lose", finish.Parameters[4].Value);
        // The loss is reported on the hit itself, but the game ends later: not yet after 0.3 s,
        // and by 1.3 s at the latest.
        Assert.False(_f.Game.GameEnded);

        var z = _f.Position.Z;
        _f.Host.RunSeconds(0.3f);
        // Only the ground probe writes its flag again.
        Assert.Equal(Flag.IS_DAMAGING, _f.Runner.state & ~Flag.ON_GROUND);
        Assert.Equal(z, _f.Position.Z, 3);
        Assert.Equal(CharacterAnimations.RUN, _f.Runner.AnimationController.PreAnimation);
        Assert.False(_f.Game.GameEnded);
        _f.Host.RunSeconds(1f);
        Assert.True(_f.Game.GameEnded && _f.Game.IsLose);
        // By now 1.3 s have passed, beyond the 0.8 s after which a knockback clears this flag, so
        // a lost run keeps it.
        Assert.True(_f.Has(Flag.IS_DAMAGING));
    }

    [Fact]
    public void A_hazard_touched_while_climbing_a_block_does_no_harm()
    {
        const float blockZ = 10f;
        // On the block's face, above the height of a runner standing at its foot.
        _f.StartOnFlat(Block(blockZ, 4f, 4f), Hazard(blockZ - 0.3f, 0.3f, 2.2f, 0.8f));
        _f.GiveBalloons(2);
        _f.RunUntil(() => _f.Has(Flag.IN_OBSTACLE), 2f, "reaching the block");
        // A height of 3.2 is above the hazard but below the block's top at 4, so the runner has
        // passed the one and is still climbing the other.
        _f.RunUntil(() => _f.Position.Y > 3.2f, 3f, "climbing past the hazard");
        Assert.Equal(0, RunRecord.Hits);
        Assert.False(_f.Has(Flag.IS_DAMAGING));
        Assert.Equal(2, _f.Bag.collectedBalloons.Count);
        Assert.Equal(CharacterAnimations.CLIMB, _f.Runner.AnimationController.PreAnimation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bag_balloon_touching_a_hazard_pops_the_first_lifting_balloon_if_any(bool lifting)
    {
        _f.Boot(Flat());
        _f.GiveBalloons(3);
        if (lifting) InputController.Instance.OnLongTap();
        _f.Host.RunSeconds(1f);
        // Copied, since popping a balloon takes it out of the live list.
        var liftingBefore = _f.Bag.activatedBalloons.ToList();

        // A small hazard at a reserve balloon, clear of the runner itself.
        var reserve = _f.Bag.collectedBalloons[0];
        HazardAt(reserve.transform.position, new Vector3(0.2f, 0.2f, 0.2f));
        _f.Host.RunFrames(3);

        Assert.False(_f.Has(Flag.IS_DAMAGING));
        Assert.Equal(0, RunRecord.Hits);
        // One of the three moves from the reserve when it is lifted, leaving two. The touched
        // reserve balloon itself stays in the bag and visible in both cases.
        Assert.Equal(lifting ? 2 : 3, _f.Bag.collectedBalloons.Count);
        Assert.Equal(0, _f.Bag.NumberOfActivatedBalloons);
        Assert.True(reserve.GetComponent<MeshRenderer>()!.enabled);
        // With nothing lifted the list is empty and this holds trivially.
        Assert.All(liftingBefore, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        Assert.False(_f.Has(Flag.FLYING));
        if (lifting) Assert.Equal(13f, _f.Bag.TargetHeight, 3);
    }

    [Fact]
    public void A_hazard_popping_the_last_lifting_balloon_in_flight_drops_the_runner_but_keeps_the_target()
    {
        // Flying level at 13, the balloon about 3 higher: the hazard is in reach of the balloon only.
        _f.StartOnFlat(Hazard(30f, 1f, 15.5f, 2f));
        _f.GiveBalloons(1);
        _f.PressFrame();
        // Fetched while it is still lifting; the pop empties the list.
        var balloon = _f.Bag.activatedBalloons[0];
        _f.RunUntil(() => _f.Bag.NumberOfActivatedBalloons == 0, 5f, "the balloon meeting the hazard");
        // At 13 until this frame, whose step is already a fall.
        Assert.Equal(13f - 1.5f * _f.UpSpeed * _f.Dt, _f.Position.Y, 2);
        Assert.False(balloon.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(_f.Has(Flag.FLYING));
        Assert.False(_f.Has(Flag.IS_DAMAGING));
        Assert.Equal(13f, _f.Bag.TargetHeight, 3);

        var from = _f.Position;
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(CharacterAnimations.FALLING01, _f.Runner.AnimationController.PreAnimation);
        Assert.True(_f.Position.Y < from.Y - 2f, "falls");
        Assert.Equal(13f, _f.Bag.TargetHeight, 3);
        // The target outlives the balloon for as long as the press is held; letting go is what
        // resets it to 0.
        _f.ReleaseFrame();
        Assert.Equal(0f, _f.Bag.TargetHeight);
    }

    [Fact]
    public void A_hazard_met_by_the_runner_and_a_lifting_balloon_at_once_hurts_the_runner_and_pops_the_balloon()
    {
        _f.Boot(Flat());
        _f.GiveBalloons(2);
        InputController.Instance.OnLongTap();
        _f.Host.RunSeconds(1f);
        var balloon = _f.Bag.activatedBalloons[0];
        HazardAt(new Vector3(0f, 2f, 0f), new Vector3(2f, 6f, 2f));
        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 0.2f, "the hit");
        // Of the two balloons one was lifting and one in reserve: the hit takes the reserve one
        // and the pop takes the other. As the reserve was not empty at the hit, the run goes on
        // and no finish is reported.
        Assert.Equal(0, _f.Bag.NumberOfTotalBalloons);
        Assert.False(balloon.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(_f.Has(Flag.FLYING));
        Assert.False(_f.Game.GameEnded);
        Assert.DoesNotContain(Analytics.Client.Reported, e => e.Name == "level_finish");
    }
}
