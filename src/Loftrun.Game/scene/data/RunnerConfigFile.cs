/// <summary>The runner's designer values.</summary>
public sealed class RunnerConfig
{
    public float Speed { get; init; }
    public float UpSpeed { get; init; }
    public float Mass { get; init; }
    public float LongTapTreasHold { get; init; }
    public int BalloonsInRow { get; init; }
    public float BalloonsInRowSize { get; init; }
    public Vector2 BalloonsInRowOffset { get; init; }
    public float BalloonsRotationSpeed { get; init; }
    /// <summary>
    /// The outer index is the bunch size minus one: `BalloonOffsets[2]` serves a bunch of three and
    /// holds at least three places. `Read` guarantees this for each entry.
    /// </summary>
    public List<List<Vector3>> BalloonOffsets { get; init; } = new();
    public float BodyRadius { get; init; }
    public float BodyHeight { get; init; }
    /// <summary>
    /// Comes from the `body` section of the file, not from `bag`.
    /// </summary>
    public float BagRadius { get; init; }
    public Color Skin { get; init; }
    public Color Shirt { get; init; }
    public Color Trousers { get; init; }
    public Color Shoes { get; init; }
    public Color Hair { get; init; }
}

/// <summary>Reads <c>config/runner.json</c>.</summary>
public static class RunnerConfigFile
{
    private static readonly DataShape Character = new("how the runner moves");
    private static readonly DataField<float> Speed = Character.Field("speed", Kinds.Number(0.5f, 100f), "running speed, units per second");
    private static readonly DataField<float> UpSpeed = Character.Field("upSpeed", Kinds.Number(0.5f, 100f), "how fast the runner rises to the height its lifting balloons allow, units per second");
    private static readonly DataField<float> Mass = Character.Field("mass", Kinds.Number(0.1f, 1000f), "the runner's body mass");

    private static readonly DataShape Input = new("the press input");
    /// <summary>
    /// The spelling of `longTapTreasHold` is part of the file format: changing the text here would
    /// make files that use it fail as having an unknown field.
    /// </summary>
    private static readonly DataField<float> LongTap = Input.Field("longTapTreasHold", Kinds.Number(0.01f, 10f), "seconds of holding before each further balloon lifts");

    private static readonly DataShape Formation = new("where the balloons of a bunch of one size float");
    /// <summary>
    /// No minimum is set because the number of places needed depends on the entry's position in the
    /// outer list, which this declaration cannot see; `Read` checks it instead.
    /// </summary>
    private static readonly DataField<List<Vector3>> Offsets = Formation.Field("offsets", Kinds.ListOf(Kinds.Triple), "one place per balloon, from the runner; entry i of the list needs at least i + 1 places");

    private static readonly DataShape Bag = new("the balloons on the runner's back");
    private static readonly DataField<int> InRow = Bag.Field("balloonsInRow", Kinds.Whole(1, 20), "reserve balloons per row on the back");
    private static readonly DataField<float> InRowSize = Bag.Field("balloonsInRowSize", Kinds.Number(0.05f, 5f), "size of a reserve balloon");
    private static readonly DataField<Vector2> InRowOffset = Bag.Field("balloonsInRowOffset", Kinds.Pair, "extra space between reserve balloons, across and up");
    /// <summary>
    /// The range spans zero, so the sign picks the direction of the turn; at 90 a bunch goes round
    /// once in four seconds.
    /// </summary>
    private static readonly DataField<float> RotationSpeed = Bag.Field("balloonsRotationSpeed", Kinds.Number(-1000f, 1000f), "how fast a bunch of two or more lifting balloons turns, degrees per second");
    /// <summary>
    /// Entries stay as nodes instead of parsed offsets, so that `Read` can raise an error on the
    /// very entry that is too short. In the reference the nested list appears as
    /// `bag.balloonOffsets[].offsets`.
    /// </summary>
    private static readonly DataField<List<AssetNode>> Formations = Bag.Field("balloonOffsets", Kinds.ListOf(Kinds.Object(Formation), minCount: 1), "entry i places a bunch of i + 1 lifting balloons");

