/*
 * Checks how balloons move from the reserve to the lifting bunch and out of the bag, and how that
 * sets the height the runner flies to. RunnerFixture boots a game for each test; the test then
 * gives balloons, presses or releases, and reads the bag's two lists, TargetHeight and the FLYING
 * flag. A hold lifts one balloon per period, so tests that need exact counts silence the real
 * periods first and raise them by hand. The second class fills the bunch completely, under several
 * random seeds, to check where newcomers are inserted.
 */
using DefaultNamespace;
using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.character;

/// <summary>The reserve on the runner's back, the lifting bunch, and the presses that move balloons between them.</summary>
public class BalloonBagTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both anchors are found by their order under the bag: child 0 carries the reserve and child 1
    /// the lifting bunch. Reordering those children would break the parent checks below.
    /// </summary>
    private Transform ReserveAnchor => _f.Bag.transform.GetChild(0);
    private Transform LiftAnchor => _f.Bag.transform.GetChild(1);

    /// <summary>One hold period as the input controller reports it (the bag's activation).</summary>
    private static void LongTap() => InputController.Instance.OnLongTap();

    /// <summary>Holds report no periods of their own; the test calls <see cref="LongTap"/> instead.</summary>
    private static void ManualHolds() => InputController.Instance.longTapTreasHold = float.MaxValue;

    /// <summary>
    /// Expected places follow from a column of index % balloonsInRow and a row of index /
    /// balloonsInRow, with a pitch of size plus offset on each axis. For index 7 with three in a
    /// row that is column 1, row 2: x is 0 as the middle column, y is 0.59 + 2 × (0.5 + 0.2) =
    /// 1.99. With two in a row the columns lie half a pitch to either side, at -0.5 and 0.5.
    /// </summary>
    public static TheoryData<int, float, float, float, int, float, float> Layouts => new()
    {
        // balloonsInRow, size, offset x, offset y, index, local x, local y
        { 3, 0.5f, 0.1f, 0.2f, 0, -0.6f, 0.59f },
        { 3, 0.5f, 0.1f, 0.2f, 1, 0f, 0.59f },
        { 3, 0.5f, 0.1f, 0.2f, 2, 0.6f, 0.59f },
        { 3, 0.5f, 0.1f, 0.2f, 3, -0.6f, 1.29f },
        { 3, 0.5f, 0.1f, 0.2f, 7, 0f, 1.99f },
        // An even row is centred too.
        { 2, 1f, 0f, 0f, 0, -0.5f, 0.59f },
        { 2, 1f, 0f, 0f, 3, 0.5f, 1.59f },
        { 1, 0.4f, 0f, 0.1f, 2, 0f, 1.59f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_reserve_is_packed_in_centred_rows_behind_the_runner(int inRow, float size, float ox, float oy, int index, float x, float y)
    {
        _f.StartOnFlat();
        _f.Bag.balloonsInRow = inRow;
        _f.Bag.balloonsInRowSize = size;
        _f.Bag.balloonsInRowOffset = new Vector2(ox, oy);
        // One more than the index, so that the balloon under test exists and is the last one
        // packed.
        _f.GiveBalloons(index + 1);

        var t = _f.Bag.collectedBalloons[index].transform;
        Assert.Same(ReserveAnchor, t.parent);
        MovementTests.AssertNear(new Vector3(x, y, -0.71f), t.localPosition, $"balloon {index}");
        Assert.Equal(new Vector3(size, size, size), t.localScale);
    }

    [Fact]
    public void A_picked_up_balloon_joins_the_reserve_in_its_colour_and_the_pickup_is_gone()
    {
        var colour = new Color(0.1f, 0.8f, 0.3f);
        _f.StartOnFlat(BalloonPickup(6f, 1.3f, colour));
        var pickup = GameObject.FindWithTag("Balloon")!;
        _f.RunUntil(() => _f.Bag.collectedBalloons.Count == 1, 2f, "picking up the balloon");
        // Destruction takes effect at the end of a frame, so the pickup gets one more frame before
        // it is checked.
        _f.Host.RunFrame();
        Assert.True(pickup.IsDestroyed);
        var balloon = _f.Bag.collectedBalloons[0];
        Assert.Equal(colour, balloon.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal("CollectedBalloon", balloon.tag);
        Assert.Same(ReserveAnchor, balloon.transform.parent);
        Assert.Equal(1, _f.Bag.NumberOfTotalBalloons);
    }

    [Fact]
    public void A_press_lifts_the_newest_reserve_balloon_and_aims_thirteen_above_the_runner()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(4);
        var newest = _f.Bag.collectedBalloons[3];
        // The places of the three that stay are kept for comparison. The press takes from the end
        // of the list, so nothing left in the reserve has to move up.
        var others = _f.Bag.collectedBalloons.Take(3).Select(b => b.transform.localPosition).ToArray();
        _f.Place(new Vector3(0f, 2f, 5f));
        _f.PressFrame();

        Assert.Equal(15f, _f.Bag.TargetHeight, 4);
        Assert.True(_f.Has(Flag.FLYING));
        Assert.Same(newest, Assert.Single(_f.Bag.activatedBalloons));
        Assert.Same(LiftAnchor, newest.transform.parent);
        Assert.True(newest.GetComponent<Ropes>()!.enabled);
        Assert.Equal(3, _f.Bag.collectedBalloons.Count);
        Assert.Equal(others, _f.Bag.collectedBalloons.Select(b => b.transform.localPosition).ToArray());
        Assert.Equal(4, _f.Bag.NumberOfTotalBalloons);

        // The next balloon of the hold counts from where the runner is then.
        var before = _f.Position.Y;
        // This loop relies on the real hold timer. It keeps the height from before each frame,
        // because the bag aims from the height the runner has when the period fires, ahead of that
        // frame's climb.
        while (_f.Bag.NumberOfActivatedBalloons < 2)
        {
            before = _f.Position.Y;
            _f.Host.RunFrame();
            Assert.True(_f.Host.Frame < 200, "the hold never lifted a second balloon");
        }
        Assert.InRange(before, 4f, 6f);
        // The lift is 13 units for each balloon in the bunch, counted from the current height and
        // not from the old target: two balloons give 26.
        Assert.Equal(before + 26f, _f.Bag.TargetHeight, 4);
    }

    [Fact]
    public void A_second_balloon_from_five_units_up_aims_at_thirty_one()
    {
        _f.StartOnFlat();
        // With the real periods silenced, the bunch grows only where LongTap is called, and the
        // runner can be placed at an exact height in between.
        ManualHolds();
        _f.GiveBalloons(2);
        _f.Place(new Vector3(0f, 2f, 5f));
        _f.PressFrame();
        Assert.Equal(15f, _f.Bag.TargetHeight, 4);
        _f.Place(new Vector3(0f, 5f, _f.Position.Z));
        LongTap();
        // 5 + 2 × 13 = 31. Adding 13 to the earlier target would give 28 instead.
        Assert.Equal(31f, _f.Bag.TargetHeight, 4);
        Assert.Equal(2, _f.Bag.NumberOfActivatedBalloons);
    }

    [Fact]
    public void At_the_ceiling_a_press_clamps_the_target_activates_nothing_and_the_runner_sinks_to_it()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(3);
        _f.Place(new Vector3(0f, 149f, 5f));
        _f.PressFrame();
        // 149 + 13 = 162, which is above the ceiling of 150. The first press is still accepted,
        // because the ceiling is applied only when the next period comes.
        Assert.Equal(162f, _f.Bag.TargetHeight, 4);

        // The next period of the hold.
        _f.RunUntil(() => _f.Bag.TargetHeight < 161f, 1f, "the next hold period");
        Assert.Equal(150f, _f.Bag.TargetHeight);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(2, _f.Bag.collectedBalloons.Count);
        // The runner has already climbed past the ceiling when the target drops to 150, so what
        // follows is a descent to it and not the end of a climb.
        Assert.True(_f.Position.Y > 151f);
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(150f, _f.Position.Y, 3);
        Assert.True(_f.Has(Flag.FLYING));
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
    }

    [Fact]
    public void The_checks_come_in_order_enabled_then_ceiling_then_run_end()
    {
        _f.StartOnFlat();
        ManualHolds();
        _f.GiveBalloons(4);
        // The runner has hardly left the ground in this test, so it is the target of 13 that
        // exceeds the lowered ceiling, not the runner's own height.
        BalloonsBag.MaxHeight = 10f;
        _f.PressFrame();
        Assert.Equal(13f, _f.Bag.TargetHeight, 3);

        // Not enabled: not even the ceiling is applied.
        _f.Bag.EnabledToActiveBalloon = false;
        // An unchanged 13 shows that the enabled check comes first; had the ceiling come first,
        // the target would now be 10.
        LongTap();
        Assert.Equal(13f, _f.Bag.TargetHeight, 3);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);

        // The ceiling is applied after the run has ended, too.
        _f.Bag.EnabledToActiveBalloon = true;
        _f.Game.Win();
        // The target drops from 13 to 10 although the run is won, so the ceiling check comes
        // before the check for the run's end.
        LongTap();
        Assert.Equal(10f, _f.Bag.TargetHeight);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);

        // Under the ceiling, an ended run lifts nothing.
        BalloonsBag.MaxHeight = 150f;
        // The target of 10 is now well below the ceiling, which leaves the ended run as the only
        // reason for lifting nothing.
        LongTap();
        Assert.Equal(10f, _f.Bag.TargetHeight);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(3, _f.Bag.collectedBalloons.Count);
    }

    [Fact]
    public void A_flight_goes_on_when_the_reserve_runs_out_and_a_press_with_an_empty_reserve_changes_nothing()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(1);
        _f.PressFrame();
        var target = _f.Bag.TargetHeight;
        // Two seconds of holding pass with nothing left to lift. Neither the target nor the flight
        // may change, and the runner has time to arrive at the target.
        _f.Host.RunSeconds(2f);
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.True(_f.Has(Flag.FLYING));
        Assert.Equal(target, _f.Bag.TargetHeight);
        Assert.Equal(target, _f.Position.Y, 3);

        var balloon = _f.Bag.activatedBalloons[0];
        _f.ReleaseFrame();
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(0f, _f.Bag.TargetHeight);
        Assert.Equal(0, _f.Bag.NumberOfTotalBalloons);
        Assert.False(balloon.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(Quaternion.Identity, LiftAnchor.rotation);

        // The bag is now completely empty. The press must neither start a flight nor set a target,
        // and the same goes for the hold and the release that follow.
        _f.PressFrame();
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(0f, _f.Bag.TargetHeight);
        _f.Host.RunSeconds(1f);
        Assert.Equal(0, _f.Bag.NumberOfActivatedBalloons);
        _f.ReleaseFrame();
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(0f, _f.Bag.TargetHeight);
    }

    [Fact]
    public void Lifting_balloons_grow_glide_into_their_formation_at_the_hand_and_turn_as_a_bunch()
    {
        _f.StartOnFlat();
        ManualHolds();
        _f.GiveBalloons(2);
        _f.PressFrame();
        _f.Host.RunSeconds(1.5f);
        var one = _f.Bag.activatedBalloons[0].transform;
        MovementTests.AssertNear(_f.Bag.balloonOffsets[0].offsets[0], one.localPosition, "one lifting balloon", 0.01f);
        MovementTests.AssertNear(Vector3.One, one.localScale, "its size", 0.01f);
        // A single balloon does not turn, even after 1.5 seconds; the turning checked further down
        // starts with a second one.
        Assert.Equal(Quaternion.Identity, LiftAnchor.localRotation);

        LongTap();
        _f.Host.RunSeconds(1.5f);
        // Formations are indexed by bunch size minus one, so entry 1 holds the two places for two
        // balloons.
        var formation = _f.Bag.balloonOffsets[1].offsets;
        for (var i = 0; i < 2; i++)
            MovementTests.AssertNear(formation[i], _f.Bag.activatedBalloons[i].transform.localPosition, $"balloon {i} of two", 0.01f);

        // Anchored at the hand's x and z and the bag's height, turning at the designer's speed.
        var hand = _f.Runner.Hand.position;
        var anchor = LiftAnchor.position;
        Assert.Equal(_f.Bag.transform.position.Y, anchor.Y, 3);
        Assert.Equal(hand.X, anchor.X, 3);
        // The runner moves on within the frame, so the anchor may trail the hand by one frame of
        // forward speed, plus a small margin.
        Assert.InRange(anchor.Z, hand.Z - _f.Speed * _f.Dt - 0.1f, hand.Z + 0.1f);
        var yaw = LiftAnchor.localEulerAngles.Y;
        _f.Host.RunFrame();
        // Adding 360 before the remainder keeps the difference right across the wrap: from 359 to
        // 1 degree gives (1 - 359 + 360) % 360 = 2.
        var turned = (LiftAnchor.localEulerAngles.Y - yaw + 360f) % 360f;
        Assert.Equal(_f.Bag.balloonsRotationSpeed * _f.Dt, turned, 2);
    }

    [Fact]
    public void Once_the_run_has_ended_a_release_pops_nothing_and_the_lifting_balloons_float_up_and_away()
    {
        _f.StartOnFlat();
        ManualHolds();
        _f.GiveBalloons(2);
        _f.PressFrame();
        LongTap();
        _f.Host.RunSeconds(0.5f);
        _f.Game.Win();
        _f.ReleaseFrame();
        Assert.Equal(2, _f.Bag.NumberOfActivatedBalloons);
        // Calling the bag directly goes past the input handling, so this shows that the bag itself
        // refuses to pop once the run has ended.
        _f.Bag.DeactiveBalloon();
        Assert.Equal(2, _f.Bag.NumberOfActivatedBalloons);

        var heights = _f.Bag.activatedBalloons.Select(b => b.transform.position.Y).ToArray();
        _f.Host.RunSeconds(0.5f);
        for (var i = 0; i < 2; i++)
        {
            var b = _f.Bag.activatedBalloons[i];
            // Ten units in half a second is a rise of 20 units per second. The balloons stay
            // drawn, but their ropes and lines are off.
            Assert.Equal(heights[i] + 10f, b.transform.position.Y, 2);
            Assert.True(b.GetComponent<MeshRenderer>()!.enabled);
            Assert.False(b.GetComponent<Ropes>()!.enabled);
            Assert.False(b.GetComponent<LineRenderer>()!.enabled);
        }
    }

    [Fact]
    public void Popping_the_reserve_works_also_after_the_run_and_a_popped_balloon_is_gone_a_fifth_of_a_second_later()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(3);
        // The list is copied because the bag's own list is emptied by the pop, and the balloons
        // are still needed for the checks afterwards.
        var balloons = _f.Bag.collectedBalloons.ToList();
        _f.Game.Win();
        _f.Bag.DeactivateColletedBalloons();
        Assert.Equal(0, _f.Bag.NumberOfTotalBalloons);
        Assert.All(balloons, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        Assert.All(balloons, b => Assert.True(b.GetComponent<BurstBehaviour>()!.burstParticles!.playCount == 1));
        // Gone: switched off, waiting among the bag's spares to be picked up again.
        _f.Host.RunSeconds(0.15f);
        // The two checks, at 0.15 and 0.25 seconds, bracket the fifth of a second after which a
        // popped balloon is switched off.
        Assert.All(balloons, b => Assert.True(b.activeInHierarchy));
        _f.Host.RunSeconds(0.1f);
        Assert.All(balloons, b => Assert.False(b.activeInHierarchy));
    }
}

