/// <summary>Reads level files, refusing unknown pieces, missing fields and values out of range.</summary>
public static class LevelReader
{
    /// <summary>
    /// Caps a piece's start and a ground's length separately, not their sum: a ground at z 4000 may
    /// still be 2000 long and end at 6000.
    /// </summary>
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

    /// <summary>
    /// The upper limit for `z` in the shapes below and for the staircase's base.
    /// </summary>
    private const float Far = MaxCourseLength;
    /// <summary>
    /// Words for the schema only. The height itself comes from HillEndingAt by way of FillHeights,
    /// so a change to that rule has to be made here too.
    /// </summary>
    private const string UnderHill = "the end height of a hill that ends where it starts, else 0";
    /// <summary>
    /// The same for hills: HeightBefore looks for a ground first and for a hill's end second, in
    /// the order told here.
    /// </summary>
    private const string BeforeHill = "the height just before it: the top of the ground there (or the end of a hill ending there), else 0";

    /// <summary>
    /// `z` may be negative so that ground can lie behind the runner, who starts at 0. A `top` left
    /// out is stored as 0 for the moment; Read notes the piece and FillHeights puts in the real
    /// height.
    /// </summary>
    private static readonly DataShape<LevelPiece> Ground = new("a stretch of ground whose surface is at `top`")
    {
        { "z", Kinds.Number(-100f, Far), "where it starts along the course", (p, v) => p with { Z = v } },
        { "length", Kinds.Number(0.5f, Far), "its length along the course", (p, v) => p with { Length = v } },
        { "top", Kinds.Number(-50f, 200f).OrNone(), null, "height of its surface", UnderHill, (p, v) => p with { Y = v ?? 0f } },
        { "width", Kinds.Number(1f, 40f), 6f, "its width across the course", (p, v) => p with { Width = v } },
    };

    /// <summary>
    /// Carries no height of its own: `depth` is measured down from the surrounding ground. The
    /// length of 1.1 is only told in the text; nothing in this reader tests it.
    /// </summary>
    private static readonly DataShape<LevelPiece> Gap = new("cut out of the ground; shorter than 1.1 the runner runs over it, longer it falls into a pit and climbs out of its far wall")
    {
        { "z", Kinds.Number(0f, Far), "where it starts", (p, v) => p with { Z = v } },
        { "length", Kinds.Number(0.2f, 60f), "its length", (p, v) => p with { Length = v } },
        { "depth", Kinds.Number(1f, 30f), 4f, "depth of its pit below the ground around it", (p, v) => p with { Depth = v } },
    };

    /// <summary>
    /// Unlike a hill's, a `base` left out is simply 0 and is not taken from the ground: a block on
    /// ground at height 3 needs `base` 3 written.
    /// </summary>
    private static readonly DataShape<LevelPiece> Block = new("a block to climb")
    {
        { "z", Kinds.Number(0f, Far), "where it starts", (p, v) => p with { Z = v } },
        { "length", Kinds.Number(0.5f, 200f), "its length", (p, v) => p with { Length = v } },
        { "height", Kinds.Number(0.3f, 60f), "its height above its base", (p, v) => p with { Height = v } },
        { "width", Kinds.Number(1f, 40f), 6f, "its width", (p, v) => p with { Width = v } },
        { "base", Kinds.Number(-50f, 200f), 0f, "height it stands on", (p, v) => p with { Y = v } },
    };

    /// <summary>
    /// The angle has a hole in its range: -1 and 1 pass, 0.5 is refused. A slope of 45 degrees and
    /// length 10 ends 10 higher than it starts. A `base` left out is 0 until FillHeights replaces
    /// it.
    /// </summary>
    private static readonly DataShape<LevelPiece> Hill = new("a slope that ends `length` × tan(`angle`) higher than it starts; it must start at the height of the ground before it and end at the height of the ground after it (checked at start)")
    {
        { "z", Kinds.Number(0f, Far), "where it starts", (p, v) => p with { Z = v } },
        { "length", Kinds.Number(1f, 200f), "its length along the course", (p, v) => p with { Length = v } },
        { "angle", Kinds.Number(-45f, 45f).Must(a => MathF.Abs(a) >= 1f, a => $"{Kinds.Format(a)} is too flat for a hill (at least 1 degree up or down)", "at least 1 degree up or down"),
            "its slope in degrees, up when positive", (p, v) => p with { Angle = v } },
        { "width", Kinds.Number(1f, 40f), 6f, "its width", (p, v) => p with { Width = v } },
        { "base", Kinds.Number(-50f, 200f).OrNone(), null, "height where it starts", BeforeHill, (p, v) => p with { Y = v ?? 0f } },
    };

