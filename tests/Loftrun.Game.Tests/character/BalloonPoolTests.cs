/*
 * Checks that a balloon handed out again by the bag's pool cannot be told from a fresh copy of the
 * template. A balloon is popped in one of several ways, its confetti is given time to finish, and
 * only then does it count as a spare that Take returns. StateOf measures the reused balloon and a
 * new one into the same record, and the two records are compared as a whole. The other tests
 * follow the timing of a pop and the spares made ready when a level is shown.
 */
namespace Loftrun.Game.Tests.character;

/// <summary>The bag's balloons are made once and reused: a balloon that comes back must be as a new one.</summary>
public sealed class BalloonPoolTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Everything a run changes on a balloon, and what a new one starts with.</summary>
    private sealed record BalloonState(
        bool ActiveSelf, bool ActiveInHierarchy, bool HasParent, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale, string Tag,
        bool Drawn, bool RopesOn, bool LineOn, Vector3 RopeStart, Vector3 RopeEnd, bool Kinematic, bool Gravity, Vector3 Velocity, bool ColliderOn,
        bool ConfettiOnBalloon, Vector3 ConfettiLocal, bool ConfettiTakesColour, Color ConfettiColour, bool ConfettiPlaying, bool ConfettiActive);

    /// <summary>
    /// Records compare by value, so one Assert.Equal on the result covers each property measured
    /// here. State that a run newly changes on a balloon has to be added to both the record and
    /// this method to be checked.
    /// </summary>
    private static BalloonState StateOf(GameObject b)
    {
        var t = b.transform;
        var line = b.GetComponent<LineRenderer>()!;
        var body = b.GetComponent<Rigidbody>()!;
        var confetti = b.GetComponent<BurstBehaviour>()!.burstParticles!;
        return new BalloonState(
            b.activeSelf, b.activeInHierarchy, t.parent != null, t.localPosition, t.localRotation, t.localScale, b.tag,
            b.GetComponent<MeshRenderer>()!.enabled, b.GetComponent<Ropes>()!.enabled, line.enabled, line.GetPosition(0), line.GetPosition(1),
            body.isKinematic, body.useGravity, body.velocity, b.GetComponent<Collider>()!.enabled,
            confetti.transform.parent == t, confetti.transform.localPosition, confetti.useParentColor, confetti.startColor, confetti.isPlaying,
            confetti.gameObject.activeSelf);
    }

    /// <summary>What <c>Instantiate</c> of the template gives, measured the same way.</summary>
    private BalloonState NewBalloonState()
    {
        var fresh = Object.Instantiate(_f.Bag.balloonTemplate);
        var state = StateOf(fresh);
        // Destroy takes effect only at the end of the frame, so the measured copy is first moved
        // far below the course, where it cannot touch anything in the meantime.
        fresh.transform.position = new Vector3(0f, -500f, 0f);
        Object.Destroy(fresh);
        return state;
    }

    public static TheoryData<string> Uses => new() { "popped on the back at the finish", "popped in the lifting bunch", "popped twice in one frame" };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_popped_balloon_comes_back_exactly_as_a_new_one(string use)
    {
        _f.StartOnFlat();
        InputController.Instance.longTapTreasHold = float.MaxValue;
        _f.GiveBalloons(1);
        var balloon = _f.Bag.collectedBalloons.Single();
        balloon.GetComponent<MeshRenderer>()!.material = new Material("Picked", Color.FromHex("#22AA44"));
        switch (use)
        {
            // The run has to be over here, as the reserve is popped at the finish; the other two
            // cases pop balloons that are lifting.
            case "popped on the back at the finish":
                _f.Game.Win();
                _f.Bag.DeactivateColletedBalloons();
                break;
            case "popped in the lifting bunch":
                _f.PressFrame();
                Assert.Same(balloon, _f.Bag.activatedBalloons.Single());
                _f.Host.RunSeconds(0.3f);
                _f.ReleaseFrame();
                break;
            // The balloon bursts by itself and is then popped again with the whole bunch in the
            // same frame. It may enter the pool only once, which the SpareCount of 1 below
            // confirms; a second entry would hand the same balloon out twice.
            case "popped twice in one frame":
                _f.PressFrame();
                _f.Host.RunSeconds(0.3f);
                balloon.GetComponent<BurstBehaviour>()!.Burst();
                _f.Bag.DeactiveAllBalloons();
                break;
        }
        // Right after the pop the balloon is not yet a spare, because its confetti is still
        // flying.
        Assert.Equal(0, _f.Bag.Pool.SpareCount);
        _f.Host.RunSeconds(1f);
        Assert.Equal(1, _f.Bag.Pool.SpareCount);
        Assert.Equal(0, _f.Bag.Pool.PoppingCount);

        var expected = NewBalloonState();
        var taken = _f.Bag.Pool.Take();
        Assert.Same(balloon, taken);
        // The comparison waits for one frame, so anything left over from the pop that would still
        // switch off, move or destroy the balloon shows up in it.
        _f.Host.RunFrame();
        Assert.Equal(expected, StateOf(taken));
        Assert.False(taken.IsDestroyed);
    }

    [Fact]
    public void A_popped_balloon_vanishes_after_a_fifth_of_a_second_and_is_back_once_its_confetti_has_flown()
    {
        _f.StartOnFlat();
        _f.GiveBalloons(1);
        var balloon = _f.Bag.collectedBalloons.Single();
        var confetti = balloon.GetComponent<BurstBehaviour>()!.burstParticles!;
        _f.Game.Win();
        _f.Bag.DeactivateColletedBalloons();
        _f.Host.RunSeconds(0.15f);
        Assert.True(balloon.activeInHierarchy);
        _f.Host.RunSeconds(0.1f);
        // At 0.25 seconds the balloon is off while its confetti is still active in the hierarchy.
        // A child of an inactive object cannot be that, so the confetti must have left the balloon
        // by now.
        Assert.False(balloon.activeInHierarchy);
        // The confetti flies on by itself until its lifetime is over, then goes home with the balloon.
        Assert.True(confetti.gameObject.activeInHierarchy);
        Assert.True(confetti.isPlaying);
        Assert.Equal(0, _f.Bag.Pool.SpareCount);
        // This brings the time since the pop to 0.95 seconds, by which the confetti is done,
        // switched off and back under its balloon.
        _f.Host.RunSeconds(0.7f);
        Assert.Equal(1, _f.Bag.Pool.SpareCount);
        Assert.False(confetti.gameObject.activeInHierarchy);
        Assert.Same(balloon.transform, confetti.transform.parent);
    }

    [Fact]
    public void The_level_shown_gets_a_spare_for_every_balloon_to_pick_up_and_pickups_use_them()
    {
        var pickups = new[] { 8f, 14f, 20f };
        _f.Boot(RunnerFixture.Flat([.. pickups.Select(z => RunnerFixture.BalloonPickup(z, 1.2f, Color.FromHex("#CC3344")))]));
        // The spares are already there after booting, before the run starts: three pickups, three
        // spares.
        Assert.Equal(pickups.Length, _f.Bag.Pool.SpareCount);
        _f.Start();
        _f.Host.RunUntil(() => _f.Bag.NumberOfTotalBalloons == pickups.Length, 600);
        // Each pickup took a spare, which brings the count from 3 down to 0.
        Assert.Equal(0, _f.Bag.Pool.SpareCount);
        Assert.All(_f.Bag.collectedBalloons, b => Assert.Equal(Color.FromHex("#CC3344"), b.GetComponent<MeshRenderer>()!.sharedMaterial!.color));
    }
}
