/// <summary>Reads level files, refusing unknown pieces, missing fields and values out of range.</summary>
public static class LevelReader
{
    public const float MaxCourseLength = 5000f;

    /// <summary>Entries of a level's piece list at most: twenty times the longest designed level, so building one never stalls a frame for long.</summary>
    public const int MaxPieces = 1000;

    /// <summary>Pieces built at most, each coin of a row counted.</summary>
    public const int MaxBuiltPieces = 5000;

    /// <summary>The most a level file may hold; a designed level is a few kilobytes.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Reads the level file at <paramref name="path"/>, refusing one larger than <see cref="MaxFileBytes"/>.</summary>
    public static LevelData Load(string path, string displayName, IReadOnlyDictionary<string, Color> palette) =>
        Read(AssetFile.Load(path, displayName, MaxFileBytes), palette);

    /// <summary>How far apart two heights or places may be and still meet.</summary>
    private const float Tolerance = 0.05f;

    private const float Far = MaxCourseLength;
    private const string UnderHill = "the end height of a hill that ends where it starts, else 0";
    private const string BeforeHill = "the height just before it: the top of the ground there (or the end of a hill ending there), else 0";

    private static readonly DataShape Ground = new("a stretch of ground whose surface is at `top`");
    private static readonly DataField<float> GroundZ = Ground.Field("z", Kinds.Number(-100f, Far), "where it starts along the course");
    private static readonly DataField<float> GroundLength = Ground.Field("length", Kinds.Number(0.5f, Far), "its length along the course");
    private static readonly DataField<float?> GroundTop = Ground.Field("top", Kinds.Number(-50f, 200f).OrNone(), null, "height of its surface", UnderHill);
    private static readonly DataField<float> GroundWidth = Ground.Field("width", Kinds.Number(1f, 40f), 6f, "its width across the course");

    private static readonly DataShape Gap = new("cut out of the ground; shorter than 1.1 the runner runs over it, longer it falls into a pit and climbs out of its far wall");
    private static readonly DataField<float> GapZ = Gap.Field("z", Kinds.Number(0f, Far), "where it starts");
    private static readonly DataField<float> GapLength = Gap.Field("length", Kinds.Number(0.2f, 60f), "its length");
    private static readonly DataField<float> GapDepth = Gap.Field("depth", Kinds.Number(1f, 30f), 4f, "depth of its pit below the ground around it");

    private static readonly DataShape Block = new("a block to climb");
    private static readonly DataField<float> BlockZ = Block.Field("z", Kinds.Number(0f, Far), "where it starts");
    private static readonly DataField<float> BlockLength = Block.Field("length", Kinds.Number(0.5f, 200f), "its length");
    private static readonly DataField<float> BlockHeight = Block.Field("height", Kinds.Number(0.3f, 60f), "its height above its base");
    private static readonly DataField<float> BlockWidth = Block.Field("width", Kinds.Number(1f, 40f), 6f, "its width");
    private static readonly DataField<float> BlockBase = Block.Field("base", Kinds.Number(-50f, 200f), 0f, "height it stands on");

    private static readonly DataShape Hill = new("a slope that ends `length` × tan(`angle`) higher than it starts; it must start at the height of the ground before it and end at the height of the ground after it (checked at start)");
    private static readonly DataField<float> HillZ = Hill.Field("z", Kinds.Number(0f, Far), "where it starts");
    private static readonly DataField<float> HillLength = Hill.Field("length", Kinds.Number(1f, 200f), "its length along the course");
    private static readonly DataField<float> HillAngle = Hill.Field("angle", Kinds.Number(-45f, 45f), "its slope in degrees, up when positive")
        .Must(a => MathF.Abs(a) >= 1f, a => $"{Kinds.Format(a)} is too flat for a hill (at least 1 degree up or down)", "at least 1 degree up or down");
    private static readonly DataField<float> HillWidth = Hill.Field("width", Kinds.Number(1f, 40f), 6f, "its width");
    private static readonly DataField<float?> HillBase = Hill.Field("base", Kinds.Number(-50f, 200f).OrNone(), null, "height where it starts", BeforeHill);

    private static readonly DataShape Coin = new("one coin");
    private static readonly DataField<float> CoinZ = Coin.Field("z", Kinds.Number(0f, Far), "where it stands along the course");
    private static readonly DataField<float> CoinY = Coin.Field("y", Kinds.Number(-50f, 300f), "its height");
    private static readonly DataField<float> CoinX = Coin.Field("x", Kinds.Number(-10f, 10f), 0f, "its place across the course");