    /// <summary>
    /// `y` is a world height and has no default, so a coin over raised ground must count that
    /// ground in.
    /// </summary>
    private static readonly DataShape<LevelPiece> Coin = new("one coin")
    {
        { "z", Kinds.Number(0f, Far), "where it stands along the course", (p, v) => p with { Z = v } },
        { "y", Kinds.Number(-50f, 300f), "its height", (p, v) => p with { Y = v } },
        { "x", Kinds.Number(-10f, 10f), 0f, "its place across the course", (p, v) => p with { X = v } },
    };

    /// <summary>A row of coins as written; it is built as one coin piece per coin.</summary>
    private sealed record CoinRowData(float Z, float Y, float X, int Count, float Spacing, float Arc);

    /// <summary>
    /// Reads into CoinRowData rather than a LevelPiece, which is why `coins` has no entry in
    /// SinglePieces and ReadPiece handles it apart. The last coin stands (count - 1) × spacing past
    /// `z`: 10 coins at 1.5 reach 13.5 further. A negative `arc` makes the row sag.
    /// </summary>
    private static readonly DataShape<CoinRowData> Coins = new("a row of coins, the first at `z`")
    {
        { "z", Kinds.Number(0f, Far), "where the first coin stands", (r, v) => r with { Z = v } },
        { "y", Kinds.Number(-50f, 300f), "height of the row's ends", (r, v) => r with { Y = v } },
        { "x", Kinds.Number(-10f, 10f), 0f, "its place across the course", (r, v) => r with { X = v } },
        { "count", Kinds.Whole(1, 100), "how many coins", (r, v) => r with { Count = v } },
        { "spacing", Kinds.Number(0.5f, 20f), 1.5f, "distance between two coins", (r, v) => r with { Spacing = v } },
        { "arc", Kinds.Number(-50f, 50f), 0f, "how much higher the middle of the row is than its ends, for coins caught in flight", (r, v) => r with { Arc = v } },
    };

    /// <summary>
    /// Only the colour's name is stored here, since these setters have no palette at hand;
    /// ReadPiece turns it into a Color afterwards.
    /// </summary>
    private static readonly DataShape<LevelPiece> Balloon = new("a balloon to pick up")
    {
        { "z", Kinds.Number(0f, Far), "where it floats along the course", (p, v) => p with { Z = v } },
        { "y", Kinds.Number(-50f, 300f), "its height", (p, v) => p with { Y = v } },
        { "x", Kinds.Number(-10f, 10f), 0f, "its place across the course", (p, v) => p with { X = v } },
        { "color", NamedColours.Kind("the palette in `config/course.json`"), "its colour", (p, v) => p with { ColorName = v } },
    };

    /// <summary>
    /// A `y` left out means world height 0, not the ground's top, so a hazard on raised ground
    /// needs its `y` written.
    /// </summary>
    private static readonly DataShape<LevelPiece> Hazard = new("knocks the runner back and takes a balloon from its back")
    {
        { "z", Kinds.Number(0f, Far), "where it starts", (p, v) => p with { Z = v } },
        { "y", Kinds.Number(-50f, 300f), 0f, "height of its foot", (p, v) => p with { Y = v } },
        { "length", Kinds.Number(0.2f, 40f), 1f, "its length", (p, v) => p with { Length = v } },
        { "height", Kinds.Number(0.2f, 60f), 1f, "its height", (p, v) => p with { Height = v } },
        { "width", Kinds.Number(0.5f, 40f), 6f, "its width", (p, v) => p with { Width = v } },
        { "style", Kinds.Choice("a hazard style", "spikes", "saw", "bar"), "spikes", "how it looks", (p, v) => p with { Style = v } },
    };

