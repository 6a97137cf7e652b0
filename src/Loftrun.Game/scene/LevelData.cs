/// <summary>The kinds of pieces a level file can hold.</summary>
public enum PieceKind
{
    Ground,
    Gap,
    Block,
    Hill,
    Coin,
    Balloon,
    Hazard,
    Destroyer,
    FinishLine,
    Staircase,
}

/// <summary>
/// One course piece as the designer placed it. Positions are along the course (z), heights are world
/// y; pieces are centred on the course line unless they say otherwise.
/// </summary>
public sealed record LevelPiece
{
    public required PieceKind Kind { get; init; }
    public required int Index { get; init; }

    /// <summary>Start of the piece along the course (its centre for point pieces).</summary>
    public float Z { get; init; }
    public float Length { get; init; }
    public float Width { get; init; }

    /// <summary>Ground top, block height, hazard height, zone height, depending on the kind.</summary>
    public float Height { get; init; }

    /// <summary>Where the piece stands: ground top, block or hill base, pickup or hazard height.</summary>
    public float Y { get; init; }
    public float X { get; init; }

    /// <summary>Hill slope in degrees: positive climbs, negative descends.</summary>
    public float Angle { get; init; }

    /// <summary>Depth of a gap's pit below the ground around it.</summary>
    public float Depth { get; init; }

    public Color Color { get; init; } = Color.white;
    public string ColorName { get; init; } = "";
    public Vector3 BasePosition { get; init; }
    public int FinishesCount { get; init; }

    /// <summary>Hazard look: "spikes", "saw" or "bar".</summary>
    public string Style { get; init; } = "";

    public float End => Z + Length;

    /// <summary>Height at the end of a hill.</summary>
    public float HillTop => Y + Length * MathF.Tan(Angle * Mathf.Deg2Rad);
}

/// <summary>One designed level: its pieces in file order.</summary>
public sealed class LevelData
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public required List<LevelPiece> Pieces { get; init; }

    public LevelPiece FinishLine => Pieces.Find(p => p.Kind == PieceKind.FinishLine)!;
    public LevelPiece Staircase => Pieces.Find(p => p.Kind == PieceKind.Staircase)!;

    public IEnumerable<LevelPiece> OfKind(PieceKind kind) => Pieces.Where(p => p.Kind == kind);

    /// <summary>The top of the ground stretch that covers <paramref name="z"/>, or null where there is none.</summary>
    public float? GroundTopAt(float z)
    {
        foreach (var g in OfKind(PieceKind.Ground))
            if (z >= g.Z && z <= g.End) return g.Y;
        return null;
    }
}

/// <summary>Reads level files, refusing unknown pieces, missing fields and values out of range.</summary>
public static class LevelReader
{
    public const float MaxCourseLength = 5000f;

    private static readonly Dictionary<string, PieceKind> Kinds = new()
    {
        ["ground"] = PieceKind.Ground,
        ["gap"] = PieceKind.Gap,
        ["block"] = PieceKind.Block,
        ["hill"] = PieceKind.Hill,
        ["coin"] = PieceKind.Coin,
        ["coins"] = PieceKind.Coin,
        ["balloon"] = PieceKind.Balloon,
        ["hazard"] = PieceKind.Hazard,
        ["destroyer"] = PieceKind.Destroyer,
        ["finishLine"] = PieceKind.FinishLine,
        ["staircase"] = PieceKind.Staircase,
    };

    public static LevelData Read(AssetFile file, IReadOnlyDictionary<string, Color> palette)
    {
        var root = file.Root;
        root.OnlyFields("name", "pieces");
        var name = root.String("name");
        var pieces = new List<LevelPiece>();
        foreach (var node in root.Items("pieces", minCount: 1))
        {
            var type = node.String("type");
            if (!Kinds.TryGetValue(type, out var kind))
                throw node.Error("type", $"'{type}' is not a known piece (known: {string.Join(", ", Kinds.Keys)})");
            try
            {
                if (type == "coins") pieces.AddRange(ReadCoinRow(node, pieces.Count));
                else pieces.Add(ReadPiece(node, kind, pieces.Count, palette));
            }
            catch (AssetException e)
            {
                throw new AssetException(e.File, e.Field, $"{e.Problem} (a {type} piece)");
            }
        }
        var level = new LevelData { FileName = file.DisplayName, Name = name, Pieces = pieces };
        Check(level, root);
        return level;
    }