    private static readonly DataShape Coins = new("a row of coins, the first at `z`");
    private static readonly DataField<float> CoinsZ = Coins.Field("z", Kinds.Number(0f, Far), "where the first coin stands");
    private static readonly DataField<float> CoinsY = Coins.Field("y", Kinds.Number(-50f, 300f), "height of the row's ends");
    private static readonly DataField<float> CoinsX = Coins.Field("x", Kinds.Number(-10f, 10f), 0f, "its place across the course");
    private static readonly DataField<int> CoinsCount = Coins.Field("count", Kinds.Whole(1, 100), "how many coins");
    private static readonly DataField<float> CoinsSpacing = Coins.Field("spacing", Kinds.Number(0.5f, 20f), 1.5f, "distance between two coins");
    private static readonly DataField<float> CoinsArc = Coins.Field("arc", Kinds.Number(-50f, 50f), 0f, "how much higher the middle of the row is than its ends, for coins caught in flight");

    private static readonly DataShape Balloon = new("a balloon to pick up");
    private static readonly DataField<float> BalloonZ = Balloon.Field("z", Kinds.Number(0f, Far), "where it floats along the course");
    private static readonly DataField<float> BalloonY = Balloon.Field("y", Kinds.Number(-50f, 300f), "its height");
    private static readonly DataField<float> BalloonX = Balloon.Field("x", Kinds.Number(-10f, 10f), 0f, "its place across the course");
    private static readonly DataField<string> BalloonColor = Balloon.Field("color", NamedColours.Kind("the palette in `config/course.json`"), "its colour");

    private static readonly DataShape Hazard = new("knocks the runner back and takes a balloon from its back");
    private static readonly DataField<float> HazardZ = Hazard.Field("z", Kinds.Number(0f, Far), "where it starts");
    private static readonly DataField<float> HazardY = Hazard.Field("y", Kinds.Number(-50f, 300f), 0f, "height of its foot");
    private static readonly DataField<float> HazardLength = Hazard.Field("length", Kinds.Number(0.2f, 40f), 1f, "its length");
    private static readonly DataField<float> HazardHeight = Hazard.Field("height", Kinds.Number(0.2f, 60f), 1f, "its height");
    private static readonly DataField<float> HazardWidth = Hazard.Field("width", Kinds.Number(0.5f, 40f), 6f, "its width");
    private static readonly DataField<string> HazardStyle = Hazard.Field("style", Kinds.Choice("a hazard style", "spikes", "saw", "bar"), "spikes", "how it looks");

    private static readonly DataShape Destroyer = new("a no-fly curtain: it pops the lifting balloons and stops flight for the rest of the level");
    private static readonly DataField<float> DestroyerZ = Destroyer.Field("z", Kinds.Number(0f, Far), "where it starts");
    private static readonly DataField<float> DestroyerLength = Destroyer.Field("length", Kinds.Number(0.5f, 100f), "its length");
    private static readonly DataField<float> DestroyerY = Destroyer.Field("y", Kinds.Number(-50f, 300f), 0f, "height of its foot");
    private static readonly DataField<float> DestroyerHeight = Destroyer.Field("height", Kinds.Number(1f, 300f), 60f, "its height");
    private static readonly DataField<float> DestroyerWidth = Destroyer.Field("width", Kinds.Number(1f, 40f), 6f, "its width");

    private static readonly DataShape FinishLine = new("the finish line; exactly one per level");
    private static readonly DataField<float> FinishZ = FinishLine.Field("z", Kinds.Number(1f, Far), "where it stands");

    private static readonly DataShape Staircase = new($"the numbered finish steps; exactly one, after the finish line; each step stands {Kinds.Format(FinishGenerator.StepSpacing)} higher and {Kinds.Format(FinishGenerator.StepSpacing)} further than the one before, the chest on the top one");
    private static readonly DataField<Vector3> StairsBase = Staircase.Field("basePosition", Kinds.Triple, "where the first step stands")
        .Must(p => p.Z >= 0f && p.Z <= Far, p => $"z {p.Z} is out of range (0 to {Far})", $"z 0 to {Far}");
    private static readonly DataField<int> StairsCount = Staircase.Field("finishesCount", Kinds.Whole(1, 40), "how many steps")
        .Must(n => n != 0, _ => "a staircase of 0 steps has no step and no chest to land on, so the level could never be won");

    /// <summary>The pieces by their <c>type</c>, in the order the reference lists them.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, DataShape>> PieceShapes =
    [
        new("ground", Ground), new("gap", Gap), new("block", Block), new("hill", Hill), new("coin", Coin), new("coins", Coins),
        new("balloon", Balloon), new("hazard", Hazard), new("destroyer", Destroyer), new("finishLine", FinishLine), new("staircase", Staircase),
    ];