    /// <summary>
    /// With `y` and `height` left out the curtain reaches from world height 0 to 60; over high
    /// ground both may need writing.
    /// </summary>
    private static readonly DataShape<LevelPiece> Destroyer = new("a no-fly curtain: it pops the lifting balloons and stops flight for the rest of the level")
    {
        { "z", Kinds.Number(0f, Far), "where it starts", (p, v) => p with { Z = v } },
        { "length", Kinds.Number(0.5f, 100f), "its length", (p, v) => p with { Length = v } },
        { "y", Kinds.Number(-50f, 300f), 0f, "height of its foot", (p, v) => p with { Y = v } },
        { "height", Kinds.Number(1f, 300f), 60f, "its height", (p, v) => p with { Height = v } },
        { "width", Kinds.Number(1f, 40f), 6f, "its width", (p, v) => p with { Width = v } },
    };

    /// <summary>
    /// A shape sees one piece at a time, so the rule of one per level is kept by Check, once the
    /// whole list is built.
    /// </summary>
    private static readonly DataShape<LevelPiece> FinishLine = new("the finish line; exactly one per level")
    {
        { "z", Kinds.Number(1f, Far), "where it stands", (p, v) => p with { Z = v } },
    };

    /// <summary>
    /// The base position is stored whole, and its z and y are copied to Z and Y so that code going
    /// by those finds the staircase as it finds other pieces. That it comes after the finish line
    /// is tested in Check.
    /// </summary>
    private static readonly DataShape<LevelPiece> Staircase = new($"the numbered finish steps; exactly one, after the finish line; each step stands {Kinds.Format(FinishGenerator.StepSpacing)} higher and {Kinds.Format(FinishGenerator.StepSpacing)} further than the one before, the chest on the top one")
    {
        { "basePosition", Kinds.Triple.Must(p => p.Z >= 0f && p.Z <= Far, p => $"z {p.Z} is out of range (0 to {Far})", $"z 0 to {Far}"), "where the first step stands",
            (p, v) => p with { BasePosition = v, Z = v.Z, Y = v.Y } },
        { "finishesCount", Kinds.Whole(1, 40).Must(n => n != 0, _ => "a staircase of 0 steps has no step and no chest to land on, so the level could never be won"), "how many steps",
            (p, v) => p with { FinishesCount = v } },
    };

    /// <summary>The pieces read as one piece each, by their <c>type</c>.</summary>
    private static readonly Dictionary<string, (PieceKind Kind, DataShape<LevelPiece> Shape)> SinglePieces = new()
    {
        ["ground"] = (PieceKind.Ground, Ground), ["gap"] = (PieceKind.Gap, Gap), ["block"] = (PieceKind.Block, Block), ["hill"] = (PieceKind.Hill, Hill),
        ["coin"] = (PieceKind.Coin, Coin), ["balloon"] = (PieceKind.Balloon, Balloon), ["hazard"] = (PieceKind.Hazard, Hazard),
        ["destroyer"] = (PieceKind.Destroyer, Destroyer), ["finishLine"] = (PieceKind.FinishLine, FinishLine), ["staircase"] = (PieceKind.Staircase, Staircase),
    };

    /// <summary>The pieces by their <c>type</c>, in the order the reference lists them.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, DataShape>> PieceShapes =
    [
        new("ground", Ground), new("gap", Gap), new("block", Block), new("hill", Hill), new("coin", Coin), new("coins", Coins),
        new("balloon", Balloon), new("hazard", Hazard), new("destroyer", Destroyer), new("finishLine", FinishLine), new("staircase", Staircase),
    ];

    /// <summary>
    /// Pieces stay raw nodes here, because the shape to read one with depends on its `type`;
    /// ReadPiece does that later. Static fields are set in the order they are written, so this must
    /// stay below PieceShapes, and PieceShapes below the shapes it lists.
    /// </summary>
    private static readonly DataShape<(string Name, List<AssetNode> Pieces)> Level = new("one level", () => ("", []))
    {
        { "name", Kinds.Text, "the level's name", (l, v) => l with { Name = v } },
        { "pieces", Kinds.ListOf(Kinds.OneOf("type", "a known piece", PieceShapes), minCount: 1, maxCount: MaxPieces),
            "the course: `z` runs along it (the runner starts at 0), `y` is height, pieces are centred on the course line unless `x` says otherwise", (l, v) => l with { Pieces = v } },
    };