    private static readonly DataShape Body = new("the runner's body");
    private static readonly DataField<float> Radius = Body.Field("radius", Kinds.Number(0.1f, 2f), "radius of its collider");
    private static readonly DataField<float> Height = Body.Field("height", Kinds.Number(0.5f, 5f), "height of its collider");
    private static readonly DataField<float> BagRadius = Body.Field("bagRadius", Kinds.Number(0.2f, 5f), "reach within which balloons are picked up");

    private static readonly DataShape Look = new("the runner's colours");
    private static readonly DataField<Color> Skin = Look.Field("skin", Kinds.Colour, "skin");
    private static readonly DataField<Color> Shirt = Look.Field("shirt", Kinds.Colour, "shirt");
    private static readonly DataField<Color> Trousers = Look.Field("trousers", Kinds.Colour, "trousers");
    private static readonly DataField<Color> Shoes = Look.Field("shoes", Kinds.Colour, "shoes");
    private static readonly DataField<Color> Hair = Look.Field("hair", Kinds.Colour, "hair");

    private static readonly DataShape Shape = new("the runner");
    /// <summary>
    /// Reading one of these nodes runs the section's own check for unknown names, so the section
    /// shapes have to be initialised first.
    /// </summary>
    private static readonly DataField<AssetNode> CharacterNode = Shape.Field("character", Kinds.Object(Character), Character.Meaning);
    private static readonly DataField<AssetNode> InputNode = Shape.Field("input", Kinds.Object(Input), Input.Meaning);
    private static readonly DataField<AssetNode> BagNode = Shape.Field("bag", Kinds.Object(Bag), Bag.Meaning);
    private static readonly DataField<AssetNode> BodyNode = Shape.Field("body", Kinds.Object(Body), Body.Meaning);
    private static readonly DataField<AssetNode> LookNode = Shape.Field("look", Kinds.Object(Look), Look.Meaning);

    /// <summary>
    /// Placed after `Shape` because static fields initialise in order; the reference is generated
    /// from this same tree.
    /// </summary>
    public static readonly DataFile Schema = new("config/runner.json", "The runner: movement, input, balloons, body and colours.", Kinds.Object(Shape));

    public static RunnerConfig Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        var c = CharacterNode.Read(n);
        var input = InputNode.Read(n);
        var bag = BagNode.Read(n);
        var body = BodyNode.Read(n);
        var look = LookNode.Read(n);
        var formations = new List<List<Vector3>>();
        // The whole list is built here and each entry's field names are checked on the way, so a
        // misspelt field in the last entry is reported before the loop looks at the first entry's
        // offsets.
        var table = Formations.Read(bag);
        for (var i = 0; i < table.Count; i++)
        {
            var offsets = Offsets.Read(table[i]);
            // Entry 0 needs one place, entry 2 needs three. With only two offsets in entry 2, the
            // test is 2 < 3 and the start stops with an error on that entry. Extra places are
            // accepted and kept.
            if (offsets.Count < i + 1)
                throw table[i].Error("offsets", $"a bunch of {i + 1} balloons needs at least {i + 1} offsets, this entry has {offsets.Count}");
            // Added in file order, which keeps the index equal to the bunch size minus one.
            formations.Add(offsets);
        }
        // Each handle goes with the node of its own section; `BagRadius` is declared on `Body`, so
        // it reads from `body` although the other balloon values read from `bag`.
        return new RunnerConfig
        {
            Speed = Speed.Read(c),
            UpSpeed = UpSpeed.Read(c),
            Mass = Mass.Read(c),
            LongTapTreasHold = LongTap.Read(input),
            BalloonsInRow = InRow.Read(bag),
            BalloonsInRowSize = InRowSize.Read(bag),
            BalloonsInRowOffset = InRowOffset.Read(bag),
            BalloonsRotationSpeed = RotationSpeed.Read(bag),
            BalloonOffsets = formations,
            BodyRadius = Radius.Read(body),
            BodyHeight = Height.Read(body),
            BagRadius = BagRadius.Read(body),
            Skin = Skin.Read(look),
            Shirt = Shirt.Read(look),
            Trousers = Trousers.Read(look),
            Shoes = Shoes.Read(look),
            Hair = Hair.Read(look),
        };
    }
}
