using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.ui;

/// <summary>The count of the balloons on the runner's back, shown on the balloon course's run panel.</summary>
public class BalloonCountTests : IDisposable
{
    private readonly character.RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Text Label => Object.FindObjectOfType<BalloonCountText>()!.text;

    /// <summary>Runs a frame and checks the label against the reserve in that same frame.</summary>
    private void Frame()
    {
        _f.Host.RunFrame();
        Assert.Equal(_f.Bag.collectedBalloons.Count.ToString(), Label.text);
    }

    [Fact]
    public void The_count_follows_pickups_presses_and_hits_in_the_frame_they_happen()
    {
        var red = new Color(0.9f, 0.2f, 0.2f);
        _f.StartOnFlat(BalloonPickup(6f, 1.3f, red), BalloonPickup(9f, 1.3f, red), BalloonPickup(12f, 1.3f, red), Hazard(40f, 1f, 0f, 1.2f));
        Assert.True(Label.isActiveAndEnabled);
        Assert.Equal("0", Label.text);

        var counts = new List<string>();
        while (_f.Bag.collectedBalloons.Count < 3 && _f.Host.Frame < 300)
        {
            Frame();
            if (counts.Count == 0 || counts[^1] != Label.text) counts.Add(Label.text);
        }
        Assert.Equal(["0", "1", "2", "3"], counts);

        // A press lifts one off the back; the release pops it, and the back keeps the rest.
        _f.PressFrame();
        Assert.Equal(1, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal("2", Label.text);
        _f.ReleaseFrame();
        Frame();
        Assert.Equal("2", Label.text);

        // Written only when the count changes.
        Label.text = "unchanged";
        _f.Host.RunFrames(5);
        Assert.Equal("unchanged", Label.text);
        Label.text = "2";

        _f.RunUntil(() => _f.Has(Flag.IS_DAMAGING), 4f, "running into the hazard");
        Assert.Equal("1", Label.text);
        for (var i = 0; i < 30; i++) Frame();
        TestGame.AssertNoErrors(_f.Host);
    }
}