    /// <summary>
    /// The limits in the text are taken from the constants, so they follow when those change. It
    /// uses Level and so must stay below it.
    /// </summary>
    public static readonly DataFile Schema = new("levels/*.json",
        $"Levels, played in file-name order. A level needs at least one ground, exactly one finish line and one staircase after it; a level file holds at most {MaxFileBytes / 1024} KiB, {MaxPieces} entries of `pieces` and {MaxBuiltPieces} pieces built from them (each coin of a row counted).", Kinds.Object(Level))
    {
        SchemaName = "level",
    };

    /// <summary>
    /// Builds the pieces, fills in the heights left out, then checks the level as a whole. A
    /// refusal is an AssetException, which LevelWatcher catches to keep the last good version.
    /// Nothing is kept between calls, and LevelWatcher makes them on a worker, so game objects must
    /// not be touched from here.
    /// </summary>
    public static LevelData Read(AssetFile file, IReadOnlyDictionary<string, Color> palette)
    {
        var root = file.Root;
        var (name, entries) = Level.Read(root);
        var pieces = new List<LevelPiece>();
        // Positions in `pieces`, not entry numbers: after a row of 5 coins as entry 0, a ground
        // written as entry 1 is at position 5.
        var heightsToFill = new HashSet<int>();
        for (var index = 0; index < entries.Count; index++)
        {
            var node = entries[index];
            var type = node.Node("type").AsString();
            try
            {
                // Asked of the node, because once read a height left out and a written 0 are both
                // Y = 0.
                var left = !node.Has(type == "hill" ? "base" : "top");
                // Must come before the piece is added: the count is then the position it is about
                // to take.
                if (type is "ground" or "hill" && left) heightsToFill.Add(pieces.Count);
                pieces.AddRange(ReadPiece(type, node, index, palette));
            }
            catch (AssetException e)
            {
                // File and field stay as they were; only the piece's type is added, since a field
                // such as `pieces[12].z` does not tell what the entry is.
                throw new AssetException(e.File, e.Field, $"{e.Problem} (a {type} piece)");
            }
        }
        // The cap on entries does not cover this: 60 rows of 100 coins are only 60 entries but
        // 6000 pieces.
        if (pieces.Count > MaxBuiltPieces)
            throw new AssetException(file.DisplayName, "pieces", $"makes {pieces.Count} pieces, each coin of a row counted, more than {MaxBuiltPieces}");
        // Needs the complete list, as a piece written later in the file may lie earlier on the
        // course, and must precede Check, which compares these heights.
        FillHeights(pieces, heightsToFill);
        // LevelWatcher looks up the last good version of a broken file by this FileName, so it
        // must remain the display name given to Load.
        var level = new LevelData { FileName = file.DisplayName, Name = name, Pieces = pieces };
        Check(level, root);
        return level;
    }

    /// <summary>
    /// Gives the pieces of one entry, all with the entry's own index, which error messages use to
    /// point back into the file.
    /// </summary>
    private static IEnumerable<LevelPiece> ReadPiece(string type, AssetNode n, int index, IReadOnlyDictionary<string, Color> palette)
    {
        if (type == "coins") return CoinRow(Coins.Read(n, new CoinRowData(0f, 0f, 0f, 0, 0f, 0f), "type"), index);
        // A type added to PieceShapes needs an entry in SinglePieces as well, or this lookup
        // throws a KeyNotFoundException, which the catch in Read does not take.
        var (kind, shape) = SinglePieces[type];
        var piece = shape.Read(n, new LevelPiece { Kind = kind, Index = index }, "type");
        // Done here because the palette comes with the call, while the shapes are static.
        if (kind == PieceKind.Balloon)
            piece = piece with { Color = NamedColours.Resolve(n, "color", piece.ColorName, palette, Color.white, "a colour (#RRGGBB)", "a balloon colour of the palette") };
        return [piece];
    }