/// <summary>Where a new lifting balloon goes in the bunch (random, so tried with a few seeds).</summary>
public class BalloonBunchOrderTests
{
    /// <summary>
    /// The press lifts the first balloon and each later period adds one, until the bunch has as
    /// many balloons as there are formations. Two spare balloons are given on top, so that the
    /// refusal at the end cannot come from an empty reserve.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_lifting_balloon_takes_a_random_place_but_never_the_last_and_a_full_bunch_takes_no_more(int seed)
    {
        using var f = new RunnerFixture(seed);
        f.StartOnFlat();
        InputController.Instance.longTapTreasHold = float.MaxValue;
        var capacity = f.Bag.balloonOffsets.Count;
        Assert.True(capacity >= 3);
        f.GiveBalloons(capacity + 2);
        f.PressFrame();
        var places = new List<int>();
        for (var m = 1; m < capacity; m++)
        {
            var next = f.Bag.collectedBalloons[^1];
            InputController.Instance.OnLongTap();
            var at = f.Bag.activatedBalloons.IndexOf(next);
            // Before the call the bunch holds m balloons, so afterwards its last index is m and
            // the newcomer must be at 0 to m - 1. With m = 1 that leaves only place 0, and the
            // older balloon moves to 1.
            Assert.InRange(at, 0, m - 1);
            places.Add(at);
            f.Host.RunFrame();
        }
        // At least one newcomer has to land behind the front, or inserting at 0 every time would
        // pass too. This needs a capacity of three or more, since the second balloon can only go
        // to 0.
        Assert.Contains(places, at => at > 0);
        Assert.Equal(capacity, f.Bag.NumberOfActivatedBalloons);
        var target = f.Bag.TargetHeight;
        // Being under the ceiling rules it out as the cause, so the next two periods are refused
        // because the bunch is full.
        Assert.True(target < BalloonsBag.MaxHeight);

        InputController.Instance.OnLongTap();
        InputController.Instance.OnLongTap();
        Assert.Equal(capacity, f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(2, f.Bag.collectedBalloons.Count);
        Assert.Equal(target, f.Bag.TargetHeight);
    }
}
