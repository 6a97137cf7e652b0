namespace Loftrun.Game.Tests.gates;

/// <summary>
/// The real gate-course scene, headless. By default the spawner is held back so that a test places its
/// own gates and pickups; <see cref="Boot"/> with <c>spawn: true</c> lets it build the course.
/// </summary>
public sealed class GateFixture : IDisposable
{
    public GateFixture(int seed = 1, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = frameTime });
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input => Host.Input!;
    public PlayerController Player => PlayerController.Instance;
    public BalloonsController Balloons => BalloonsController.Instance;
    public LevelSpawner Spawner => LevelSpawner.Instance;
    public DataInstaller Data { get; private set; } = null!;
    public float R => Data.RoadsXOffset;
    public float H => Data.HeightsYOffset;
    public Vector3 Position => Player.transform.position;

    public void Dispose()
    {
        Host.Dispose();
        TestGame.ResetStatics();
        GateResults.Clear();
    }

    /// <summary>A copy of the shipped numbers, changed by <paramref name="tune"/>.</summary>
    public static DataInstaller DataWith(Action<DataInstaller>? tune)
    {
        var d = TestGame.Assets.Data;
        var copy = new DataInstaller
        {
            MoveSpeed = d.MoveSpeed, RoadsXOffset = d.RoadsXOffset, LevelLength = d.LevelLength, SpawnForwardZOffset = d.SpawnForwardZOffset,
            HeightsYOffset = d.HeightsYOffset, GatesZOffset = d.GatesZOffset, MaxHeightsCount = d.MaxHeightsCount, GenerationRange = d.GenerationRange,
        };
        tune?.Invoke(copy);
        return copy;
    }

    /// <summary>Builds the gate course and runs its first frame; the run has not started.</summary>
    public void Boot(Action<DataInstaller>? tune = null, bool spawn = false, GateCourseData? gates = null)
    {
        TestGame.ResetStatics();
        GateResults.Clear();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        Data = DataWith(tune);
        SceneBuilder.Register(TestGame.Assets.With(data: Data, gates: gates));
        Host.Boot(SceneBuilder.SceneIndex);
        if (!spawn) LevelSpawner.Instance.gameIsEnd = true;
        Host.RunFrame();
    }

    /// <summary>Lets the player run, as the start panel does.</summary>
    public void StartRun()
    {
        EventManager.StartGame();
        Host.RunFrame();
    }

    /// <summary>Gives the player <paramref name="n"/> balloons at once, standing where it is (the rises are skipped).</summary>
    public void GiveBalloons(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Player.Rise();
            var p = Position;
            Player.transform.position = new Vector3(p.X, Player.startHeight + H * Player.balloonIndex, p.Z);
            // The rise stream finds the player on its target in its first frame and ends there.
            Host.RunFrame();
            Assert.True(Player.IsCanTake);
        }
        Balloons.RepositionBalloons();
    }

    /// <summary>A gate of <paramref name="kind"/> for <paramref name="form"/> on a lane (-1, 0, 1) at a height level, at z.</summary>
    public GateGenerator PlaceGate(GateFormInstaller kind, BalloonsForm form, int lane, int level, float z)
    {
        var gate = Object.Instantiate(Spawner.gatePrefab);
        gate.transform.position = new Vector3(R * lane, H * level, z);
        var generator = gate.GetComponent<GateGenerator>()!;
        generator.GenerateGate(kind, form);
        return generator;
    }

    public GameObject PlacePickup(float x, int level, float z)
    {
        var pickup = Object.Instantiate(Spawner.balloonPrefab);
        pickup.transform.position = new Vector3(x, H * level, z);
        return pickup;
    }

    /// <summary>Puts the player at a world x at once (as if a lane move had ended there).</summary>
    public void PutAt(float x, float? z = null)
    {
        var p = Position;
        Player.transform.position = new Vector3(x, p.Y, z ?? p.Z);
    }

    /// <summary>A key press (it swipes in its frame) and, unless <paramref name="release"/> is false, its release in the next frame.</summary>
    public void Swipe(Key key, bool release = true)
    {
        Input.KeyTap(key);
        Host.RunFrame();
        if (release) Host.RunFrame();
    }

    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        var ok = Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime));
        Assert.True(ok, $"{what} did not happen within {seconds} s (player at {Position})");
    }

    /// <summary>A gate kind whose three outlines are rectangles of the given half sizes.</summary>
    public static GateFormInstaller Kind(int count, float halfWidth = 0.5f, float halfHeight = 1f)
    {
        List<Vector3> Rect(float w, float h) => [new(-w, -h, 0f), new(w, -h, 0f), new(w, h, 0f), new(-w, h, 0f), new(-w, -h, 0f)];
        return new GateFormInstaller
        {
            Count = count,
            BottomForm = Rect(halfWidth * 2f, halfHeight / 2f),
            MiddleForm = Rect(halfWidth, halfHeight),
            TopForm = Rect(halfWidth / 2f, halfHeight * 2f),
        };
    }
}
