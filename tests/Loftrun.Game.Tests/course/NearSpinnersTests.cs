/*
 * Checks that a spinner's pose follows from its rest rotation and the clock, so the frames in
 * which it was out of reach leave no trace. The course tests boot a level through the fixture, set
 * the cameras' far clip plane to put a spinner in or out of reach, then run frames and compare
 * rotations. Coins, cameras and the NearSpinners instance are looked up only after the boot. The
 * shared-turn test boots just a camera and NearSpinners, and compares each pose with one worked
 * out from that spinner alone.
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
    /// Single throws unless exactly one coin lies within 0.01 of z, so the coins of a test course
    /// need distinct z values.
    /// </summary>
    private static Coin CoinAt(float z) => Object.FindObjectsOfType<Coin>().Single(c => MathF.Abs(c.transform.position.Z - z) < 0.01f);

    private static Camera MainCamera => Camera.main!;

    /// <summary>The turn about y of a spinning coin, from its rotation.</summary>
    private static float TurnOf(Transform spin) => spin.localEulerAngles.Y;

    [Fact]
    public void A_far_coin_stays_still_and_when_the_camera_comes_near_it_turns_exactly_like_a_coin_that_was_near_all_along()
    {
        _f.Boot(Flat(Coin(20f, 12f), Coin(220f, 12f)));
        // With a reach of 120 the coin at z 220 starts out of range, yet from the midpoint at z
        // 120 both coins are only 100 away along z.
        foreach (var c in Camera.allCameras) c.farClipPlane = 120f;
        var near = SpinOf(CoinAt(20f));
        var far = SpinOf(CoinAt(220f));
        // Read before any further frame runs. It serves as the rest pose of both coins, which the
        // later equality of their rotations also relies on.
        var farRest = far.localRotation;

        _f.Host.RunSeconds(0.7f);
        Assert.NotEqual(farRest, near.localRotation);
        Assert.Equal(farRest, far.localRotation);
        var spinners = NearSpinners.Instance!;
        Assert.True(spinners.PosedLastFrame < spinners.Count, $"{spinners.PosedLastFrame} of {spinners.Count} turned");

        // Both within reach: the camera halfway between them.
        MainCamera.transform.position = new Vector3(0f, 5f, 120f);
        // A single frame has to bring the whole missed turn: after 0.7 s that is about 126
        // degrees, whereas adding up frame by frame would give the woken coin only 180 / 60 = 3.
        _f.Host.RunFrame();
        Assert.NotEqual(farRest, far.localRotation);
        Assert.Equal(near.localRotation, far.localRotation);
        // 180 degrees a second since the level came alive (frame 1 of the scene).
        var expected = 180f * (Time.time - 1f / 60f) % 360f;
        // The remainder keeps the expected angle below 360, as the Euler angle is; one decimal
        // place allows for rounding on the way through the quaternion.
        Assert.Equal(expected, TurnOf(far), 1);
    }

    [Fact]
    public void A_coin_that_was_far_when_the_level_began_is_taken_as_any_coin_is()
    {
        const float coinZ = 40f;
        _f.Boot(Flat(Coin(coinZ, 0.9f)));
        // A reach of 15 leaves the coin at z 40 asleep at first, so the run itself has to wake it.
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
        // Waking must come before taking: the coin is still whole here, and only the next wait
        // sees it destroyed.
        _f.RunUntil(() => spin.localRotation != rest, 6f, "the coin waking");
        Assert.False(coin.IsDestroyed);
        _f.RunUntil(() => coin.IsDestroyed, 6f, "taking the coin");
        Assert.Equal(before + 10, LevelManager.Instance.GameData.Coins);
        Assert.Equal(1, RunRecord.CoinsCollected);
        // The taken coin's spinner has left the set. The half second that follows runs more frames
        // without it, so an error logged by a leftover entry would show in the last check.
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
        Assert.NotEmpty(wheels);
        // The one added is the saw, so nothing else in this course may be registered as a spinner.
        Assert.Equal(wheels.Count + 1, NearSpinners.Instance!.Count);
        var sawRest = saw.transform.localRotation;
        _f.Host.RunSeconds(0.5f);
        Assert.NotEqual(sawRest, saw.transform.localRotation);
        // The saw turns about its own y axis: that axis stays where it was.
        var axis = Vector3.Transform(Vector3.UnitY, saw.transform.localRotation);
        // A turn about the local y axis is applied before the rest rotation and leaves UnitY
        // unchanged, so both vectors agree however far the saw has turned.
        var restAxis = Vector3.Transform(Vector3.UnitY, sawRest);
        Assert.True(Vector3.Distance(axis, restAxis) < 1e-4f, $"axis {axis}, at rest {restAxis}");
    }
}

/// <summary>The spinners of a set that spin alike share each frame's turn, and are posed as each alone would be.</summary>
public class SharedSpinTurnTests
{
    // Spinners as (rate, axis, frame it is made on): some spin alike and share their turn, some differ in
    // one thing only, which must keep them apart.
    public static TheoryData<string, (float Rate, Vector3 Axis, int Frame)[]> Sets => new()
    {
        { "alike", [(180f, Vector3.UnitY, 0), (180f, Vector3.UnitY, 0), (180f, Vector3.UnitY, 0)] },
        { "rates", [(180f, Vector3.UnitY, 0), (-180f, Vector3.UnitY, 0), (180.001f, Vector3.UnitY, 0), (180f, Vector3.UnitY, 0)] },
        { "axes", [(90f, Vector3.UnitY, 0), (90f, Vector3.UnitZ, 0), (90f, new Vector3(0f, 2f, 0f), 0), (90f, new Vector3(1f, 1f, 0f), 0)] },
        { "starts", [(120f, Vector3.UnitZ, 0), (120f, Vector3.UnitZ, 3), (120f, Vector3.UnitZ, 0), (120f, Vector3.UnitZ, 3)] },
        { "more sets than are kept", Enumerable.Range(0, 12).Select(i => (30f * (i % 10 + 1), Vector3.UnitY, 0)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Spinners_that_share_a_turn_are_posed_as_each_alone_would_be(string set, (float Rate, Vector3 Axis, int Frame)[] spinners)
    {
        using var host = new HeadlessHost();
        var made = new List<(Spinner Spinner, Quaternion AtRest)>();
        host.Boot(() =>
        {
            new GameObject("camera").AddComponent<Camera>();
            new GameObject("spinners").AddComponent<NearSpinners>();
        });
        for (var frame = 0; frame < 6; frame++)
        {
            for (var i = 0; i < spinners.Length; i++)
            {
                // A spinner is made just before the frame it names, so one with frame 3 starts
                // three frames after those with frame 0 and must not take over their turn.
                if (spinners[i].Frame != frame) continue;
                var go = new GameObject($"spinner {i}");
                go.transform.position = new Vector3(0f, 0f, 2f * i);
                // Each at rest at a turn of its own.
                go.transform.localRotation = Rotation.Euler(10f * i, 5f, 0f);
                var spinner = go.AddComponent<Spinner>();
                spinner.degreesPerSecond = spinners[i].Rate;
                spinner.axis = spinners[i].Axis;
                made.Add((spinner, go.transform.localRotation));
            }
            host.RunFrame();
        }
        var scratch = new GameObject("fresh").transform;
        // No frame runs after the loop, so this is still the time at which the spinners were last
        // posed.
        var now = Time.timeAsDouble;
        foreach (var (spinner, rest) in made)
        {
            // The expected rotation is also written to a transform and read back, so both sides go
            // through the same storing before they are compared exactly.
            scratch.localRotation = rest * spinner.TurnAt(now);
            var expected = scratch.localRotation;
            var actual = spinner.transform.localRotation;
            // Equals takes 0 and -0 as the same number; comparing the bits of W tells them apart.
            Assert.True(expected.Equals(actual) && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W),
                $"{set}, {spinner.name}: expected {expected}, got {actual}");
        }
        Assert.Equal(made.Count, NearSpinners.Instance!.PosedLastFrame);
    }
}
