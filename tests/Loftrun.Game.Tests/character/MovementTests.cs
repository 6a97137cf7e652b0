/*
 * Checks how the runner moves in a frame, which movement wins when several flags are set, and how
 * ground, hills, gaps and blocks set those flags. The table tests go through AssertOneFrame, which
 * forces a set of flags, runs a single frame and compares the position with one worked out here
 * from the fixture's speeds and frame time. The other tests build a small course, start the run
 * and watch the runner cross it, so there the flags come from the course itself. A fresh fixture
 * serves each case, and its course must be booted before the runner is placed or given balloons.
 */
using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.character;

/// <summary>The runner's per-frame movement, picked from its flags, and how the course's pieces set them.</summary>
public class MovementTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Names the movement a table row expects; AssertOneFrame turns it into a position and an
    /// animation.
    /// </summary>
    public enum Move { None, ForwardAndFly, FlyOnly, Climb, Fall, Hill, Forward }

    /// <summary>
    /// Above the flight target of 13, so a flying runner placed here has to sink, and too high for
    /// the ground probe to find ground.
    /// </summary>
    private const float Air = 20f;

    /// <summary>
    /// One frame of movement for a set of flags. The runner stands at x = 1 on the ground or high in
    /// the air (which is what the ground probe then reports); with a lifting balloon, its target is
    /// 13 above the ground.
    /// </summary>
    [Theory]
    [InlineData("hurt, whatever else is set", Flag.IS_DAMAGING | Flag.IN_OBSTACLE | Flag.IN_HILL, 0f, 0f, true, Move.None)]
    [InlineData("hurt in the air", Flag.IS_DAMAGING, 0f, Air, false, Move.None)]
    [InlineData("flying up from the ground", (Flag)0, 0f, 0f, true, Move.ForwardAndFly)]
    [InlineData("flying above the target sinks", (Flag)0, 0f, Air, true, Move.ForwardAndFly)]
    [InlineData("flying on a hill", Flag.IN_HILL, 20f, 0f, true, Move.ForwardAndFly)]
    [InlineData("flying inside an obstacle rises without moving on", Flag.IN_OBSTACLE, 0f, 0f, true, Move.FlyOnly)]
    [InlineData("flying inside an obstacle above the target sinks", Flag.IN_OBSTACLE, 0f, Air, true, Move.FlyOnly)]
    [InlineData("climbing wins over running", Flag.IN_OBSTACLE, 0f, 0f, false, Move.Climb)]
    [InlineData("climbing wins over a hill", Flag.IN_OBSTACLE | Flag.IN_HILL, 20f, 0f, false, Move.Climb)]
    [InlineData("climbing in the air", Flag.IN_OBSTACLE, 0f, Air, false, Move.Climb)]
    [InlineData("falling", (Flag)0, 0f, Air, false, Move.Fall)]
    [InlineData("falling past a hill", Flag.IN_HILL, 20f, Air, false, Move.Fall)]
    [InlineData("running up a hill", Flag.IN_HILL, 20f, 0f, false, Move.Hill)]
    [InlineData("running down a hill", Flag.IN_HILL, 340f, 0f, false, Move.Hill)]
    [InlineData("running", (Flag)0, 0f, 0f, false, Move.Forward)]
    public void One_frame_of_movement_follows_the_first_matching_row(string row, Flag flags, float hillAngle, float height, bool lifting, Move expected)
        => AssertOneFrame(row, flags, hillAngle, height, lifting, expected, boost: 1f);

    /// <summary>The finish line's boost speeds up running on flat ground and flying, not hills or falls.</summary>
    [Theory]
    [InlineData("running", (Flag)0, 0f, 0f, false, Move.Forward)]
    [InlineData("flying", (Flag)0, 0f, 0f, true, Move.ForwardAndFly)]
    [InlineData("running up a hill", Flag.IN_HILL, 20f, 0f, false, Move.Hill)]
    [InlineData("falling", (Flag)0, 0f, Air, false, Move.Fall)]
    public void With_the_boost(string row, Flag flags, float hillAngle, float height, bool lifting, Move expected)
        => AssertOneFrame(row, flags, hillAngle, height, lifting, expected, boost: 1.2f);

    /// <summary>
    /// Computes the expected frame from its own formulas rather than from the runner's code, so a
    /// change to a movement factor has to be made in both places.
    /// </summary>
    private void AssertOneFrame(string row, Flag flags, float hillAngle, float height, bool lifting, Move expected, float boost)
    {
        _f.StartOnFlat();
        _f.Runner.boost = boost;
        var dt = _f.Dt;
        var target = 0f;
        if (lifting)
        {
            _f.GiveBalloons(1);
            // The balloon is lifted from the ground even for rows that start in the air, so that
            // the target comes out at 13 and not at 13 above the starting height.
            _f.Place(new Vector3(1f, 0f, 5f));
            _f.PressFrame();
            Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
            target = _f.Bag.TargetHeight;
            Assert.Equal(13f, target, 3);
        }

        var start = new Vector3(1f, height, 5f);
        // Placed again, because the press above ran a frame that may have moved the runner.
        _f.Place(start);
        var r = _f.Runner;
        // Setup has left flags of its own behind. They are cleared so that only the row's flags
        // decide the movement.
        r.ClearAllFlags();
        r.SetFlag(flags & ~Flag.IN_HILL, true);
        // The hill flag is set on its own because it carries the slope's angle with it.
        if ((flags & Flag.IN_HILL) != 0) r.SetFlag(Flag.IN_HILL, true, hillAngle);
        if (height == 0f) r.SetFlag(Flag.ON_GROUND, true);
        if (lifting) r.SetFlag(Flag.FLYING, true);
        // A known animation to start from: a row that expects no movement must leave it in place,
        // and the other rows must replace it.
        r.AnimationController.SetAnimation(CharacterAnimations.IDLE);

        _f.Host.RunFrame();

        var p = start;
        CharacterAnimations animation;
        switch (expected)
        {
            case Move.None:
                animation = CharacterAnimations.IDLE;
                break;
            case Move.ForwardAndFly:
                p.Z += _f.Speed * boost * dt;
                // Z has already advanced and the goal shares it, so the climbing step is spent on
                // X and Y alone. From (1, 0) to (0, 13) the way is about 13.04 long, so nearly all
                // of the step goes upward. Above the target the same call moves down.
                p = Mathf.MoveTowards(p, new Vector3(0f, target, p.Z), _f.UpSpeed * dt);
                animation = CharacterAnimations.FLYING;
                break;
            case Move.FlyOnly:
                // The same pull toward the target, but with no forward step, so the runner rises
                // inside the obstacle without going deeper.
                p = Mathf.MoveTowards(p, new Vector3(0f, target, p.Z), _f.UpSpeed * dt);
                animation = CharacterAnimations.FLYING;
                break;
            case Move.Climb:
                // Straight up at a quarter of the flying speed; X stays at 1, since climbing does
                // not centre the runner.
                p.Y += _f.UpSpeed * 0.25f * dt;
                animation = CharacterAnimations.CLIMB;
                break;
            case Move.Fall:
                var step = _f.UpSpeed * 1.5f * dt;
                // The goal lies so far below that the step is almost purely downward. The same
                // length is then added forward, giving a path of about 45 degrees.
                p = Mathf.MoveTowards(p, new Vector3(0f, -1000f, p.Z), step);
                p.Z += step;
                animation = CharacterAnimations.FALLING01;
                break;
            case Move.Hill:
                // Forward speed is kept in full and the rise comes on top of it: tan 20° is about
                // 0.364, and tan 340° about -0.364, so the angle's sign gives up or down. Boost is
                // left out on purpose of the rule being tested.
                p += new Vector3(0f, MathF.Tan(hillAngle * Mathf.Deg2Rad), 1f) * _f.Speed * dt;
                animation = CharacterAnimations.RUN;
                break;
            default:
                p.Z += _f.Speed * boost * dt;
                animation = CharacterAnimations.RUN;
                break;
        }

        AssertNear(p, _f.Position, row);
        Assert.Equal(animation, r.AnimationController.PreAnimation);
        if (animation != CharacterAnimations.IDLE)
        {
            var animator = r.AnimationController.animator;
            // Exactly one animator switch may be on, so the previous animation must have been
            // turned off as well.
            Assert.Equal(new[] { AnimationController.animationClipName[(int)animation] }, animator.TrueBools.ToArray());
        }
    }

    [Fact]
    public void Falling_drifts_to_the_centre_line_while_moving_on_at_one_and_a_half_times_the_flying_speed()
    {
        _f.StartOnFlat();
        // High enough that a whole second of falling ends before the ground is reached.
        _f.Place(new Vector3(2f, 120f, 5f));
        _f.Host.RunSeconds(1f);
        var p = _f.Position;
        Assert.False(_f.Has(Flag.ON_GROUND));
        // Forward by 1.5 × upSpeed per second, down by about as much, and a little toward x = 0.
        Assert.Equal(5f + 1.5f * _f.UpSpeed, p.Z, 2);
        Assert.InRange(p.Y, 120f - 1.5f * _f.UpSpeed - 0.01f, 120f - 1.5f * _f.UpSpeed + 0.01f);
        // The pull toward x = 0 is spread over 1120 units of height, about 0.0018 per unit fallen,
        // so X shrinks only slightly.
        Assert.InRange(p.X, 1.9f, 1.9999f);
    }

    [Fact]
    public void Nothing_moves_before_the_run_starts_and_after_it_ends()
    {
        _f.Boot(Flat());
        _f.Host.RunSeconds(1f);
        // Y is ignored; only standing still along and across the course is claimed.
        Assert.Equal(Vector3.Zero, _f.Position with { Y = 0f });
        Assert.True(_f.Has(Flag.ON_GROUND), "the sensors work before the run starts");

        _f.Start();
        _f.Host.RunSeconds(0.5f);
        Assert.True(_f.Position.Z > 3f);
        _f.Game.Win();
        var atWin = _f.Position;
        _f.Host.RunSeconds(1f);
        AssertNear(atWin, _f.Position, "after the win");
    }

    [Fact]
    public void Winning_in_flight_stops_the_runner_dances_at_once_and_floats_off_two_seconds_later()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(1);
        _f.PressFrame();
        _f.Host.RunSeconds(0.5f);
        Assert.True(_f.Has(Flag.FLYING));
        _f.Game.Win();
        _f.Host.RunFrame();
        var atWin = _f.Position;
        Assert.Equal(CharacterAnimations.DANCING, _f.Runner.AnimationController.PreAnimation);
        var hipsYaw = _f.Runner.hips.eulerAngles.Y;
        Assert.Equal(180f, hipsYaw, 2);
        // Still hidden right after the win, so the wait below really observes it appearing.
        Assert.False(_f.Runner.finishBalloon.activeSelf);

        _f.RunUntil(() => _f.Runner.finishBalloon.activeSelf, 2.1f, "the finish balloon");
        Assert.Equal(CharacterAnimations.FLYING, _f.Runner.AnimationController.PreAnimation);
        Assert.True(_f.Runner.finishBalloon.GetComponent<ClipPlayer>()!.isPlaying);
        var endCamera = _f.Runner.GetComponent<DeathController>()!.endPanelCamera;
        Assert.True(endCamera.GetComponent<ClipPlayer>()!.isPlaying);
        // Up to the moment the balloon appears, the runner has stayed where it won.
        AssertNear(atWin, _f.Position, "while dancing");
        Assert.Equal(180f, _f.Runner.hips.eulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void On_a_hill_each_second_takes_the_runner_speed_forward_and_0_364_of_it_up_or_down(float slope)
    {
        var rise = 20f * MathF.Tan(MathF.Abs(slope) * Mathf.Deg2Rad);
        // Uphill the course goes from 0 to about 7.28 (20 × tan 20°), downhill from 7.28 to 0, so
        // that the hill joins both stretches of ground without a step.
        var (before, after) = slope > 0 ? (0f, rise) : (rise, 0f);
        _f.Boot(Ground(-30f, 40f, before), Hill(10f, 20f, slope, before), Ground(30f, 200f, after));
        _f.Place(new Vector3(0f, before, 0f));
        _f.Start();
        // The hill runs from 10 to 30. Starting past 14 leaves nearly 16 units, so the second
        // measured below stays on the slope.
        _f.RunUntil(() => _f.Position.Z > 14f, 3f, "reaching the hill's middle");

        Assert.True(_f.Has(Flag.IN_HILL));
        // The angle is held in the range 0 to 360, so a slope of -20 reads as 340.
        Assert.Equal(slope > 0 ? 20f : 340f, _f.Runner.hillAngle, 2);
        var from = _f.Position;
        _f.Host.RunSeconds(1f);
        var moved = _f.Position - from;
        Assert.Equal(_f.Speed, moved.Z, 2);
        Assert.InRange(moved.Y, MathF.Sign(slope) * 0.364f * _f.Speed - 0.01f, MathF.Sign(slope) * 0.364f * _f.Speed + 0.01f);
        Assert.Equal(CharacterAnimations.RUN, _f.Runner.AnimationController.PreAnimation);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.0f, false)]
    [InlineData(1.5f, true)]
    [InlineData(3f, true)]
    public void A_gap_shorter_than_the_stride_of_the_two_probes_is_run_over_and_a_longer_one_fallen_into(float length, bool fallsIn)
    {
        const float gapZ = 10f;
        _f.StartOnFlat(Gap(gapZ, length));
        var lostGround = false;
        var lowest = 0f;
        // The frame limit ends the loop if the runner gets stuck in the gap.
        while (_f.Position.Z < gapZ + length + 1f && _f.Host.Frame < 600)
        {
            _f.Host.RunFrame();
            // Remembers a loss of ground even if it lasted a single frame.
            lostGround |= !_f.Has(Flag.ON_GROUND);
            lowest = MathF.Min(lowest, _f.Position.Y);
        }
        Assert.Equal(fallsIn, lostGround);
        // Demands a real drop, not just a frame in which the probes found nothing.
        if (fallsIn) Assert.True(lowest < -0.5f, $"fell only to {lowest}");
        else Assert.Equal(0f, lowest, 3);
    }

    [Fact]
    public void A_block_is_climbed_straight_up_and_then_run_over_from_its_top()
    {
        const float blockZ = 10f, height = 2.5f;
        _f.StartOnFlat(Block(blockZ, 4f, height));
        _f.RunUntil(() => _f.Has(Flag.IN_OBSTACLE), 2f, "running into the block");
        _f.Host.RunFrames(2);

        // Climbing: straight up at a quarter of the flying speed, no step forward.
        var z = _f.Position.Z;
        // The runner stops a little short of the face, by 0.7 at most, because the contact comes
        // before its centre gets there.
        Assert.InRange(z, blockZ - 0.7f, blockZ);
        while (_f.Has(Flag.IN_OBSTACLE))
        {
            var y = _f.Position.Y;
            _f.Host.RunFrame();
            // The frame just run may have carried the runner over the edge; its movement is then
            // no longer a climb and must not be measured as one.
            if (!_f.Has(Flag.IN_OBSTACLE)) break;
            Assert.Equal(z, _f.Position.Z);
            Assert.Equal(CharacterAnimations.CLIMB, _f.Runner.AnimationController.PreAnimation);
            // The exact step is checked only below 2.0, half a unit under the top, to stay clear
            // of the frames at the edge.
            if (_f.Position.Y < height - 0.5f) Assert.Equal(y + _f.UpSpeed * 0.25f * _f.Dt, _f.Position.Y, 4);
            Assert.True(_f.Host.Frame < 1000, "the climb never ended");
        }

        // Over the edge: the obstacle is left through the top and the top is ground.
        Assert.True(_f.Has(Flag.ON_GROUND));
        _f.Host.RunSeconds(0.2f);
        Assert.False(_f.Has(Flag.IN_OBSTACLE));
        Assert.True(_f.Has(Flag.ON_GROUND));
        Assert.Equal(height, _f.Position.Y, 1);
        var onTop = _f.Position;
        _f.Host.RunSeconds(0.1f);
        Assert.True(_f.Position.Z > onTop.Z + 0.5f);
        Assert.Equal(onTop.Y, _f.Position.Y, 3);

        // And down again past its far end.
        _f.RunUntil(() => _f.Position.Z > blockZ + 6f && _f.Has(Flag.ON_GROUND), 3f, "coming down behind the block");
        Assert.Equal(0f, _f.Position.Y, 1);
    }

    [Fact]
    public void Developer_keys_slow_the_game_down_and_back_while_the_run_goes()
    {
        try
        {
            _f.Boot(Flat());
            _f.Input.KeyTap(Key.O);
            _f.Host.RunFrames(2);
            // Before the run starts the key must have no effect.
            Assert.Equal(1f, Time.timeScale);

            _f.Start();
            _f.Input.KeyTap(Key.O);
            _f.Host.RunFrames(2);
            Assert.Equal(0.05f, Time.timeScale);
            _f.Input.KeyTap(Key.P);
            _f.Host.RunFrames(2);
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            // The time scale is static and would slow down later tests, so it is restored even
            // when an assert throws.
            Time.timeScale = 1f;
        }
    }

    /// <summary>
    /// Measures straight-line distance, so the tolerance bounds the three axes together rather than
    /// one by one.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