    private static readonly DataShape Level = new("one level");
    private static readonly DataField<string> Name = Level.Field("name", Kinds.Text, "the level's name");
    private static readonly DataField<List<AssetNode>> Pieces = Level.Field("pieces", Kinds.ListOf(Kinds.OneOf("type", "a known piece", PieceShapes), minCount: 1, maxCount: MaxPieces),
        "the course: `z` runs along it (the runner starts at 0), `y` is height, pieces are centred on the course line unless `x` says otherwise");

    public static readonly DataFile Schema = new("levels/*.json",
        $"Levels, played in file-name order. A level needs at least one ground, exactly one finish line and one staircase after it; a level file holds at most {MaxFileBytes / 1024} KiB, {MaxPieces} entries of `pieces` and {MaxBuiltPieces} pieces built from them (each coin of a row counted).", Kinds.Object(Level));

    public static LevelData Read(AssetFile file, IReadOnlyDictionary<string, Color> palette)
    {
        var root = Level.Check(file.Root);
        var name = Name.Read(root);
        var pieces = new List<LevelPiece>();
        var heightsToFill = new HashSet<int>();
        var entries = Pieces.Read(root);
        for (var index = 0; index < entries.Count; index++)
        {
            var node = entries[index];
            var type = node.Node("type").AsString();
            try
            {
                PieceShapes.First(p => p.Key == type).Value.Check(node, "type");
                var left = !node.Has(type == "hill" ? "base" : "top");
                if (type is "ground" or "hill" && left) heightsToFill.Add(pieces.Count);
                pieces.AddRange(ReadPiece(type, node, index, palette));
            }
            catch (AssetException e)
            {
                throw new AssetException(e.File, e.Field, $"{e.Problem} (a {type} piece)");
            }
        }
        if (pieces.Count > MaxBuiltPieces)
            throw new AssetException(file.DisplayName, "pieces", $"makes {pieces.Count} pieces, each coin of a row counted, more than {MaxBuiltPieces}");
        FillHeights(pieces, heightsToFill);
        var level = new LevelData { FileName = file.DisplayName, Name = name, Pieces = pieces };
        Check(level, root);
        return level;
    }

    private static IEnumerable<LevelPiece> ReadPiece(string type, AssetNode n, int index, IReadOnlyDictionary<string, Color> palette)
    {
        switch (type)
        {
            case "ground":
                return [new LevelPiece
                {
                    Kind = PieceKind.Ground, Index = index, Z = GroundZ.Read(n), Length = GroundLength.Read(n),
                    Y = GroundTop.Read(n) ?? 0f, Width = GroundWidth.Read(n),
                }];
            case "gap":
                return [new LevelPiece { Kind = PieceKind.Gap, Index = index, Z = GapZ.Read(n), Length = GapLength.Read(n), Depth = GapDepth.Read(n) }];
            case "block":
                return [new LevelPiece
                {
                    Kind = PieceKind.Block, Index = index, Z = BlockZ.Read(n), Length = BlockLength.Read(n), Height = BlockHeight.Read(n),
                    Width = BlockWidth.Read(n), Y = BlockBase.Read(n),
                }];
            case "hill":
                return [new LevelPiece
                {
                    Kind = PieceKind.Hill, Index = index, Angle = HillAngle.Read(n), Z = HillZ.Read(n), Length = HillLength.Read(n),
                    Width = HillWidth.Read(n), Y = HillBase.Read(n) ?? 0f,
                }];
            case "coin":
                return [new LevelPiece { Kind = PieceKind.Coin, Index = index, Z = CoinZ.Read(n), Y = CoinY.Read(n), X = CoinX.Read(n) }];
            case "coins":
                return CoinRow(n, index);
            case "balloon":
                var text = BalloonColor.Read(n);
                return [new LevelPiece
                {
                    Kind = PieceKind.Balloon, Index = index, Z = BalloonZ.Read(n), Y = BalloonY.Read(n), X = BalloonX.Read(n),
                    Color = BalloonColor.ReadColour(n, palette, Color.white, "a colour (#RRGGBB)", "a balloon colour of the palette"), ColorName = text,
                }];
            case "hazard":
                return [new LevelPiece
                {
                    Kind = PieceKind.Hazard, Index = index, Style = HazardStyle.Read(n), Z = HazardZ.Read(n), Y = HazardY.Read(n),
                    Length = HazardLength.Read(n), Height = HazardHeight.Read(n), Width = HazardWidth.Read(n),
                }];
            case "destroyer":
                return [new LevelPiece
                {
                    Kind = PieceKind.Destroyer, Index = index, Z = DestroyerZ.Read(n), Length = DestroyerLength.Read(n),
                    Y = DestroyerY.Read(n), Height = DestroyerHeight.Read(n), Width = DestroyerWidth.Read(n),
                }];
            case "finishLine":
                return [new LevelPiece { Kind = PieceKind.FinishLine, Index = index, Z = FinishZ.Read(n) }];
            default:
                var basePosition = StairsBase.Read(n);
                return [new LevelPiece
                {
                    Kind = PieceKind.Staircase, Index = index, BasePosition = basePosition, Z = basePosition.Z, Y = basePosition.Y,
                    FinishesCount = StairsCount.Read(n),
                }];
        }
    }