    private static LevelPiece ReadPiece(AssetNode n, PieceKind kind, int index, IReadOnlyDictionary<string, Color> palette)
    {
        const float far = MaxCourseLength;
        switch (kind)
        {
            case PieceKind.Ground:
                n.OnlyFields("type", "z", "length", "top", "width");
                return new LevelPiece
                {
                    Kind = kind, Index = index,
                    Z = n.Float("z", -100f, far), Length = n.Float("length", 0.5f, far),
                    Y = n.Float("top", 0f, -50f, 200f), Width = n.Float("width", 6f, 1f, 40f),
                };
            case PieceKind.Gap:
                n.OnlyFields("type", "z", "length", "depth");
                return new LevelPiece
                {
                    Kind = kind, Index = index,
                    Z = n.Float("z", 0f, far), Length = n.Float("length", 0.2f, 60f), Depth = n.Float("depth", 4f, 1f, 30f),
                };
            case PieceKind.Block:
                n.OnlyFields("type", "z", "length", "height", "width", "base");
                return new LevelPiece
                {
                    Kind = kind, Index = index,
                    Z = n.Float("z", 0f, far), Length = n.Float("length", 0.5f, 200f), Height = n.Float("height", 0.3f, 60f),
                    Width = n.Float("width", 6f, 1f, 40f), Y = n.Float("base", 0f, -50f, 200f),
                };
            case PieceKind.Hill:
                n.OnlyFields("type", "z", "length", "angle", "width", "base");
                var angle = n.Float("angle", -45f, 45f);
                if (MathF.Abs(angle) < 1f) throw n.Error("angle", $"{angle} is too flat for a hill (at least 1 degree up or down)");
                return new LevelPiece
                {
                    Kind = kind, Index = index,
                    Z = n.Float("z", 0f, far), Length = n.Float("length", 1f, 200f), Angle = angle,
                    Width = n.Float("width", 6f, 1f, 40f), Y = n.Float("base", 0f, -50f, 200f),
                };
            case PieceKind.Coin:
                n.OnlyFields("type", "z", "y", "x");
                return new LevelPiece { Kind = kind, Index = index, Z = n.Float("z", 0f, far), Y = n.Float("y", -50f, 300f), X = n.Float("x", 0f, -10f, 10f) };
            case PieceKind.Balloon:
                n.OnlyFields("type", "z", "y", "x", "color");
                var (color, colorName) = ReadColor(n, palette);
                return new LevelPiece
                {
                    Kind = kind, Index = index, Z = n.Float("z", 0f, far), Y = n.Float("y", -50f, 300f), X = n.Float("x", 0f, -10f, 10f),
                    Color = color, ColorName = colorName,
                };
            case PieceKind.Hazard:
                n.OnlyFields("type", "z", "y", "length", "height", "width", "style");
                var style = n.String("style", "spikes");
                if (style is not ("spikes" or "saw" or "bar")) throw n.Error("style", $"'{style}' is not a hazard style (spikes, saw, bar)");
                return new LevelPiece
                {
                    Kind = kind, Index = index, Z = n.Float("z", 0f, far), Y = n.Float("y", 0f, -50f, 300f),
                    Length = n.Float("length", 1f, 0.2f, 40f), Height = n.Float("height", 1f, 0.2f, 60f), Width = n.Float("width", 6f, 0.5f, 40f),
                    Style = style,
                };
            case PieceKind.Destroyer:
                n.OnlyFields("type", "z", "length", "y", "height", "width");
                return new LevelPiece
                {
                    Kind = kind, Index = index, Z = n.Float("z", 0f, far), Length = n.Float("length", 0.5f, 100f),
                    Y = n.Float("y", 0f, -50f, 300f), Height = n.Float("height", 60f, 1f, 300f), Width = n.Float("width", 6f, 1f, 40f),
                };
            case PieceKind.FinishLine:
                n.OnlyFields("type", "z");
                return new LevelPiece { Kind = kind, Index = index, Z = n.Float("z", 1f, far) };
            default:
                n.OnlyFields("type", "basePosition", "finishesCount");
                var basePosition = n.Vector3("basePosition");
                if (basePosition.Z < 0f || basePosition.Z > far) throw n.Error("basePosition", $"z {basePosition.Z} is out of range (0 to {far})");
                return new LevelPiece
                {
                    Kind = PieceKind.Staircase, Index = index, BasePosition = basePosition, Z = basePosition.Z, Y = basePosition.Y,
                    FinishesCount = n.Int("finishesCount", 0, 40),
                };
        }
    }

    private static IEnumerable<LevelPiece> ReadCoinRow(AssetNode n, int index)
    {
        n.OnlyFields("type", "z", "y", "x", "count", "spacing", "arc");
        var z = n.Float("z", 0f, MaxCourseLength);
        var y = n.Float("y", -50f, 300f);
        var x = n.Float("x", 0f, -10f, 10f);
        var count = n.Int("count", 1, 100);
        var spacing = n.Float("spacing", 1.5f, 0.5f, 20f);
        var arc = n.Float("arc", 0f, -50f, 50f);
        for (var i = 0; i < count; i++)
        {
            // An arc lifts the middle of the row by its height, for coins to be caught in flight.
            var u = count == 1 ? 0.5f : i / (float)(count - 1);
            var lift = arc * 4f * u * (1f - u);
            yield return new LevelPiece { Kind = PieceKind.Coin, Index = index + i, Z = z + i * spacing, Y = y + lift, X = x };
        }
    }

    private static (Color, string) ReadColor(AssetNode n, IReadOnlyDictionary<string, Color> palette)
    {
        var text = n.String("color");
        if (text.StartsWith('#')) return (n.Color("color"), text);
        if (palette.TryGetValue(text, out var c)) return (c, text);
        throw n.Error("color", $"'{text}' is neither a colour (#RRGGBB) nor a balloon colour of the palette ({string.Join(", ", palette.Keys)})");
    }

    /// <summary>A hill must start at the height of the ground before it and end at the height of the ground after it.</summary>
    private static void CheckHillMeetsGround(LevelData level, LevelPiece hill, AssetNode root)
    {
        const float tolerance = 0.05f;
        var before = level.GroundTopAt(hill.Z - 0.05f);
        if (before is { } b && MathF.Abs(b - hill.Y) > tolerance)
            throw root.Error($"pieces[{hill.Index}].base", $"the hill starts at height {hill.Y:0.###} but the ground before it is at {b:0.###}");
        var after = level.GroundTopAt(hill.End + 0.05f);
        if (after is { } a && MathF.Abs(a - hill.HillTop) > tolerance)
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
