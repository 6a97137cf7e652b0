/*
 * Drives SwipeDetector with scripted pointer and key input in a headless host and collects the
 * swipes it raises in _swipes. Input is scripted by frame number, so a test queues it before it
 * runs the frame concerned. The detector's event and its key table are static: the constructor
 * subscribes, and Dispose unsubscribes and puts the default keys back, or one test would leak into
 * the next.
 */
namespace Loftrun.Engine.Tests.Services;

public sealed class SwipeDetectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(SwipeDirection Direction, Vector2 Velocity)> _swipes = new();
    /// <summary>
    /// Held in a field because -= needs an equal delegate; the same lambda written out again would
    /// not be removed.
    /// </summary>
    private readonly Action<SwipeDirection, Vector2> _record;

    public SwipeDetectorTests()
    {
        _record = (d, v) => _swipes.Add((d, v));
        SwipeDetector.Swiped += _record;
        _host.Boot(() => { });
    }

    public void Dispose()
    {
        SwipeDetector.Swiped -= _record;
        SwipeDetector.SetKeySwipes(null);
        _host.Dispose();
    }

    private ScriptedInput Script => _host.Input!;

    /// <summary>Press at frame 1, release at frame 31 (half a second later) <paramref name="delta"/> away.</summary>
    private void Drag(Vector2 delta, Vector2? from = null)
    {
        var start = from ?? new Vector2(270, 480);
        // The pointer jumps the whole way in the frame that releases it, so the release has to use
        // that frame's position.
        Script.PressAt(1, start).MovePointerAt(31, start + delta).ReleaseAt(31);
        _host.RunFrames(32);
    }

    /// <summary>
    /// Sectors are centred on their directions, so the borders lie 22.5° to either side. The uneven
    /// rows sit close to a border: 19.8° is still Right, 25.2° is already UpRight, and 160° is just
    /// past the 157.5° where Left begins.
    /// </summary>
    [Theory]
    [InlineData(100, 0, SwipeDirection.Right)]
    [InlineData(0, 100, SwipeDirection.Up)]
    [InlineData(-100, 0, SwipeDirection.Left)]
    [InlineData(0, -100, SwipeDirection.Down)]
    [InlineData(100, 100, SwipeDirection.UpRight)]
    [InlineData(-100, 100, SwipeDirection.UpLeft)]
    [InlineData(-100, -100, SwipeDirection.DownLeft)]
    [InlineData(100, -100, SwipeDirection.DownRight)]
    [InlineData(100, 36, SwipeDirection.Right)] // 19.8°
    [InlineData(100, 47, SwipeDirection.UpRight)] // 25.2°
    [InlineData(-34, 94, SwipeDirection.Up)] // 110°
    [InlineData(-94, 34, SwipeDirection.Left)] // 160°
    [InlineData(34, -94, SwipeDirection.Down)] // -70°
    [InlineData(100, -30, SwipeDirection.Right)] // -16.7°
    public void A_drag_swipes_in_the_45_degree_sector_of_its_direction_with_up_toward_the_top(float dx, float dy, SwipeDirection expected)
    {
        Drag(new Vector2(dx, dy));
        var swipe = Assert.Single(_swipes);
        Assert.Equal(expected, swipe.Direction);
    }

    [Fact]
    public void Velocity_is_pixels_per_second_of_unscaled_time()
    {
        // Slows game time to a quarter: measured in scaled time the drag would last 0.125 s and
        // come out at 2400 px/s instead of 600.
        Time.timeScale = 0.25f;
        Drag(new Vector2(0, 300), from: new Vector2(100, 100));
        var swipe = Assert.Single(_swipes);
        // 300 px up in 30 frames of 1/60 s.
        Assert.Equal(0f, swipe.Velocity.X, 0.01f);
        Assert.Equal(600f, swipe.Velocity.Y, 0.01f);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(33, true)]
    public void A_drag_shorter_than_6_percent_of_the_short_screen_side_is_no_swipe(float distance, bool swipes)
    {
        // 6% of 540 px is 32.4 px.
        Drag(new Vector2(-distance, 0));
        Assert.Equal(swipes ? 1 : 0, _swipes.Count);
    }

    [Fact]
    public void Swipes_come_on_release_only_and_taps_make_none()
    {
        // Frame 20 ends with the tap over and the 300 px drag still held, so the empty list covers
        // both.
        Script.TapAt(1).PressAt(3, new Vector2(100, 100)).MovePointerAt(10, new Vector2(400, 100));
        _host.RunFrames(20);
        Assert.Empty(_swipes);

        Script.ReleaseAt(21);
        _host.RunFrame();
        Assert.Equal(SwipeDirection.Right, Assert.Single(_swipes).Direction);
    }

    [Theory]
    [InlineData(Key.LeftArrow, SwipeDirection.Left)]
    [InlineData(Key.RightArrow, SwipeDirection.Right)]
    [InlineData(Key.UpArrow, SwipeDirection.Up)]
    [InlineData(Key.DownArrow, SwipeDirection.Down)]
    [InlineData(Key.A, SwipeDirection.Left)]
    [InlineData(Key.D, SwipeDirection.Right)]
    [InlineData(Key.W, SwipeDirection.Up)]
    [InlineData(Key.S, SwipeDirection.Down)]
    public void An_arrow_or_wasd_key_swipes_once_when_pressed(Key key, SwipeDirection expected)
    {
        // The key stays down for nine frames to show that holding does not repeat the swipe; Space
        // and Q have no direction and must add none.
        Script.KeyDownAt(1, key).KeyUpAt(10, key).KeyDownAt(12, Key.Space).KeyDownAt(13, Key.Q);
        _host.RunFrames(15);
        // A key press has no distance or duration to measure, so its velocity is the direction's
        // unit vector times a fixed speed.
        Assert.Equal(new[] { (expected, SwipeDetector.UnitOf(expected) * SwipeDetector.KeyVelocity) }, _swipes);
    }

    [Fact]
    public void Keys_set_by_the_game_swipe_in_place_of_the_arrows_until_set_back()
    {
        // The new table replaces the default one whole, so LeftArrow and A below give nothing,
        // while two keys may share a direction.
        SwipeDetector.SetKeySwipes([(Key.J, SwipeDirection.Left), (Key.GamepadLeft, SwipeDirection.Left), (Key.L, SwipeDirection.Right)]);
        Script.KeyDownAt(1, Key.LeftArrow).KeyDownAt(2, Key.J).KeyDownAt(3, Key.GamepadLeft).KeyDownAt(4, Key.L).KeyDownAt(5, Key.A);
        _host.RunFrames(6);
        Assert.Equal([SwipeDirection.Left, SwipeDirection.Left, SwipeDirection.Right], _swipes.Select(s => s.Direction));

        _swipes.Clear();
        SwipeDetector.SetKeySwipes(null);
        // LeftArrow and J are still held from the first part; without letting go in frame 7 they
        // could not go down again in frame 8. J is then unmapped, which leaves one swipe.
        Script.KeyUpAt(7, Key.LeftArrow).KeyUpAt(7, Key.J).KeyDownAt(8, Key.LeftArrow).KeyDownAt(8, Key.J);
        _host.RunFrames(3);
        Assert.Equal([SwipeDirection.Left], _swipes.Select(s => s.Direction));
    }

    [Fact]
    public void A_diagonal_drag_reports_its_velocity_as_a_vector_pointing_the_way_of_the_drag()
    {
        Drag(new Vector2(-150, -150));
        var swipe = Assert.Single(_swipes);
        Assert.Equal(SwipeDirection.DownLeft, swipe.Direction);
        // 150 px each way in half a second.
        Assert.Equal(-300f, swipe.Velocity.X, 0.01f);
        Assert.Equal(-300f, swipe.Velocity.Y, 0.01f);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_hear_the_swipe()
    {
        Action<SwipeDirection, Vector2> failing = (_, _) => throw new InvalidOperationException("listener broke");
        // Subscribes again behind the failing listener. Called ahead of it, _record would hear the
        // swipe even if the exception cut the rest off.
        SwipeDetector.Swiped -= _record;
        SwipeDetector.Swiped += failing;
        SwipeDetector.Swiped += _record;
        try
        {
            Script.KeyDownAt(1, Key.UpArrow);
            _host.RunFrames(2);
        }
        finally
        {
            SwipeDetector.Swiped -= failing;
        }
        Assert.Equal(SwipeDirection.Up, Assert.Single(_swipes).Direction);
        // The engine counts the exception once and still completes both frames.
        Assert.Equal(1, _host.Engine.CallbackErrors);
        Assert.Equal(2, Time.frameCount);
    }
}