    private static List<LevelPiece> CoinRow(AssetNode n, int index)
    {
        var z = CoinsZ.Read(n);
        var y = CoinsY.Read(n);
        var x = CoinsX.Read(n);
        var count = CoinsCount.Read(n);
        var spacing = CoinsSpacing.Read(n);
        var arc = CoinsArc.Read(n);
        var row = new List<LevelPiece>(count);
        for (var i = 0; i < count; i++)
        {
            // An arc lifts the middle of the row by its height, for coins to be caught in flight.
            var u = count == 1 ? 0.5f : i / (float)(count - 1);
            var lift = arc * 4f * u * (1f - u);
            row.Add(new LevelPiece { Kind = PieceKind.Coin, Index = index, Z = z + i * spacing, Y = y + lift, X = x });
        }
        return row;
    }

    /// <summary>
    /// Gives the grounds and hills whose height was left out the height of what comes before them, going along the
    /// course so that a chain of ground, hill, ground, hill… needs only its first height written.
    /// </summary>
    private static void FillHeights(List<LevelPiece> pieces, HashSet<int> toFill)
    {
        if (toFill.Count == 0) return;
        var order = Enumerable.Range(0, pieces.Count).Where(i => pieces[i].Kind is PieceKind.Ground or PieceKind.Hill).OrderBy(i => pieces[i].Z).ToList();
        foreach (var i in order)
        {
            if (!toFill.Contains(i)) continue;
            var p = pieces[i];
            pieces[i] = p with { Y = p.Kind == PieceKind.Hill ? HeightBefore(pieces, p.Z) : HillEndingAt(pieces, p.Z) ?? 0f };
        }
    }

    private static float HeightBefore(List<LevelPiece> pieces, float z)
    {
        foreach (var g in pieces)
            if (g.Kind == PieceKind.Ground && z - Tolerance >= g.Z && z - Tolerance <= g.End) return g.Y;
        return HillEndingAt(pieces, z) ?? 0f;
    }

    private static float? HillEndingAt(List<LevelPiece> pieces, float z)
    {
        foreach (var h in pieces)
            if (h.Kind == PieceKind.Hill && MathF.Abs(h.End - z) <= Tolerance) return h.HillTop;
        return null;
    }

    /// <summary>A hill must start at the height of the ground before it and end at the height of the ground after it.</summary>
    private static void CheckHillMeetsGround(LevelData level, LevelPiece hill, AssetNode root)
    {
        var before = level.GroundTopAt(hill.Z - Tolerance);
        if (before is { } b && MathF.Abs(b - hill.Y) > Tolerance)
            throw root.Error($"pieces[{hill.Index}].base", $"the hill starts at height {hill.Y:0.###} but the ground before it is at {b:0.###}");
        var after = level.GroundTopAt(hill.End + Tolerance);
        if (after is { } a && MathF.Abs(a - hill.HillTop) > Tolerance)
            throw root.Error($"pieces[{hill.Index}]", $"the hill ends at height {hill.HillTop:0.###} but the ground after it is at {a:0.###}");
    }

    private static void Check(LevelData level, AssetNode root)
    {
        var finishLines = level.OfKind(PieceKind.FinishLine).ToList();
        var stairs = level.OfKind(PieceKind.Staircase).ToList();
        if (finishLines.Count != 1) throw root.Error("pieces", $"a level needs exactly one finishLine piece, this one has {finishLines.Count}");
        if (stairs.Count != 1) throw root.Error("pieces", $"a level needs exactly one staircase piece, this one has {stairs.Count}");
        if (!level.OfKind(PieceKind.Ground).Any()) throw root.Error("pieces", "a level needs at least one ground piece");
        foreach (var hill in level.OfKind(PieceKind.Hill)) CheckHillMeetsGround(level, hill, root);
        var finish = finishLines[0];
        if (stairs[0].BasePosition.Z < finish.Z)
            throw root.Error($"pieces[{stairs[0].Index}].basePosition", $"the staircase starts at z {stairs[0].BasePosition.Z}, before the finish line at z {finish.Z}");
    }
}
