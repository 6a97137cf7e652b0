using DefaultNamespace;

namespace Loftrun.Game.Tests.character;

/// <summary>
/// The real game scene (managers, runner, screens) on a course laid out by the test: the pieces given,
/// plus a finish line far ahead and a staircase without steps, so that the flight ceiling stays at 150.
/// </summary>
public sealed class RunnerFixture : IDisposable
{
    /// <summary>Where the finish line of a test course stands: far beyond anything a test plays.</summary>
    public const float FinishZ = 3000f;

    public HeadlessHost Host { get; }

    public RunnerFixture(int seed = 1)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed });
    }

    public ScriptedInput Input => Host.Input!;
    public Character Runner => Character.Instance;
    public BalloonsBag Bag => Character.Instance.balloonsBag;
    public GameController Game => GameController.Instance;
    public Vector3 Position => Character.Instance.transform.position;
    public float Dt => Host.FrameTime;
    public float Speed => Runner.speed;
    public float UpSpeed => Runner.upSpeed;

    public void Dispose()
    {
        Host.Dispose();
        TestGame.ResetStatics();
    }

    // Course pieces, as a level file would give them.
    public static LevelPiece Ground(float z, float length, float top = 0f) => new() { Kind = PieceKind.Ground, Index = 0, Z = z, Length = length, Y = top, Width = 6f };
    public static LevelPiece Gap(float z, float length, float depth = 3f) => new() { Kind = PieceKind.Gap, Index = 0, Z = z, Length = length, Depth = depth };
    public static LevelPiece Block(float z, float length, float height) => new() { Kind = PieceKind.Block, Index = 0, Z = z, Length = length, Height = height, Width = 6f };
    public static LevelPiece Hill(float z, float length, float angle, float baseY = 0f) => new() { Kind = PieceKind.Hill, Index = 0, Z = z, Length = length, Angle = angle, Y = baseY, Width = 6f };
    public static LevelPiece Coin(float z, float y) => new() { Kind = PieceKind.Coin, Index = 0, Z = z, Y = y };
    public static LevelPiece BalloonPickup(float z, float y, Color color) => new() { Kind = PieceKind.Balloon, Index = 0, Z = z, Y = y, Color = color, ColorName = "test" };
    public static LevelPiece Hazard(float z, float length, float y, float height) => new() { Kind = PieceKind.Hazard, Index = 0, Z = z, Length = length, Y = y, Height = height, Width = 6f, Style = "bar" };
    public static LevelPiece Destroyer(float z, float length, float y = 0f, float height = 60f) => new() { Kind = PieceKind.Destroyer, Index = 0, Z = z, Length = length, Y = y, Height = height, Width = 6f };

    /// <summary>A flat course from z −30 to beyond the finish, with <paramref name="pieces"/> on it.</summary>
    public static LevelPiece[] Flat(params LevelPiece[] pieces) => [Ground(-30f, FinishZ + 100f), .. pieces];

    /// <summary>Builds the scene on the given pieces (they should include the ground) and lets it settle one frame; the run has not started.</summary>
    public void Boot(params LevelPiece[] pieces)
    {
        var level = new LevelData
        {
            FileName = "test.json",
            Name = "Test",
            Pieces =
            [
                .. pieces,
                new LevelPiece { Kind = PieceKind.FinishLine, Index = 0, Z = FinishZ },
                new LevelPiece { Kind = PieceKind.Staircase, Index = 0, BasePosition = new Vector3(0f, 0f, FinishZ + 10f), Z = FinishZ + 10f, FinishesCount = 0 },
            ],
        };
        var assets = TestGame.Assets.With([level]);
        TestGame.Boot(Host, currentLevel: 0, assets: assets);
        Host.RunFrame();
    }

    /// <summary>Presses the start widget as a player would.</summary>
    public void Start() => TestGame.PressStart(Host);

    /// <summary>Boots a flat course with the pieces and starts the run.</summary>
    public void StartOnFlat(params LevelPiece[] pieces)
    {
        Boot(Flat(pieces));
        Start();
    }

    /// <summary>Puts <paramref name="count"/> balloons into the reserve, as pickups would.</summary>
    public void GiveBalloons(int count)
    {
        for (var i = 0; i < count; i++) Bag.AddBalloon(new Material("Picked", new Color(0.2f, 0.6f, 1f)));
    }

    /// <summary>Moves the runner (its body has no velocity outside a knockback, so it stays there).</summary>
    public void Place(Vector3 position) => Runner.transform.position = position;

    /// <summary>Presses the screen in the next frame and keeps holding; runs that frame.</summary>
    public void PressFrame()
    {
        Input.Press();
        Host.RunFrame();
    }

    /// <summary>Releases the screen in the next frame; runs that frame.</summary>
    public void ReleaseFrame()
    {
        Input.Release();
        Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test if it never does.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        var ok = Host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / Dt));
        Assert.True(ok, $"{what} did not happen within {maxSeconds} s (runner at {Position}, flags {Runner.state})");
    }

    public bool Has(Character.State flag) => Runner.GetFlag(flag);

    /// <summary>A trigger volume made by the test (a hazard, an "Angle" piece, a zone) at a world position.</summary>
    public static GameObject TriggerBox(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var go = new GameObject(name);
        go.tag = tag;
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>A solid box on the "Walkable" layer.</summary>
    public static GameObject WalkableBox(Vector3 position, Vector3 size)
    {
        var go = new GameObject("TestWalkable");
        go.layer = SceneKit.WalkableLayer;
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>The rigid bodies of the runner's ragdoll.</summary>
    public Rigidbody[] RagdollBones()
        => Runner.GetComponent<DeathController>()!.characterRagdoll.GetComponentsInChildren<Rigidbody>(includeInactive: true);
}
