/// <summary>The runner's designer values.</summary>
public sealed record RunnerConfig
{
    public float Speed { get; init; }
    public float UpSpeed { get; init; }
    public float Mass { get; init; }
    /// <summary>
    /// In seconds, from the input section; the reader accepts 0.01 to 10, so a wait of zero is
    /// refused.
    /// </summary>
    public float LongTapTreasHold { get; init; }
    /// <summary>
    /// At least 1 when read from the file, but 0 on a bare new RunnerConfig, as with the other
    /// values here that have no initialiser.
    /// </summary>
    public int BalloonsInRow { get; init; }
    public float BalloonsInRowSize { get; init; }
    public Vector2 BalloonsInRowOffset { get; init; }
    /// <summary>
    /// Degrees per second. The sign is allowed and gives the direction of the turn; 0 keeps the
    /// bunch still.
    /// </summary>
    public float BalloonsRotationSpeed { get; init; }
    /// <summary>
    /// The outer index is the bunch size less one: entry 0 places a single balloon and entry 2 a
    /// bunch of three. RunnerConfigFile.Read makes sure that entry i holds at least i + 1 places.
    /// </summary>
    public List<List<Vector3>> BalloonOffsets { get; init; } = new();
    public float BodyRadius { get; init; }
    public float BodyHeight { get; init; }
    public float BagRadius { get; init; }
    public Color Skin { get; init; }
    public Color Shirt { get; init; }
    public Color Trousers { get; init; }
    public Color Shoes { get; init; }
    public Color Hair { get; init; }

    /// <summary>How much of the runner's colours the ghost of a best run shows.</summary>
    public float GhostAlpha { get; init; } = 0.4f;
}

/// <summary>Reads <c>config/runner.json</c>.</summary>
public static class RunnerConfigFile
{
    /// <summary>
    /// Each setter returns a copy made with `with`, so the values set by earlier rows and sections
    /// are carried along. A setter that built a new RunnerConfig instead would lose them.
    /// </summary>
    private static readonly DataShape<RunnerConfig> Character = new("how the runner moves")
    {
        { "speed", Kinds.Number(0.5f, 100f), "running speed, units per second", (r, v) => r with { Speed = v } },
        { "upSpeed", Kinds.Number(0.5f, 100f), "how fast the runner rises to the height its lifting balloons allow, units per second", (r, v) => r with { UpSpeed = v } },
        { "mass", Kinds.Number(0.1f, 1000f), "the runner's body mass", (r, v) => r with { Mass = v } },
    };

    private static readonly DataShape<RunnerConfig> Input = new("the press input")
    {
        { "longTapTreasHold", Kinds.Number(0.01f, 10f), "seconds of holding before each further balloon lifts", (r, v) => r with { LongTapTreasHold = v } },
    };

    /// <summary>
    /// The value built here is the bare list of places, not a record around it. The setter
    /// therefore drops the empty list it is given and returns the one just read.
    /// </summary>
    private static readonly DataShape<List<Vector3>> Formation = new("where the balloons of a bunch of one size float", () => [])
    {
        { "offsets", Kinds.ListOf(Kinds.Triple), "one place per balloon, from the runner; entry i of the list needs at least i + 1 places", (_, v) => v },
    };

    /// <summary>
    /// Formation must stand above this field: static fields are initialised in the order they are
    /// written, and the balloonOffsets row uses Formation while this shape is built. The minCount
    /// of 1 only ensures that there is an entry; whether each entry is long enough is checked in
    /// Read.
    /// </summary>
    private static readonly DataShape<RunnerConfig> Bag = new("the balloons on the runner's back")
    {
        { "balloonsInRow", Kinds.Whole(1, 20), "reserve balloons per row on the back", (r, v) => r with { BalloonsInRow = v } },
        { "balloonsInRowSize", Kinds.Number(0.05f, 5f), "size of a reserve balloon", (r, v) => r with { BalloonsInRowSize = v } },
        { "balloonsInRowOffset", Kinds.Pair, "extra space between reserve balloons, across and up", (r, v) => r with { BalloonsInRowOffset = v } },
        { "balloonsRotationSpeed", Kinds.Number(-1000f, 1000f), "how fast a bunch of two or more lifting balloons turns, degrees per second", (r, v) => r with { BalloonsRotationSpeed = v } },
        { "balloonOffsets", Kinds.ListOf(Kinds.Record(Formation), minCount: 1), "entry i places a bunch of i + 1 lifting balloons", (r, v) => r with { BalloonOffsets = v } },
    };

    private static readonly DataShape<RunnerConfig> Body = new("the runner's body")
    {
        { "radius", Kinds.Number(0.1f, 2f), "radius of its collider", (r, v) => r with { BodyRadius = v } },
        { "height", Kinds.Number(0.5f, 5f), "height of its collider", (r, v) => r with { BodyHeight = v } },
        { "bagRadius", Kinds.Number(0.2f, 5f), "reach within which balloons are picked up", (r, v) => r with { BagRadius = v } },
    };

    private static readonly DataShape<RunnerConfig> Look = new("the runner's colours")
    {
        { "skin", Kinds.Colour, "skin", (r, v) => r with { Skin = v } },
        { "shirt", Kinds.Colour, "shirt", (r, v) => r with { Shirt = v } },
        { "trousers", Kinds.Colour, "trousers", (r, v) => r with { Trousers = v } },
        { "shoes", Kinds.Colour, "shoes", (r, v) => r with { Shoes = v } },
        { "hair", Kinds.Colour, "hair", (r, v) => r with { Hair = v } },
        { "ghostAlpha", Kinds.Number(0.05f, 1f), 0.4f, "how much of these colours the see-through ghost of the player's best run shows", (r, v) => r with { GhostAlpha = v } },
    };

    /// <summary>
    /// The five sections all fill the same RunnerConfig, which is why only this shape has a factory
    /// and the sections have none. It must stay below them and above Schema, since each is used as
    /// soon as the next is built.
    /// </summary>
    private static readonly DataShape<RunnerConfig> Shape = new("the runner", () => new RunnerConfig())
    {
        { "character", Character },
        { "input", Input },
        { "bag", Bag },
        { "body", Body },
        { "look", Look },
    };

    public static readonly DataFile Schema = new("config/runner.json", "The runner: movement, input, balloons, body and colours.", Kinds.Object(Shape));

    /// <summary>
    /// Reads the file, then checks the one rule that a single row cannot express, because it ties
    /// an entry's length to its position in the list.
    /// </summary>
    public static RunnerConfig Read(AssetFile f)
    {
        var runner = Shape.Read(f.Root);
        for (var i = 0; i < runner.BalloonOffsets.Count; i++)
        {
            var offsets = runner.BalloonOffsets[i];
            // Entry 2 serves three balloons, so two places are refused and three pass. Spare
            // places are accepted. The error names the entry by its path, here
            // bag.balloonOffsets[2].offsets.
            if (offsets.Count < i + 1)
                throw f.Root.Error($"bag.balloonOffsets[{i}].offsets", $"a bunch of {i + 1} balloons needs at least {i + 1} offsets, this entry has {offsets.Count}");
        }
        return runner;
    }
}
