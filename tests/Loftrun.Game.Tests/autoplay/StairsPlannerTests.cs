/*
 * Checks the staircase planner on the fixture's ten-step finish with no scene running: runner
 * snapshots and clock times are made by hand and passed in. TargetFor turns a reachable height
 * into a step or the chest, HighestTarget gives the height a long hold aims for, TakeOff decides
 * when to fly and for what, and Fly decides when to release. The planner remembers its target
 * between calls, so each test that asks Fly first gets a take-off from the same instance, at an
 * earlier time. Step n starts at z 110 + 3.5(n - 1) and tops out at 3.5n - 0.7.
 */
using DefaultNamespace;
using static Loftrun.Game.Tests.autoplay.PlannerFixture;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>The staircase planner on a finish of ten steps: which step, when to take off, when to let go.</summary>
public sealed class StairsPlannerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so the shared statics are reset before each one
    /// as well as after it.
    /// </summary>
    public StairsPlannerTests() => TestGame.ResetStatics();

    public void Dispose() => TestGame.ResetStatics();

    /// <summary>Height the balloons lift the runner to, whether the course has a chest → the step flown for (0: none, -1: the chest).</summary>
    [Theory]
    [InlineData(3.3f, true, 0)]
    [InlineData(3.4f, true, 1)]
    [InlineData(13f, true, 3)]
    [InlineData(14f, true, 4)]
    // Under the ceiling the chest is out of reach, however high the steps go.
    [InlineData(100f, true, 10)]
    [InlineData(149.9f, true, 10)]
    [InlineData(149.99f, true, -1)]
    [InlineData(150f, true, -1)]
    [InlineData(150f, false, 10)]
    public void It_flies_for_the_highest_step_its_balloons_lift_it_over(float reach, bool chest, int expected)
    {
        var stairs = new StairsPlanner(Staircase(chest: chest), new PlanClock());

        // Step 1 tops out at 2.8: a reach of 3.3 is refused and 3.4 accepted, so the lift must
        // exceed a top by somewhere between 0.5 and 0.6. A reach of 13 stays with step 3 because
        // step 4 is 13.3 high.
        var target = stairs.TargetFor(reach);

        if (expected == 0) Assert.Null(target);
        else
        {
            Assert.NotNull(target);
            Assert.Equal(expected == -1, target.Chest);
            // The chest stands on the last step and shares its number, so only the Chest flag
            // tells the two targets apart.
            Assert.Equal(expected == -1 ? StepCount : expected, target.Number);
        }
    }

    /// <summary>Start height, balloons → the height one long hold aims for (each joins at the height risen to by then).</summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(5f, 0, 5f)]
    [InlineData(0f, 1, 13f)]
    [InlineData(0f, 2, 29.15f)]
    [InlineData(2f, 3, 47.3f)]
    public void A_long_hold_aims_higher_with_every_balloon(float y, int balloons, float expected)
    {
        // Each balloon adds 13, and each after the first joins 9 × 0.35 = 3.15 higher than the one
        // before. From height 2 with three balloons: 2 + 3 × 13 + 2 × 3.15 = 47.3.
        Assert.Equal(expected, StairsPlanner.HighestTarget(y, balloons, upSpeed: 9f, period: 0.35f), 3);
    }

    /// <summary>
    /// Situation, runner z, balloons in reserve → decision and step (0 when it does not fly). The
    /// steps agree with the long-hold heights: 29.15 for two balloons clears step 8 at 27.3 but not
    /// step 9 at 30.8, and 13 for one clears step 3 at 9.8. At z 103, 7 before the first step,
    /// neither a pickup nor a bar delays the take-off any more.
    /// </summary>
    public static TheoryData<string, float, int, DecisionKind, int> TakeOffs => new()
    {
        { "a clear run-up", 80f, 2, DecisionKind.StairsFlyFor, 8 },
        { "one balloon", 80f, 1, DecisionKind.StairsFlyFor, 3 },
        { "no balloons", 80f, 0, DecisionKind.StairsWalk, 0 },
        { "in the air", 80f, 2, DecisionKind.StairsApproach, 0 },
        { "a balloon to pick up before the steps", 80f, 2, DecisionKind.StairsPickUpFirst, 0 },
        { "a balloon out of reach above", 80f, 2, DecisionKind.StairsFlyFor, 8 },
        { "a balloon already passed", 80f, 2, DecisionKind.StairsFlyFor, 8 },
        { "a balloon ahead at the last moment", 103f, 2, DecisionKind.StairsFlyFor, 8 },
        // A climb from under the bar would touch it: it runs on until the climb clears.
        { "under a bar over the run-up", 80f, 2, DecisionKind.StairsApproach, 0 },
        { "past a bar over the run-up", 93f, 2, DecisionKind.StairsFlyFor, 8 },
        { "under a bar at the last moment", 103f, 2, DecisionKind.StairsFlyFor, 8 },
    };

    [Theory]
    [MemberData(nameof(TakeOffs))]
    public void It_takes_off_for_the_steps_when_the_climb_clears(string situation, float z, int reserve, DecisionKind kind, int step)
    {
        Vector2[] pickups = situation switch
        {
            "a balloon to pick up before the steps" => [new(95f, 1.3f)],
            "a balloon out of reach above" => [new(95f, 10f)],
            "a balloon already passed" => [new(75f, 1.3f)],
            "a balloon ahead at the last moment" => [new(105f, 1.3f)],
            _ => [],
        };
        // The first bar spans z 60 to 95 at heights 8 to 9. From z 93 the runner is still under
        // it, but passes its end before climbing to 8; from z 80 it would not.
        CourseBox[] hazards = situation switch
        {
            "under a bar over the run-up" or "past a bar over the run-up" => [Hazard(60f, 35f, 1f, y: 8f)],
            "under a bar at the last moment" => [Hazard(60f, 48f, 1f, y: 8f)],
            _ => [],
        };
        var stairs = new StairsPlanner(Staircase(hazards, pickups), new PlanClock());
        var runner = Standing(z, reserve) with { OnGround = situation != "in the air" };

        var decision = stairs.TakeOff(5.0, runner);

        Assert.Equal(new AutoDecision(kind, Step: step), decision);
    }

    [Fact]
    public void With_balloons_for_the_ceiling_it_flies_for_the_chest_and_holds_on_to_it()
    {
        // Lowering the static ceiling to 40 brings it within reach of three balloons, which at the
        // speed and period of the long-hold cases aim for 45.3; the chest's own top is at 36.08.
        BalloonsBag.MaxHeight = 40f;
        var stairs = new StairsPlanner(Staircase(), new PlanClock());

        Assert.Equal(AutoDecision.FlyFor(StepCount, chest: true), stairs.TakeOff(5.0, Standing(80f, 3)));
        // The last step ends at z 145, so at 150 the runner is already beyond it and the planner
        // still holds on.
        Assert.Equal(AutoDecision.StairsUpToChest, stairs.Fly(6.0, Standing(150f, 0) with { OnGround = false, Flying = true, Lifting = 3 }));
    }

    [Fact]
    public void A_take_off_waiting_for_its_climb_is_weighed_again_only_a_sixtieth_of_a_second_later_but_always_at_the_last_moment()
    {
        var map = Staircase([Hazard(60f, 48f, 1f, y: 8f)]);
        var stairs = new StairsPlanner(map, new PlanClock());

        Assert.Equal(AutoDecision.StairsApproach, stairs.TakeOff(5.0, Standing(80f, 2)));
        // Null means the question was not weighed again: 0.01 s is less than 1/60 s, while 5.02 is
        // far enough from 5.0. The last call comes only 0.001 s later, yet is answered because z
        // 103 is the last moment.
        Assert.Null(stairs.TakeOff(5.01, Standing(80.1f, 2)));
        Assert.Equal(AutoDecision.StairsApproach, stairs.TakeOff(5.02, Standing(80.2f, 2)));
        Assert.Equal(AutoDecision.FlyFor(8, chest: false), stairs.TakeOff(5.021, Standing(103f, 2)));
    }

    /// <summary>The flight after a take-off for step 8 from z 93, seen twice, half a second apart: where the runner is, how it flies → let go or hold on.</summary>
    public static TheoryData<string, bool> Flights => new()
    {
        { "rising short of the step", false },
        { "over the step with room to land on it", true },
        { "as high as the step but short of it", false },
        { "held against a face at full height", true },
        { "held against a face while still rising", false },
        { "at full height against a face only a moment", false },
        { "its balloons gone", true },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void It_lets_go_over_its_step_or_when_a_face_holds_it_at_full_height(string situation, bool letsGo)
    {
        var stairs = new StairsPlanner(Staircase(), new PlanClock());
        Assert.Equal(AutoDecision.FlyFor(8, chest: false), stairs.TakeOff(5.0, Standing(93f, 2)));
        var top = StepTop(8);
        var flying = Standing(0f, 0) with { OnGround = false, Flying = true, Balloons = 2, Lifting = 2, TargetHeight = top + 3f };
        var face = StepStart(7) - 0.4f;
        var heldFor = situation == "at full height against a face only a moment" ? 0.2 : 0.5;
        // Step 8 starts at z 134.5 with its top at 27.3, and the face is at z 130.6. Landing needs
        // both height and place: 28.3 high lets go at 134.5 but not at 133. Against the face, z
        // stays the same in both sightings, and full height means TargetHeight equals the runner's
        // own 20; that releases after 0.5 s but not after 0.2 s.
        var (first, then) = situation switch
        {
            "rising short of the step" => (flying with { Position = new(0f, 10f, 110f) }, flying with { Position = new(0f, 15f, 115f) }),
            "over the step with room to land on it" => (flying with { Position = new(0f, 20f, 120f) }, flying with { Position = new(0f, top + 1f, StepStart(8)) }),
            "as high as the step but short of it" => (flying with { Position = new(0f, 20f, 120f) }, flying with { Position = new(0f, top + 1f, StepStart(8) - 1.5f) }),
            "held against a face at full height" or "at full height against a face only a moment" => (flying with { Position = new(0f, 20f, face) }, flying with { Position = new(0f, 20f, face), TargetHeight = 20f }),
            "held against a face while still rising" => (flying with { Position = new(0f, 20f, face) }, flying with { Position = new(0f, 20.5f, face) }),
            "its balloons gone" => (flying with { Position = new(0f, 10f, 110f) }, flying with { Position = new(0f, 8f, 111f), Flying = false, Lifting = 0 }),
            _ => throw new ArgumentException(situation),
        };

        Assert.Null(stairs.Fly(5.5, first));
        var decision = stairs.Fly(5.5 + heldFor, then);

        Assert.Equal(letsGo ? AutoDecision.LetGoOver(8) : null, decision);
        Assert.Equal(letsGo, stairs.LetGo);
    }
}
