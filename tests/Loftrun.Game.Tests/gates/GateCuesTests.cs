namespace Loftrun.Game.Tests.gates;

/// <summary>What the player is shown of the gates: the mark on the one its balloons meet next, a pass and a fail.</summary>
public class GateCuesTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static GateCues Cues => GateCues.Current!;
    private static GateCueLook Look => TestGame.Assets.Gates.Look.Cues;
    private static float BuiltWidth => TestGame.Assets.Gates.Look.OutlineWidth;

    private static void AssertAsBuilt(GateGenerator gate)
    {
        Assert.Equal(gate.outlineColor, gate.lineRenderer.startColor);
        Assert.Equal(BuiltWidth, gate.lineRenderer.startWidth);
        Assert.Equal(gate.wallColor, gate.topLine.startColor);
        Assert.Equal(gate.wallColor, gate.test3.startColor);
    }

    [Fact]
    public void The_gate_the_balloons_meet_next_is_marked_with_a_wider_outline_and_an_arrow_over_it_and_the_mark_follows_them()
    {
        _f.Boot();
        var kind = GateFixture.Kind(3);
        // Two rows; the balloons (two of them) meet level 3; a pickup between the rows lifts them to level 4.
        var near = _f.PlaceGate(kind, BalloonsForm.BOTTOM, 1, level: 3, z: 10f);
        var below = _f.PlaceGate(kind, BalloonsForm.BOTTOM, 0, level: 2, z: 10f);
        var farSame = _f.PlaceGate(kind, BalloonsForm.BOTTOM, 0, level: 3, z: 30f);
        var farAbove = _f.PlaceGate(kind, BalloonsForm.BOTTOM, -1, level: 4, z: 30f);
        _f.PlacePickup(0f, 3, 20f);
        _f.Host.RunFrame();
        // Without a balloon nothing is marked: the gates let the player by.
        Assert.Null(Cues.marked);
        Assert.False(Cues.markerLeft.enabled || Cues.markerRight.enabled);

        _f.GiveBalloons(2);
        _f.Host.RunFrame();
        Assert.Same(near, Cues.marked);
        Assert.Equal(Look.MarkedOutline * BuiltWidth, near.lineRenderer.startWidth);
        AssertArrowsBeside(near);
        foreach (var other in new[] { below, farSame, farAbove }) AssertAsBuilt(other);
        // Its outline pulses towards the glow and back.
        var colours = new HashSet<Color>();
        for (var i = 0; i < 30; i++)
        {
            _f.Host.RunFrame();
            colours.Add(near.lineRenderer.startColor);
        }
        Assert.True(colours.Count > 10, $"{colours.Count} colours in half a second");

        // Past the first row (in its lane), then the pickup: the mark is on the next row, one level up.
        _f.PutAt(_f.R);
        _f.StartRun();
        _f.RunUntil(() => _f.Position.Z > 10.5f, 2f, "passing the first row");
        Assert.Same(farSame, Cues.marked);
        _f.PutAt(0f);
        _f.RunUntil(() => _f.Player.balloonIndex == 3, 2f, "the pickup");
        _f.Host.RunFrame();
        Assert.Same(farAbove, Cues.marked);
        AssertArrowsBeside(farAbove);
        AssertAsBuilt(farSame);
    }

    /// <summary>An arrow on each side of the gate's outline, level with its middle, pointing in.</summary>
    private static void AssertArrowsBeside(GateGenerator gate)
    {
        var p = gate.transform.position;
        var xs = Enumerable.Range(0, gate.lineRenderer.positionCount).Select(i => p.X + gate.lineRenderer.GetPosition(i).X).ToList();
        var middle = (gate.topLine.GetPosition(0).Y + gate.bottomLine.GetPosition(0).Y) / 2f;
        foreach (var (arrow, side) in new[] { (Cues.markerLeft, -1f), (Cues.markerRight, 1f) })
        {
            Assert.True(arrow.enabled);
            var tip = arrow.GetPosition(1);
            Assert.Equal((middle, p.Z), (tip.Y, tip.Z));
            // Outside the outline, its arms further out still, one above and one below the tip.
            Assert.True(side < 0 ? tip.X < xs.Min() : tip.X > xs.Max(), $"the tip at {tip.X} is not beside the outline ({xs.Min()} to {xs.Max()})");
            foreach (var arm in new[] { arrow.GetPosition(0), arrow.GetPosition(2) })
            {
                Assert.True(side < 0 ? arm.X < tip.X : arm.X > tip.X);
                Assert.Equal(p.Z, arm.Z);
            }
            Assert.True(arrow.GetPosition(0).Y > middle && arrow.GetPosition(2).Y < middle);
        }
    }

    [Fact]
    public void The_arrows_beside_a_marked_gate_stay_inside_the_course_on_a_side_lane_too()
    {
        // Beside the widest outline, grown to their far size and nodded out, they end before the course's
        // edge (2R from the centre line) even beside a gate on a side lane (R from it).
        var r = TestGame.Assets.Data.RoadsXOffset;
        foreach (var kind in TestGame.Assets.Gates.GateInstallers)
            foreach (var outline in new[] { kind.TopForm, kind.MiddleForm, kind.BottomForm }.Where(l => l.Count > 0))
            {
                var reach = outline.Max(p => MathF.Abs(p.X)) + 1.4f * Look.MarkerGap + Look.MarkerFarSize;
                Assert.True(r + reach <= 2f * r, $"beside a gate on a side lane the arrows reach {r + reach:0.00} from the centre line, the course ends at {2f * r}");
            }
    }

    [Fact]
    public void A_gate_passed_blinks_in_the_pass_colour_and_a_text_pops_up_over_the_balloons_then_all_is_as_before()
    {
        _f.Boot();
        _f.GiveBalloons(1);
        var gate = _f.PlaceGate(GateFixture.Kind(1), BalloonsForm.BOTTOM, 0, level: 2, z: 3f);
        _f.StartRun();
        _f.RunUntil(() => GateRun.Current!.gatesPassed == 1, 1f, "the pass");
        Assert.Same(gate, Cues.flashing);
        Assert.Equal(Look.Pass, gate.lineRenderer.startColor);
        Assert.True(gate.lineRenderer.startWidth > BuiltWidth);
        Assert.Equal(gate.wallColor, gate.topLine.startColor);
        Assert.True(Cues.passText.enabled);
        Assert.Equal(Look.PassText, Cues.passText.text);
        var holder = _f.Player.Holder.position;
        var at = Cues.passText.transform.position;
        Assert.Equal((holder.X, holder.Z), (at.X, at.Z));
        Assert.True(at.Y > holder.Y + 1f, $"the text at {at.Y}, the balloons at {holder.Y}");

        // It blinks: back to its own colour for a moment, then the pass colour again.
        var seen = new List<Color>();
        var heights = new List<float>();
        var frames = (int)MathF.Ceiling(Look.PassSeconds * 60f) - 2;
        for (var i = 0; i < frames; i++)
        {
            _f.Host.RunFrame();
            seen.Add(gate.lineRenderer.startColor);
            heights.Add(Cues.passText.transform.position.Y - _f.Player.Holder.position.Y);
        }
        var firstOff = seen.IndexOf(gate.outlineColor);
        Assert.True(firstOff > 0 && seen.Skip(firstOff).Contains(Look.Pass), "the outline does not blink");
        Assert.True(heights[^1] > heights[0], "the text does not rise");

        _f.Host.RunSeconds(Look.PassSeconds);
        Assert.Null(Cues.flashing);
        AssertAsBuilt(gate);
        _f.Host.RunSeconds(Look.PassTextSeconds);
        Assert.False(Cues.passText.enabled);
    }

    [Fact]
    public void A_gate_failed_flashes_red_with_its_walls_and_the_lost_balloon_bursts_where_it_was_in_its_colour()
    {
        _f.Boot();
        _f.GiveBalloons(2);
        var lost = _f.Player.balloons[1];
        var colour = lost.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        var gate = _f.PlaceGate(GateFixture.Kind(3), BalloonsForm.TOP, 0, level: 3, z: 3f);
        Vector3 where = default;
        _f.StartRun();
        _f.RunUntil(() =>
        {
            // Where the balloon floats in the last frame before the gate takes it.
            if (lost.activeSelf) where = lost.transform.position;
            return GateRun.Current!.gatesFailed == 1;
        }, 1f, "the fail");

        Assert.Equal(1, Cues.pop.playCount);
        Assert.Equal(colour, Cues.pop.startColor);
        var popped = Cues.pop.transform.position;
        Assert.True(Vector3.Distance(where, popped) < _f.Data.MoveSpeed / 60f + 0.01f, $"burst at {popped}, the balloon was at {where}");
        Assert.Same(gate, Cues.flashing);
        Assert.Equal(Look.Fail, gate.lineRenderer.startColor);
        Assert.Equal(Look.Fail, gate.topLine.startColor);
        Assert.Equal(Look.Fail, gate.test1.startColor);
        Assert.True(Cues.popRing.enabled);
        for (var i = 0; i < GateCues.RingPoints; i++)
        {
            var d = Cues.popRing.GetPosition(i) - popped;
            Assert.Equal(0f, d.Z);
            Assert.InRange(d.Length(), 0.1f, Look.PopRing + 0.001f);
        }
        Assert.False(Cues.passText.enabled);

        _f.Host.RunSeconds(Look.FailSeconds + 0.05f);
        Assert.False(Cues.popRing.enabled);
        Assert.Null(Cues.flashing);
        AssertAsBuilt(gate);
    }
}
