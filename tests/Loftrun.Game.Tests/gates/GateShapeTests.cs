namespace Loftrun.Game.Tests.gates;

/// <summary>Gates: which formations pass, what is drawn, and the check that takes a balloon.</summary>
public class GateShapeTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Count 1 draws the requested outline but accepts every formation. Count 2 knows only TOP and
    /// BOTTOM, so a MIDDLE request is built as TOP. Count 3 accepts just the formation it draws.
    /// The info text joins the count with the formation that was built, not the one requested.
    /// </summary>
    [Theory]
    [InlineData(1, BalloonsForm.MIDDLE, BalloonsForm.MIDDLE, "1_middle", new[] { BalloonsForm.BOTTOM, BalloonsForm.MIDDLE, BalloonsForm.TOP })]
    [InlineData(1, BalloonsForm.BOTTOM, BalloonsForm.BOTTOM, "1_bottom", new[] { BalloonsForm.BOTTOM, BalloonsForm.MIDDLE, BalloonsForm.TOP })]
    [InlineData(2, BalloonsForm.MIDDLE, BalloonsForm.TOP, "2_top", new[] { BalloonsForm.TOP })]
    [InlineData(2, BalloonsForm.BOTTOM, BalloonsForm.BOTTOM, "2_bottom", new[] { BalloonsForm.BOTTOM })]
    [InlineData(3, BalloonsForm.MIDDLE, BalloonsForm.MIDDLE, "3_middle", new[] { BalloonsForm.MIDDLE })]
    [InlineData(3, BalloonsForm.TOP, BalloonsForm.TOP, "3_top", new[] { BalloonsForm.TOP })]
    public void A_gate_draws_the_resolved_outline_and_lets_through_only_its_formations(int count, BalloonsForm requested, BalloonsForm built, string info, BalloonsForm[] passing)
    {
        _f.Boot();
        // The three outlines differ in size, so drawing the wrong one would be noticed in the
        // point comparison.
        var kind = GateFixture.Kind(count);
        var gate = _f.PlaceGate(kind, requested, lane: 0, level: 1, z: 30f);

        Assert.Equal(info, gate.info);
        // Both sides are sorted, because the order in which a gate lists its formations does not
        // matter.
        Assert.Equal(passing.OrderBy(f => f), gate.currentForms.OrderBy(f => f));
        foreach (var form in Enum.GetValues<BalloonsForm>()) Assert.Equal(passing.Contains(form), gate.IsFormCurrent(form));
        var points = built switch { BalloonsForm.TOP => kind.TopForm, BalloonsForm.MIDDLE => kind.MiddleForm, _ => kind.BottomForm };
        // The outline is in the gate's own space, so its points equal the kind's points although
        // the gate stands a level up.
        Assert.False(gate.lineRenderer.useWorldSpace);
        Assert.Equal(points, Enumerable.Range(0, gate.lineRenderer.positionCount).Select(gate.lineRenderer.GetPosition));
        // The check is three lane widths wide, so a gate in the middle also meets a player in a
        // side lane, who then fails the lane test instead of slipping past.
        Assert.Equal(new Vector3(3f * _f.R, 1f, 1f), gate.formCheckCollider.size);
    }

    [Fact]
    public void The_walls_span_the_course_at_the_outlines_top_and_bottom_and_cross_the_bands_beside_it()
    {
        _f.Boot();
        var r = _f.R;
        // Points from x -0.5 to 0.5 and y -1 to 1 (z is ignored by the walls), a gate at x = R and height 4.
        var kind = new GateFormInstaller { Count = 3, MiddleForm = [new(-0.5f, -1f, 0.3f), new(0.5f, -1f, 0f), new(0.5f, 1f, -0.2f), new(-0.5f, 1f, 0f)] };
        var gate = Object.Instantiate(_f.Spawner.gatePrefab);
        // The position has to be set before GenerateGate, because the wall lines are worked out
        // there in world coordinates.
        gate.transform.position = new Vector3(r, 4f, 50f);
        var g = gate.GetComponent<GateGenerator>()!;
        g.GenerateGate(kind, BalloonsForm.MIDDLE);

        (Vector3, Vector3) Ends(LineRenderer l)
        {
            // Unlike the outline, the walls use world coordinates, so the expected ends include
            // the gate's position.
            Assert.True(l.useWorldSpace);
            Assert.Equal(2, l.positionCount);
            return (l.GetPosition(0), l.GetPosition(1));
        }
        // The walls run from -2R to 2R wherever the gate stands. Their heights are the gate's 4
        // plus the outline's top and bottom: 4 + 1 = 5 and 4 - 1 = 3.
        Assert.Equal((new Vector3(-2 * r, 5, 50), new Vector3(2 * r, 5, 50)), Ends(g.topLine));
        Assert.Equal((new Vector3(-2 * r, 3, 50), new Vector3(2 * r, 3, 50)), Ends(g.bottomLine));
        // The first two diagonals cross in the band left of the outline, from -2R to its left edge
        // at R - 0.5.
        Assert.Equal((new Vector3(-2 * r, 3, 50), new Vector3(r - 0.5f, 5, 50)), Ends(g.test1));
        Assert.Equal((new Vector3(-2 * r, 5, 50), new Vector3(r - 0.5f, 3, 50)), Ends(g.test2));
        // The other two cross on the right, from 2R back to the right edge at R + 0.5.
        Assert.Equal((new Vector3(2 * r, 3, 50), new Vector3(r + 0.5f, 5, 50)), Ends(g.test3));
        Assert.Equal((new Vector3(2 * r, 5, 50), new Vector3(r + 0.5f, 3, 50)), Ends(g.test4));
        // The outline keeps its points' z.
        Assert.Equal(0.3f, g.lineRenderer.GetPosition(0).Z);
    }

    /// <summary>Runs the player with its balloons through a gate at its balloons' level; returns the gate's check object.</summary>
    private GameObject RunThrough(GateFormInstaller kind, BalloonsForm gateForm, float gateX, int balloons, BalloonsForm playerForm, float playerX)
    {
        _f.Boot();
        _f.GiveBalloons(balloons);
        _f.Balloons.currentForm = playerForm;
        // Setting currentForm alone moves nothing, so the balloons are put into their places here.
        _f.Balloons.RepositionBalloons();
        // Level balloons + 1 is where a player with that many balloons meets a gate; with none it
        // is the lowest level, 1.
        var gate = _f.PlaceGate(kind, gateForm, lane: 0, level: balloons + 1, z: 12f);
        gate.transform.position = new Vector3(gateX, gate.transform.position.Y, 12f);
        // Kept from before the run, so that the caller can ask afterwards whether the check was
        // destroyed.
        var check = gate.formCheckCollider.gameObject;
        _f.PutAt(playerX);
        _f.StartRun();
        // A fallen player stops and would not reach z 14, so the fall ends the wait as well.
        _f.RunUntil(() => _f.Position.Z > 14f || _f.Player.IsFallen, 3f, "passing the gate");
        return check;
    }

    [Theory]
    // Count 1: every formation passes in the gate's lane.
    [InlineData(1, BalloonsForm.TOP, 2, BalloonsForm.BOTTOM, true)]
    [InlineData(1, BalloonsForm.BOTTOM, 3, BalloonsForm.MIDDLE, true)]
    // Count 2: a middle request builds the top gate.
    [InlineData(2, BalloonsForm.MIDDLE, 2, BalloonsForm.TOP, true)]
    [InlineData(2, BalloonsForm.MIDDLE, 3, BalloonsForm.MIDDLE, false)]
    [InlineData(2, BalloonsForm.BOTTOM, 2, BalloonsForm.TOP, false)]
    // Count 3: each formation is its own.
    [InlineData(3, BalloonsForm.MIDDLE, 3, BalloonsForm.MIDDLE, true)]
    [InlineData(3, BalloonsForm.MIDDLE, 3, BalloonsForm.TOP, false)]
    [InlineData(3, BalloonsForm.BOTTOM, 1, BalloonsForm.BOTTOM, true)]
    public void A_player_in_the_gates_lane_passes_in_a_formation_the_gate_lets_through_and_loses_a_balloon_otherwise(
        int count, BalloonsForm gateForm, int balloons, BalloonsForm playerForm, bool passes)
    {
        var check = RunThrough(GateFixture.Kind(count), gateForm, 0f, balloons, playerForm, 0f);
        TestGame.AssertNoErrors(_f.Host);
        Assert.Equal(passes ? balloons : balloons - 1, _f.Player.balloonIndex);
        Assert.Equal(!passes, check.IsDestroyed);
        // Exactly one of the two counters goes up, so a gate is never counted both as passed and
        // as failed.
        Assert.Equal(passes ? 1 : 0, GateRun.Current!.gatesPassed);
        Assert.Equal(passes ? 0 : 1, GateRun.Current!.gatesFailed);
        // The index balloons - 2 is the table entry for one balloon fewer: from 3 balloons to 2 it
        // is index 1. A failing case therefore needs at least two balloons; losing the last one is
        // a fall, tested separately.
        if (!passes)
        {
            // The rest jump into the current formation for their new number, and the player sinks a level.
            var points = _f.Balloons.balloonsForms[balloons - 2].PointsOf(playerForm);
            Assert.Equal(points, _f.Player.ActiveBalloons.Select(b => b.transform.localPosition));
            // IsCanTake turns true again when the sinking is over; only then is the height exactly
            // one level lower.
            _f.RunUntil(() => _f.Player.IsCanTake, 4f, "sinking");
            Assert.Equal(_f.Player.startHeight + _f.H * (balloons - 1), _f.Position.Y);
        }
    }

    /// <summary>
    /// A count-1 gate accepts every formation, so only the sideways distance decides here. Exactly
    /// 0.5 still passes and 0.51 does not; at 2.5 the player is still inside the wide check and so
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0.51f, false)]
    [InlineData(2.5f, false)]
    public void The_lane_test_allows_half_a_unit_either_side(float offset, bool passes)
    {
        RunThrough(GateFixture.Kind(1), BalloonsForm.BOTTOM, 0f, 2, BalloonsForm.BOTTOM, offset);
        Assert.Equal(passes ? 2 : 1, _f.Player.balloonIndex);
    }

    [Fact]
    public void A_gate_on_a_side_lane_takes_a_balloon_from_a_player_on_the_far_side_lane_too()
    {
        // Its walls close the whole course but the outline: no lane goes by unchecked.
        RunThrough(GateFixture.Kind(3), BalloonsForm.TOP, -2.5f, 2, BalloonsForm.TOP, 2.5f);
        Assert.Equal(1, _f.Player.balloonIndex);
        Assert.Equal(1, GateRun.Current!.gatesFailed);
    }

    [Fact]
    public void A_failed_check_with_the_last_balloon_drops_the_player_where_it_is_and_the_check_is_gone()
    {
        var check = RunThrough(GateFixture.Kind(3), BalloonsForm.TOP, 0f, 1, BalloonsForm.BOTTOM, 0f);
        Assert.True(check.IsDestroyed);
        Assert.Equal(0, _f.Player.balloonIndex);
        Assert.True(_f.Player.IsFallen);
        Assert.False(_f.Player.isCanMove);
        Assert.False(_f.Player.IsCanTake);
        Assert.True(_f.Player.ragdoll.activeSelf);
        Assert.False(_f.Player.humanModel.activeSelf);
        // No sinking: the player stays at the height it had.
        Assert.Equal(_f.H, _f.Position.Y);
        var z = _f.Position.Z;
        // Half a second would reveal either a forward run or a sinking that went on after the
        // fall.
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(z, _f.Position.Z);
        Assert.Equal(_f.H, _f.Position.Y);
    }

    [Fact]
    public void A_failed_check_is_gone_so_coming_back_through_the_gate_costs_nothing_more()
    {
        var check = RunThrough(GateFixture.Kind(3), BalloonsForm.TOP, 0f, 3, BalloonsForm.BOTTOM, 0f);
        Assert.True(check.IsDestroyed);
        // The sinking must be over before the player is moved, or it would go on changing the
        // height set below.
        _f.RunUntil(() => _f.Player.IsCanTake, 4f, "sinking");
        // Back before the gate at the gate's height, and through it again.
        var p = _f.Position;
        // Lifted back to the height for three balloons although two are left, so that the player
        // goes through the same gate in the same wrong formation.
        _f.Player.transform.position = new Vector3(p.X, _f.Player.startHeight + 3 * _f.H, 9f);
        _f.RunUntil(() => _f.Position.Z > 14f, 3f, "passing the gate again");
        Assert.Equal(2, _f.Player.balloonIndex);
        Assert.Equal(1, GateRun.Current!.gatesFailed);
    }

    [Fact]
    public void A_player_without_balloons_meets_the_lowest_gates_and_loses_nothing()
    {
        var check = RunThrough(GateFixture.Kind(3), BalloonsForm.TOP, 0f, 0, BalloonsForm.BOTTOM, 0f);
        TestGame.AssertNoErrors(_f.Host);
        // The check survives, as only a failed test destroys it; meeting it without balloons has a
        // counter of its own.
        Assert.False(check.IsDestroyed);
        Assert.Equal(0, _f.Player.balloonIndex);
        Assert.False(_f.Player.IsFallen);
        Assert.True(_f.Player.isCanMove);
        Assert.Equal(1, GateRun.Current!.gatesWithoutBalloons);
        Assert.Equal(0, GateRun.Current!.gatesFailed + GateRun.Current!.gatesPassed);
    }

    [Theory]
    // Reached while the rise is under way, well before it would have ended.
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void A_gate_met_while_rising_is_met_on_the_level_the_balloons_are_heading_for_and_the_sink_starts_from_that_level(float z)
    {
        _f.Boot();
        _f.GiveBalloons(1);
        _f.Player.Rise();
        Assert.False(_f.Player.IsCanTake);
        // A gate on the level left behind is not met; the one on the level above is, in the wrong formation.
        var left = _f.PlaceGate(GateFixture.Kind(3), BalloonsForm.BOTTOM, 0, level: 2, z: z);
        var ahead = _f.PlaceGate(GateFixture.Kind(3), BalloonsForm.TOP, 0, level: 3, z: z);
        _f.StartRun();
        _f.RunUntil(() => _f.Position.Z > z, 1f, "reaching the gate");
        Assert.Equal(GateMeeting.None, left.meeting);
        Assert.Equal(GateMeeting.Failed, ahead.meeting);
        Assert.Equal(1, GateRun.Current!.gatesFailed);
        Assert.Equal(1, _f.Player.balloonIndex);
        // The rise was ended on its level, and the sink goes from there down one: back on the grid.
        _f.RunUntil(() => _f.Player.IsCanTake, 4f, "sinking");
        Assert.Equal(_f.Player.startHeight + _f.H, _f.Position.Y);
    }
}
