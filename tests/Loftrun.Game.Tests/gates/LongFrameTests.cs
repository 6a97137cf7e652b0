/*
 * Checks how balloons and the player settle when one frame lasts half a second. The constructor
 * raises the static frame-time cap to 1, because a cap of a third of a second would cut the 0.5
 * short. Dispose puts that third back so later tests don't inherit the longer cap.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>Frames long enough that the eases reach their factor of 1.</summary>
public class LongFrameTests : IDisposable
{
    private readonly GateFixture _f = new(frameTime: 0.5f);

    public LongFrameTests() => Time.maximumDeltaTime = 1f;

    public void Dispose()
    {
        _f.Dispose();
        Time.maximumDeltaTime = 1f / 3f;
    }

    [Fact]
    public void A_long_frame_lands_a_moving_balloon_on_its_place_at_once()
    {
        _f.Boot();
        _f.GiveBalloons(2);
        _f.Swipe(Key.UpArrow, release: false);
        _f.Host.RunFrame();
        Assert.Equal(_f.Balloons.balloonsForms[1].PointsOf(BalloonsForm.TOP), _f.Player.ActiveBalloons.Select(b => b.transform.localPosition));
    }

    [Fact]
    public void A_long_frame_overshoots_a_rise_by_a_tenth_and_the_next_sets_it_back_onto_the_level()
    {
        _f.Boot();
        var start = _f.Player.startHeight;
        _f.Player.Rise();
        _f.Host.RunFrame();
        // The first frame ends 0.1 above the level with taking still barred; the second lands
        // exactly.
        Assert.Equal(start + _f.H + 0.1f, _f.Position.Y, 4);
        Assert.False(_f.Player.IsCanTake);
        _f.Host.RunFrame();
        Assert.Equal(start + _f.H, _f.Position.Y);
        Assert.True(_f.Player.IsCanTake);
    }
}
