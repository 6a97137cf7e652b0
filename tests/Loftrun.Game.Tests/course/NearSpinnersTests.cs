/*
 * Checks that NearSpinners turns only the spinners within a camera's reach, yet gives each the
 * angle it would have had by turning from the start. RunnerFixture builds a flat level from chosen
 * pieces, and the tests shorten the cameras' far clip planes so that distance decides who turns.
 * They then bring the camera nearer, by hand or by running, and compare rotations with the pose at
 * rest.
 */
using DefaultNamespace.Triggers;
using Loftrun.Game.Tests.character;
using static Loftrun.Game.Tests.character.RunnerFixture;

namespace Loftrun.Game.Tests.course;

/// <summary>Spinning coins, saws and pinwheels are turned only while a camera is near, and look as if they had turned all along.</summary>
public class NearSpinnersTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Transform SpinOf(Coin coin) => coin.GetComponentInChildren<Spinner>()!.transform;

    /// <summary>
    /// Single throws unless exactly one coin lies within 0.01 of z, so a misplaced or doubled coin
    /// fails at once.
    /// </summary>
    private static Coin CoinAt(float z) => Object.FindObjectsOfType<Coin>().Single(c => MathF.Abs(c.transform.position.Z - z) < 0.01f);

    private static Camera MainCamera => Camera.main!;

    /// <summary>The turn about y of a spinning coin, from its rotation.</summary>
    private static float TurnOf(Transform spin) => spin.localEulerAngles.Y;

    [Fact]
    public void A_far_coin_stays_still_and_when_the_camera_comes_near_it_turns_exactly_like_a_coin_that_was_near_all_along()
    {
        _f.Boot(Flat(Coin(20f, 12f), Coin(220f, 12f)));
        // Set on each camera, because one with a longer reach could keep the far coin turning.
        // With 120, the coin at 220 is out of reach from the start of the course.
        foreach (var c in Camera.allCameras) c.farClipPlane = 120f;
        var near = SpinOf(CoinAt(20f));
        var far = SpinOf(CoinAt(220f));
        var farRest = far.localRotation;

        _f.Host.RunSeconds(0.7f);
        Assert.NotEqual(farRest, near.localRotation);
        Assert.Equal(farRest, far.localRotation);
        var spinners = NearSpinners.Instance!;
        Assert.True(spinners.PosedLastFrame < spinners.Count, $"{spinners.PosedLastFrame} of {spinners.Count} turned");

        // Both within reach: the camera halfway between them.
        MainCamera.transform.position = new Vector3(0f, 5f, 120f);
        // From z = 120 both coins are 100 away, inside the reach of 120. One frame is enough
        // because the angle follows from the clock and is not built up frame by frame.
        _f.Host.RunFrame();
        Assert.NotEqual(farRest, far.localRotation);
        Assert.Equal(near.localRotation, far.localRotation);
        // 180 degrees a second since the level came alive (frame 1 of the scene).
        var expected = 180f * (Time.time - 1f / 60f) % 360f;
        // At a time of 0.75 s, for example, the turn would be 180 × (0.75 - 1/60) = 132 degrees.
        Assert.Equal(expected, TurnOf(far), 1);
    }

    [Fact]
    public void A_coin_that_was_far_when_the_level_began_is_taken_as_any_coin_is()
    {
        const float coinZ = 40f;
        _f.Boot(Flat(Coin(coinZ, 0.9f)));
        // A reach of 15 leaves the coin at 40 asleep until the runner has brought the camera
        // closer.
        foreach (var c in Camera.allCameras) c.farClipPlane = 15f;
        var coin = CoinAt(coinZ);
        var spin = SpinOf(coin);
        var rest = spin.localRotation;
        var spinners = NearSpinners.Instance!;
        var count = spinners.Count;
        var before = LevelManager.Instance.GameData.Coins;

        _f.Start();
        _f.Host.RunFrames(3);
        Assert.Equal(rest, spin.localRotation);
        _f.RunUntil(() => spin.localRotation != rest, 6f, "the coin waking");
        // The coin must wake before it is taken; the two waits would otherwise not show that
        // order.
        Assert.False(coin.IsDestroyed);
        _f.RunUntil(() => coin.IsDestroyed, 6f, "taking the coin");
        Assert.Equal(before + 10, LevelManager.Instance.GameData.Coins);
        Assert.Equal(1, RunRecord.CoinsCollected);
        // A taken coin also leaves the spinner list, so no destroyed object is left there to be
        // turned.
        Assert.Equal(count - 1, spinners.Count);
        _f.Host.RunSeconds(0.5f);
        TestGame.AssertNoErrors(_f.Host);
    }

    [Fact]
    public void Pinwheels_and_saws_are_spun_by_the_window_too()
    {
        _f.Boot(Flat(new LevelPiece { Kind = PieceKind.Hazard, Index = 0, Z = 30f, Length = 1f, Y = 20f, Height = 2f, Width = 6f, Style = "saw" }));
        var saw = GameObject.Find("Saw")!.GetComponent<Spinner>()!;
        var wheels = Object.FindObjectsOfType<Spinner>().Where(s => s.gameObject.name == "Wheel").ToList();
        // Without this, a level with no wheels would satisfy the count below with the saw alone.
        Assert.NotEmpty(wheels);
        // The extra one is the saw; this level has no coins to add to the count.
        Assert.Equal(wheels.Count + 1, NearSpinners.Instance!.Count);
        var sawRest = saw.transform.localRotation;
        _f.Host.RunSeconds(0.5f);
        Assert.NotEqual(sawRest, saw.transform.localRotation);
        // The saw turns about its own y axis: that axis stays where it was.
        var axis = Vector3.Transform(Vector3.UnitY, saw.transform.localRotation);
        var restAxis = Vector3.Transform(Vector3.UnitY, sawRest);
        Assert.True(Vector3.Distance(axis, restAxis) < 1e-4f, $"axis {axis}, at rest {restAxis}");
    }
}
