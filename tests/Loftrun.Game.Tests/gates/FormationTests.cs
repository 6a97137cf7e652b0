/*
 * Drives the real gate-course scene with scripted key presses and checks how the balloon formation
 * reacts. Each test boots the fixture first, since the player, balloons and data exist only after
 * that, then gives balloons, swipes or places a pickup, and steps frames by hand. Results are read
 * from the balloons controller's formation, lock and timers, and from the local positions of the
 * active balloons. Those positions are compared with the table of places, which is chosen by
 * balloon number and formation.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>Vertical swipes change the formation; the balloons move to its places, at once or smoothly.</summary>
public class FormationTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The table starts at one balloon, so two balloons read entry 1; with none the index would be
    /// -1 and throw. The number is read at the call, so after a pickup this gives the places for
    /// the new count.
    /// </summary>
    private List<Vector3> PlacesOf(BalloonsForm form) => _f.Balloons.balloonsForms[_f.Player.balloonIndex - 1].PointsOf(form);

    /// <summary>
    /// Evaluated afresh at each enumeration, so a test that needs the earlier positions must copy
    /// them with ToList before running frames.
    /// </summary>
    private IEnumerable<Vector3> Positions => _f.Player.ActiveBalloons.Select(b => b.transform.localPosition);

    /// <summary>
    /// A null expectation means the swipe is ignored: the formation stays and no lock is set. With
    /// two balloons the middle is skipped, so up from BOTTOM gives TOP, while one or three balloons
    /// stop at MIDDLE.
    /// </summary>
    [Theory]
    [InlineData(Key.UpArrow, BalloonsForm.BOTTOM, 2, BalloonsForm.TOP)]
    [InlineData(Key.UpArrow, BalloonsForm.BOTTOM, 1, BalloonsForm.MIDDLE)]
    [InlineData(Key.UpArrow, BalloonsForm.BOTTOM, 3, BalloonsForm.MIDDLE)]
    [InlineData(Key.W, BalloonsForm.MIDDLE, 3, BalloonsForm.TOP)]
    [InlineData(Key.UpArrow, BalloonsForm.MIDDLE, 2, BalloonsForm.TOP)]
    [InlineData(Key.UpArrow, BalloonsForm.TOP, 3, null)]
    [InlineData(Key.DownArrow, BalloonsForm.TOP, 2, BalloonsForm.BOTTOM)]
    [InlineData(Key.S, BalloonsForm.TOP, 3, BalloonsForm.MIDDLE)]
    [InlineData(Key.DownArrow, BalloonsForm.TOP, 1, BalloonsForm.MIDDLE)]
    [InlineData(Key.DownArrow, BalloonsForm.MIDDLE, 2, BalloonsForm.BOTTOM)]
    [InlineData(Key.DownArrow, BalloonsForm.BOTTOM, 3, null)]
    [InlineData(Key.LeftArrow, BalloonsForm.MIDDLE, 3, null)]
    [InlineData(Key.D, BalloonsForm.BOTTOM, 2, null)]
    public void A_swipe_turns_the_formation_as_the_table_says_and_an_ignored_one_sets_no_lock(Key key, BalloonsForm from, int balloons, BalloonsForm? expected)
    {
        _f.Boot();
        _f.GiveBalloons(balloons);
        _f.Balloons.currentForm = from;
        _f.Swipe(key);
        Assert.Equal(expected ?? from, _f.Balloons.CurrentForm);
        Assert.Equal(expected != null, _f.Balloons.isSwiped);
    }

    [Fact]
    public void Three_ups_go_bottom_middle_top_and_the_third_is_ignored_but_two_within_a_quarter_second_count_once()
    {
        _f.Boot();
        _f.GiveBalloons(3);
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.MIDDLE, _f.Balloons.CurrentForm);
        // With the two frames of the first swipe this makes about 0.23 s since its press, still
        // inside the lock.
        _f.Host.RunSeconds(0.2f);
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.MIDDLE, _f.Balloons.CurrentForm);
        _f.Host.RunSeconds(0.1f);
        // The ignored swipe did not restart the lock; had it done so, a quarter second from that
        // press would not be over yet.
        Assert.False(_f.Balloons.isSwiped);
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.TOP, _f.Balloons.CurrentForm);
        _f.Host.RunSeconds(0.3f);
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.TOP, _f.Balloons.CurrentForm);
        Assert.False(_f.Balloons.isSwiped);
    }

    [Fact]
    public void A_swipe_moves_the_balloons_smoothly_for_one_second_and_then_leaves_them_where_they_are()
    {
        _f.Boot();
        _f.GiveBalloons(3);
        var start = Positions.ToList();
        // Only the press frame runs, so the formation has changed but the balloons have not moved;
        // the next frame is the first step of the move.
        _f.Swipe(Key.UpArrow, release: false);
        var target = PlacesOf(BalloonsForm.MIDDLE);
        Assert.Equal(start, Positions);
        _f.Host.RunFrame();
        // One frame of an ease at 10 per second.
        var expected = start.Zip(target, (a, b) => Vector3.Lerp(a, b, 10f / 60f)).ToList();
        foreach (var (e, a) in expected.Zip(Positions)) Assert.Equal(e.X, a.X, 4);
        Assert.Equal(3, _f.Balloons.timers.Count);
        _f.Host.RunSeconds(1.1f);
        var after = Positions.ToList();
        foreach (var (t, a) in target.Zip(after)) Assert.True(Vector3.Distance(t, a) < 0.01f);
        // Moved off its place by hand, a balloon stays there: the move is over.
        var moved = _f.Player.ActiveBalloons[0].transform;
        moved.localPosition = new Vector3(5f, 5f, 0f);
        _f.Host.RunFrames(5);
        Assert.Equal(new Vector3(5f, 5f, 0f), moved.localPosition);
    }

    [Fact]
    public void A_pickup_during_a_smooth_move_stops_it_and_every_balloon_jumps_to_its_place_for_the_new_number()
    {
        _f.Boot();
        _f.StartRun();
        _f.GiveBalloons(2);
        _f.Balloons.currentForm = BalloonsForm.MIDDLE;
        _f.Swipe(Key.DownArrow);
        // Three frames leave the one-second move well under way when the pickup arrives.
        _f.Host.RunFrames(3);
        // Just ahead, so the next frame's run goes past it.
        _f.PlacePickup(0f, 3, _f.Position.Z + 0.1f);
        _f.Host.RunFrames(2);
        Assert.Equal(3, _f.Player.balloonIndex);
        Assert.Empty(_f.Balloons.timers);
        Assert.Equal(PlacesOf(BalloonsForm.BOTTOM), Positions);
        // Further frames show that nothing left of the stopped move pulls the balloons off their
        // places.
        _f.Host.RunFrames(10);
        Assert.Equal(PlacesOf(BalloonsForm.BOTTOM), Positions);
    }

    [Fact]
    public void With_no_balloon_a_vertical_swipe_only_records_the_formation_and_the_next_is_taken_at_once()
    {
        _f.Boot();
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.MIDDLE, _f.Balloons.CurrentForm);
        // The formation changed without a lock, unlike a swipe with balloons, so the second swipe
        // can follow with no wait.
        Assert.False(_f.Balloons.isSwiped);
        _f.Swipe(Key.UpArrow);
        Assert.Equal(BalloonsForm.TOP, _f.Balloons.CurrentForm);
        TestGame.AssertNoErrors(_f.Host);
    }

    [Fact]
    public void A_pickup_adds_a_balloon_in_the_current_formation_and_is_used_up()
    {
        _f.Boot();
        _f.Balloons.currentForm = BalloonsForm.TOP;
        var pickup = _f.PlacePickup(0f, 1, 8f);
        _f.StartRun();
        _f.RunUntil(() => pickup.IsDestroyed, 2f, "taking the pickup");
        Assert.Equal(1, _f.Player.balloonIndex);
        Assert.Equal(PlacesOf(BalloonsForm.TOP), Positions);
        Assert.Equal(1, GateRun.Current!.balloonsTaken);
    }

    [Fact]
    public void A_pickup_with_every_balloon_active_is_used_up_and_changes_nothing()
    {
        _f.Boot();
        var all = _f.Player.balloons.Count;
        _f.GiveBalloons(all);
        var y = _f.Position.Y;
        // The balloons float one level above their count, so the pickup must be at that level to
        // be met.
        var pickup = _f.PlacePickup(0f, all + 1, _f.Position.Z + 3f);
        _f.StartRun();
        _f.RunUntil(() => pickup.IsDestroyed, 2f, "taking the pickup");
        // Time for a wrongly started rise to show in the height or in IsCanTake, which is false
        // while the player rises.
        _f.Host.RunSeconds(0.5f);
        TestGame.AssertNoErrors(_f.Host);
        Assert.Equal(all, _f.Player.balloonIndex);
        Assert.Equal(y, _f.Position.Y);
        Assert.True(_f.Player.IsCanTake);
        Assert.Equal(0, GateRun.Current!.balloonsTaken);
    }
}
