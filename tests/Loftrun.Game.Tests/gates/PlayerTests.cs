/*
 * Drives the player with simulated key swipes and direct calls, runs frames, then reads position
 * and flags to check lane changes, rises, sinks and falls. Each test boots the scene first, and
 * those that need a moving player start the run before they place it or swipe. X holds the lane in
 * units of _f.R, Y the level and Z the distance run. The end of a rise or sink is read from
 * IsCanTake turning true, so those tests wait on the flag with a time limit.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>The gate-course player: running, lane swipes, rising and sinking on the grid of levels.</summary>
public class PlayerTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Before_the_start_the_player_stands_and_ignores_lane_swipes_but_not_formation_swipes()
    {
        _f.Boot();
        // Without the start panel, which would start the run on a swipe.
        MainUI.Instance.currentPanel.gameObject.SetActive(false);
        var start = _f.Position;
        _f.Swipe(Key.LeftArrow);
        _f.Swipe(Key.UpArrow);
        _f.Host.RunSeconds(1f);
        Assert.Equal(start, _f.Position);
        Assert.False(_f.Player.isSwiped);
        Assert.Equal(BalloonsForm.MIDDLE, _f.Balloons.CurrentForm);

        _f.StartRun();
        _f.Host.RunSeconds(1f);
        // One second holds 60 frames, and the expected distance covers 61, so one frame of running
        // beyond that second is counted.
        Assert.Equal(_f.Data.MoveSpeed * (61f / 60f), _f.Position.Z, 3);
    }

    /// <summary>
    /// Positions and targets are in lanes and get multiplied by _f.R. A null target means that the
    /// swipe must leave both the lock and X untouched. The cases at 0.5 and 0.52 pin the limit from
    /// both sides: a left swipe at -0.5 goes one full lane on to -1.5, while at -0.52 it is
    /// ignored.
    /// </summary>
    [Theory]
    // From the left lane: a left swipe is ignored (and sets no lock), a right one goes to the centre.
    [InlineData(-1f, Key.LeftArrow, null)]
    [InlineData(-1f, Key.RightArrow, 0f)]
    [InlineData(0f, Key.LeftArrow, -1f)]
    [InlineData(0f, Key.D, 1f)]
    [InlineData(1f, Key.RightArrow, null)]
    [InlineData(1f, Key.A, 0f)]
    // Exactly half a lane out the swipe is still taken.
    [InlineData(-0.5f, Key.LeftArrow, -1.5f)]
    [InlineData(0.5f, Key.RightArrow, 1.5f)]
    [InlineData(-0.52f, Key.LeftArrow, null)]
    [InlineData(0f, Key.UpArrow, null)]
    public void A_lane_swipe_moves_one_lane_unless_the_player_is_on_that_side_already(float lanes, Key key, float? targetLanes)
    {
        _f.Boot();
        _f.StartRun();
        _f.PutAt(lanes * _f.R);
        _f.Swipe(key);
        Assert.Equal(targetLanes != null, _f.Player.isSwiped);
        _f.Host.RunSeconds(1f);
        Assert.Equal((targetLanes ?? lanes) * _f.R, _f.Position.X, 5);
    }

    [Fact]
    public void Moving_to_the_centre_aims_a_little_right_of_it_and_ends_exactly_on_it()
    {
        _f.Boot();
        _f.StartRun();
        _f.PutAt(_f.R);
        _f.Swipe(Key.LeftArrow, release: false);
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _f.Host.RunFrame();
            xs.Add(_f.Position.X);
        }
        // The first frame covers 7/60 of the way from _f.R to the aim at 0.025, not to 0, which is
        // why the aim appears in the sum.
        Assert.Equal(_f.R + (0.025f - _f.R) * (7f / 60f), xs[0], 4);
        Assert.Equal(0f, xs[^1]);
        Assert.All(xs, x => Assert.True(x >= 0f));
        var landed = xs.FindIndex(x => x == 0f);
        // The position snaps to 0 instead of easing there, and the snap may start no further out
        // than 0.05 + 0.025 * 2 = 0.1.
        Assert.True(xs[landed - 1] > 0.0f && xs[landed - 1] <= 0.05f + 0.025f * 2f, $"last step from {xs[landed - 1]}");
    }

    [Fact]
    public void A_lane_swipe_within_three_quarters_of_a_second_of_the_last_is_dropped_and_a_later_one_starts_from_where_the_player_is()
    {
        _f.Boot();
        _f.StartRun();
        _f.Swipe(Key.RightArrow);
        _f.Host.RunSeconds(0.5f);
        _f.Swipe(Key.RightArrow);
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(_f.R, _f.Position.X, 5);
        _f.Swipe(Key.LeftArrow);
        // Accepted a moment after the lock ended, while still on the way back: a second one starts from there.
        _f.Host.RunSeconds(0.78f);
        var x = _f.Position.X;
        Assert.False(_f.Player.isSwiped);
        _f.Swipe(Key.LeftArrow);
        _f.Host.RunSeconds(1.5f);
        // Being within half a lane of the centre is what lets the second left swipe through.
        Assert.True(x > -_f.R / 2f && x < _f.R / 2f);
        Assert.Equal(-_f.R, _f.Position.X, 5);
    }

    [Fact]
    public void Rises_and_sinks_end_exactly_on_the_grid_of_levels()
    {
        // An offset of 2 above a start height of 0 puts the levels at 2, 4 and so on, whole
        // numbers that can be compared without tolerance.
        _f.Boot(d => d.HeightsYOffset = 2f);
        Assert.Equal(0f, _f.Player.startHeight);
        _f.Player.Rise();
        _f.RunUntil(() => _f.Player.IsCanTake, 3f, "the first rise");
        Assert.Equal(2f, _f.Position.Y);
        _f.Player.Rise();
        _f.RunUntil(() => _f.Player.IsCanTake, 3f, "the second rise");
        Assert.Equal(4f, _f.Position.Y);
        _f.Player.Decrease();
        // Checked before a frame runs: Decrease itself bars taking and switches off the top
        // balloon, while the descent comes in later frames.
        Assert.False(_f.Player.IsCanTake);
        Assert.False(_f.Player.balloons[1].activeSelf);
        _f.Host.RunFrame();
        Assert.InRange(_f.Position.Y, 2f, 4f);
        _f.RunUntil(() => _f.Player.IsCanTake, 4f, "sinking");
        Assert.Equal(2f, _f.Position.Y);
        Assert.Equal(1, _f.Player.balloonIndex);
    }

    [Fact]
    public void Losing_the_only_balloon_at_the_first_level_drops_the_player_at_once_without_sinking()
    {
        _f.Boot(d => d.HeightsYOffset = 2f);
        _f.StartRun();
        _f.Player.Rise();
        _f.RunUntil(() => _f.Player.IsCanTake, 3f, "the first rise");
        var fell = 0;
        _f.Player.Fallen += () => fell++;
        _f.Player.Decrease();
        // No frame has run since Decrease, so Fallen must be raised inside that call, and just
        // once.
        Assert.Equal(1, fell);
        _f.Host.RunSeconds(0.5f);
        // Y still equals the first level after half a second, which shows that the fall doesn't
        // use the sinking that Decrease starts when a balloon is left.
        Assert.Equal(2f, _f.Position.Y);
        Assert.False(_f.Player.isCanMove);
        Assert.False(_f.Player.balloons[0].activeSelf);
        // A fallen player takes no lane swipes.
        var x = _f.Position.X;
        _f.Swipe(Key.RightArrow);
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(x, _f.Position.X);
    }

    [Fact]
    public void The_borders_stay_on_the_centre_line_at_the_players_height_and_depth()
    {
        _f.Boot();
        _f.StartRun();
        _f.PutAt(_f.R);
        _f.GiveBalloons(2);
        _f.Host.RunSeconds(0.5f);
        var borders = Object.FindObjectOfType<BordersController>()!.transform.position;
        // X must be 0 although the player was put a whole lane to the right; Y and Z follow the
        // player.
        Assert.Equal(new Vector3(0f, _f.Position.Y, _f.Position.Z), borders);
    }
}
