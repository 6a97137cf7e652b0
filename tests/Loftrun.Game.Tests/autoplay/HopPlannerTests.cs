using static Loftrun.Game.Tests.autoplay.PlannerFixture;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>The hop planner on a flat course with one hazard, the runner running at it from 30 units before.</summary>
public class HopPlannerTests
{
    private const float HazardZ = 30f;

    /// <summary>
    /// Height and length of the hazard, balloons on the back, where a second such hazard stands (0: none)
    /// → balloons the hop takes (0: no hop clears).
    /// </summary>
    public static TheoryData<float, float, int, float, int> Hazards => new()
    {
        { 0.5f, 1.2f, 5, 0f, 1 },
        { 1f, 1.2f, 5, 0f, 1 },
        // One balloon's hop tops out under three units: just over two is too close for it.
        { 2f, 1.2f, 5, 0f, 2 },
        { 4f, 1.2f, 5, 0f, 2 },
        { 5f, 1.2f, 5, 0f, 3 },
        { 7f, 1.2f, 5, 0f, 3 },
        // A hop never spends more than three.
        { 8f, 1.2f, 5, 0f, 0 },
        // A long hazard asks for the longer flight of two balloons even when one clears its height.
        { 1f, 4f, 5, 0f, 2 },
        // Only the balloons on the back count.
        { 4f, 1.2f, 2, 0f, 2 },
        { 4f, 1.2f, 1, 0f, 0 },
        // A landing needs room to run up to the next hazard: too little, and one hop clears both.
        { 1f, 1.2f, 5, 35f, 2 },
        { 1f, 1.2f, 5, 40f, 1 },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void It_hops_a_hazard_with_the_fewest_balloons_that_clear(float height, float length, int reserve, float secondAt, int balloons)
    {
        CourseBox[] hazards = secondAt > 0f ? [Hazard(HazardZ, length, height), Hazard(secondAt, length, height)] : [Hazard(HazardZ, length, height)];
        var map = Flat(0f, hazards);

        var (decisions, z, release) = RunToHop(map, 0f, HazardZ, reserve);

        var last = decisions[^1];
        if (balloons == 0)
        {
            Assert.All(decisions, d => Assert.Equal(DecisionKind.NoSafeHop, d.Kind));
            return;
        }
        Assert.Equal(AutoDecision.Hop(balloons), last);
        Assert.InRange(z, HazardZ - 10f, HazardZ);
        // Held long enough for the last balloon to join, let go before another would.
        var period = TestGame.Assets.Runner.LongTapTreasHold;
        Assert.InRange(release, (balloons - 1) * period, balloons * period - Frame);
        // On the way it only waited, and never for a hop with more balloons than it took.
        Assert.All(decisions.SkipLast(1), d =>
        {
            Assert.True(d.Waits, $"{d} before the hop");
            Assert.InRange(d.Balloons, 0, balloons);
        });
    }

    [Fact]
    public void It_takes_off_in_the_middle_of_the_moments_that_clear_not_at_the_first()
    {
        var map = Flat(0f, [Hazard(HazardZ, 1.2f, 1f)]);

        var (decisions, _, _) = RunToHop(map, 0f, HazardZ, 5);

        // A hop at the first moment that clears would come down just past the hazard, with no room for a late frame.
        Assert.True(decisions.Count(d => d == AutoDecision.WaitInWindow) >= 2, string.Join(", ", decisions.Distinct()));
        Assert.Equal(AutoDecision.Hop(1), decisions[^1]);
    }

    [Fact]
    public void Near_the_hazard_it_waits_for_a_one_balloon_hop_rather_than_spend_two_now()
    {
        // Eight units before a low hazard a one-balloon hop would come down on it; two would clear.
        var map = Flat(0f, [Hazard(HazardZ, 1.2f, 1f)]);

        var (decisions, _, _) = RunToHop(map, HazardZ - 8f, HazardZ, 5);

        Assert.Equal(AutoDecision.WaitForHop(1), decisions[0]);
        Assert.Equal(AutoDecision.Hop(1), decisions[^1]);
    }

    /// <summary>How low a bar hangs over a low hazard → whether the hop is the longest one-balloon hold or a shorter one.</summary>
    [Theory]
    [InlineData(7f, false)]
    [InlineData(8f, true)]
    public void Under_a_low_bar_it_hops_with_a_shorter_hold(float barBottom, bool longestHold)
    {
        var map = Flat(0f, [Hazard(HazardZ, 0.3f, 0.4f), Hazard(20f, 20f, 1f, barBottom)]);

        var (decisions, _, release) = RunToHop(map, 0f, HazardZ, 5);

        Assert.Equal(AutoDecision.Hop(1), decisions[^1]);
        var runner = Standing(0f, 5);
        var longest = new Hop(runner.Speed, runner.UpSpeed, runner.Period, Frame, 0f).ReleaseAfter(1, 0);
        if (longestHold) Assert.Equal(longest, release);
        else Assert.InRange(release, 0.05f, longest - 0.1f);
    }

    /// <summary>Where a no-fly zone over the hazard starts, above the ground → whether a hop clears under it.</summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(6f, true)]
    public void A_no_fly_zone_over_the_hazard_caps_the_hop(float zoneBottom, bool hops)
    {
        var map = Flat(0f, [Hazard(HazardZ, 1.2f, 1f)], add: m => m.AddNoFly(new CourseBox(20f, 40f, zoneBottom, 60f)));

        var (decisions, _, _) = RunToHop(map, 0f, HazardZ, 5);

        Assert.Equal(hops ? AutoDecision.Hop(1) : AutoDecision.NoSafeHop, decisions[^1]);
    }

    [Fact]
    public void Before_a_hazard_on_a_block_it_waits_to_hop_from_the_block_with_one_balloon()
    {
        // A block two units tall under the hazard: from the ground it stands three units high, from the block's top one.
        var map = Flat(0f, [Hazard(HazardZ, 1.2f, 1f, y: 2f)], lay: m => m.SetGround(HazardZ - 8f, HazardZ + 1.2f, 2f));
        var planner = new HopPlanner(map);
        var runner = Standing(HazardZ - 12f, 5);

        var decision = planner.Plan(5.0, runner, map.FirstDangerAhead(runner.Position)!.Value, out _);

        Assert.Equal(AutoDecision.WaitForHop(1), decision);
    }
}
