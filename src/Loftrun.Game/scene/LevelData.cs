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
    /// <summary>Which entry of the level file's pieces it comes from (a row of coins gives several pieces).</summary>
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