    private static List<LevelPiece> CoinRow(CoinRowData r, int index)
    {
        var row = new List<LevelPiece>(r.Count);
        for (var i = 0; i < r.Count; i++)
        {
            // An arc lifts the middle of the row by its height, for coins to be caught in flight.
            var u = r.Count == 1 ? 0.5f : i / (float)(r.Count - 1);
            // A parabola that is 0 at both ends and 1 × arc at u = 0.5. Five coins with arc 4 are
            // lifted 0, 3, 4, 3, 0; two coins are both ends and get no lift. A single coin is put
            // at u = 0.5, which avoids dividing by zero and gives it the full arc.
            var lift = r.Arc * 4f * u * (1f - u);
            row.Add(new LevelPiece { Kind = PieceKind.Coin, Index = index, Z = r.Z + i * r.Spacing, Y = r.Y + lift, X = r.X });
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
        // Sorts positions rather than the pieces, so the list keeps its file order. Going by z
        // means the ground or hill a height is taken from has its own height by then: a hill is at
        // least 1 long, so it starts well before the place where it ends.
        var order = Enumerable.Range(0, pieces.Count).Where(i => pieces[i].Kind is PieceKind.Ground or PieceKind.Hill).OrderBy(i => pieces[i].Z).ToList();
        foreach (var i in order)
        {
            if (!toFill.Contains(i)) continue;
            var p = pieces[i];
            // Written back into the list at once, so the next piece in the chain sees it. With a
            // first ground at 2, a hill of 10 at 45 degrees gets base 2 and the ground after it
            // gets 12.
            pieces[i] = p with { Y = p.Kind == PieceKind.Hill ? HeightBefore(pieces, p.Z) : HillEndingAt(pieces, p.Z) ?? 0f };
        }
    }

    private static float HeightBefore(List<LevelPiece> pieces, float z)
    {
        // Looks 0.05 before the hill, so a ground ending at the hill's start counts and one
        // starting there does not: for a hill at z 20, a ground from 0 to 20 covers 19.95. Where
        // grounds overlap, the first in file order wins.
        foreach (var g in pieces)
            if (g.Kind == PieceKind.Ground && z - Tolerance >= g.Z && z - Tolerance <= g.End) return g.Y;
        return HillEndingAt(pieces, z) ?? 0f;
    }

    private static float? HillEndingAt(List<LevelPiece> pieces, float z)
    {
        // Ends are matched within the tolerance because z and length are added as floats. Null,
        // rather than 0, tells the callers that no hill ends here, since 0 is a real height.
        foreach (var h in pieces)
            if (h.Kind == PieceKind.Hill && MathF.Abs(h.End - z) <= Tolerance) return h.HillTop;
        return null;
    }

    /// <summary>A hill must start at the height of the ground before it and end at the height of the ground after it.</summary>
    private static void CheckHillMeetsGround(LevelData level, LevelPiece hill, AssetNode root)
    {
        // Null where no ground lies just before the hill; the start is then free, and so is the
        // end in the same way below.
        var before = level.GroundTopAt(hill.Z - Tolerance);
        if (before is { } b && MathF.Abs(b - hill.Y) > Tolerance)
            throw root.Error($"pieces[{hill.Index}].base", $"the hill starts at height {hill.Y:0.###} but the ground before it is at {b:0.###}");
        // Looks just past the end, so that a ground stopping exactly there is not taken for the
        // one that follows.
        var after = level.GroundTopAt(hill.End + Tolerance);
        if (after is { } a && MathF.Abs(a - hill.HillTop) > Tolerance)
            throw root.Error($"pieces[{hill.Index}]", $"the hill ends at height {hill.HillTop:0.###} but the ground after it is at {a:0.###}");
    }

    private static void Check(LevelData level, AssetNode root)
    {
        var finishLines = level.OfKind(PieceKind.FinishLine).ToList();
        var stairs = level.OfKind(PieceKind.Staircase).ToList();
        // The counts are tested before `finishLines[0]` and `stairs[0]` are used below.
        // LevelData's FinishLine and Staircase rely on them too, as they promise a piece without
        // looking for null.
        if (finishLines.Count != 1) throw root.Error("pieces", $"a level needs exactly one finishLine piece, this one has {finishLines.Count}");
        if (stairs.Count != 1) throw root.Error("pieces", $"a level needs exactly one staircase piece, this one has {stairs.Count}");
        if (!level.OfKind(PieceKind.Ground).Any()) throw root.Error("pieces", "a level needs at least one ground piece");
        foreach (var hill in level.OfKind(PieceKind.Hill)) CheckHillMeetsGround(level, hill, root);
        var finish = finishLines[0];
        // The same z is allowed: with the finish line at 100, a staircase at 100 passes and one at
        // 99.9 is refused.
        if (stairs[0].BasePosition.Z < finish.Z)
            throw root.Error($"pieces[{stairs[0].Index}].basePosition", $"the staircase starts at z {stairs[0].BasePosition.Z}, before the finish line at z {finish.Z}");
    }
}
