using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.character;

/// <summary>The ground probes under the feet, and the feet's and body's trigger volumes. The run is not started, so the runner stands still.</summary>
public class SensorTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The runner stands at z = 0; the probes stand 0.6 ahead of and 0.5 behind its feet and reach 0.4 below them (the feet are 0.35 above the runner's origin).</summary>
    [Theory]
    [InlineData(-30f, 30f, 0f, true)]       // ground all round
    [InlineData(-30f, 0.1f, 0f, true)]      // only the back probe over ground: the front is already past the edge
    [InlineData(0.3f, 100f, 0f, true)]      // only the front probe over ground
    [InlineData(-30f, -0.6f, 0f, false)]    // both probes over the gap beyond the edge
    [InlineData(-30f, 30f, 0.02f, true)]    // a little above the ground
    [InlineData(-30f, 30f, 0.1f, false)]    // too high for the probes
    public void The_runner_is_on_ground_while_either_probe_reaches_walkable_ground(float groundStart, float groundEnd, float height, bool onGround)
    {
        _f.Boot(Ground(groundStart, groundEnd - groundStart));
        _f.Place(new Vector3(0f, height, 0f));
        _f.Host.RunFrames(3);
        Assert.Equal(onGround, _f.Has(Flag.ON_GROUND));
    }

    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(340f, 20f)]
    [InlineData(20f, 340f)]
    public void An_angle_trigger_gives_the_hill_angle_from_its_tilt(float eulerX, float hillAngle)
    {
        _f.Boot(Flat());
        var angle = TriggerBox("Slope", new Vector3(0f, 0.35f, 0f), new Vector3(3f, 1f, 3f), tag: "Angle");
        angle.transform.eulerAngles = new Vector3(eulerX, 0f, 0f);
        _f.Host.RunFrames(3);
        Assert.True(_f.Has(Flag.IN_HILL));
        Assert.Equal(hillAngle, _f.Runner.hillAngle, 2);

        // Leaving it ends the hill.
        _f.Place(new Vector3(0f, 0f, 10f));
        _f.Host.RunFrames(3);
        Assert.False(_f.Has(Flag.IN_HILL));
        Assert.Equal(0f, _f.Runner.hillAngle);
    }

    [Fact]
    public void An_untilted_angle_trigger_is_a_flat_hill()
    {
        _f.Boot(Flat());
        TriggerBox("Slope", new Vector3(0f, 0.35f, 10f), new Vector3(3f, 1f, 40f), tag: "Angle");
        _f.Start();
        _f.RunUntil(() => _f.Has(Flag.IN_HILL), 1f, "entering the flat hill");
        var from = _f.Position;
        _f.Host.RunSeconds(1f);
        Assert.True(_f.Has(Flag.IN_HILL));
        Assert.Equal(360f, _f.Runner.hillAngle, 2);
        Assert.Equal(from.Y, _f.Position.Y, 4);
        Assert.Equal(from.Z + _f.Speed, _f.Position.Z, 2);
    }

    [Fact]
    public void Entering_any_other_trigger_on_a_hill_ends_the_hill_until_the_next_angle_trigger()
    {
        var tan = MathF.Tan(15f * Mathf.Deg2Rad);
        _f.Boot(Ground(-30f, 40f), Hill(10f, 20f, 15f), Ground(30f, 200f, 20f * tan));
        // A small trigger on the slope at the height of the feet (a coin or a pickup is taken by the
        // runner's capsule or bag before the feet reach it, so a plain volume stands in for one).
        const float markZ = 18f;
        TriggerBox("Mark", new Vector3(0f, (markZ - 10f) * tan + 0.35f, markZ), new Vector3(1f, 0.3f, 0.3f));
        _f.Start();
        _f.RunUntil(() => _f.Has(Flag.IN_HILL), 2f, "entering the hill");
        _f.RunUntil(() => !_f.Has(Flag.IN_HILL), 2f, "meeting the trigger");
        Assert.InRange(_f.Position.Z, markZ - 1f, markZ + 0.5f);
        Assert.Equal(0f, _f.Runner.hillAngle);
        while (_f.Position.Z < 29f)
        {
            _f.Host.RunFrame();
            Assert.False(_f.Has(Flag.IN_HILL), $"back on the hill at z {_f.Position.Z} without a new angle trigger");
            Assert.True(_f.Host.Frame < 1000, "stuck on the hill");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walkable_piece_met_by_the_body_is_an_obstacle_unless_on_a_hill_and_leaving_it_always_clears_the_obstacle(bool onHill)
    {
        _f.Boot(Flat());
        if (onHill) TriggerBox("Slope", new Vector3(0f, 0.35f, 2f), new Vector3(3f, 1f, 10f), tag: "Angle");
        // In reach of the body sensor (0 to 0.5 ahead of the runner), not of its solid capsule.
        WalkableBox(new Vector3(0f, 1f, 3.7f), new Vector3(0.6f, 1f, 0.6f));
        _f.Host.RunFrames(3);
        Assert.Equal(onHill, _f.Has(Flag.IN_HILL));
        Assert.False(_f.Has(Flag.IN_OBSTACLE));

        _f.Place(new Vector3(0f, 0f, 3f));
        _f.Host.RunFrames(3);
        Assert.Equal(!onHill, _f.Has(Flag.IN_OBSTACLE));
        Assert.Equal(3f, _f.Position.Z, 4);

        _f.Runner.SetFlag(Flag.IN_OBSTACLE, true);
        _f.Place(Vector3.Zero);
        _f.Host.RunFrames(3);
        Assert.False(_f.Has(Flag.IN_OBSTACLE));
        Assert.Equal(onHill, _f.Has(Flag.IN_HILL));
    }
}
