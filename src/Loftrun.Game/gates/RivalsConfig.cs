/// <summary>One rival of the gate course: shown name, colour and the chance of passing each row it meets.</summary>
public sealed record RivalData(string Name, Color Color, float Skill);

/// <summary>The designers' rivals of the gate course and the look of the standings widgets.</summary>
public sealed record RivalsConfig
{
    public const string FileName = "config/rivals.json";

    public string PlayerName { get; init; } = "";
    public Color PlayerColor { get; init; }

    /// <summary>The name the player's ghost runs under in the standings bar.</summary>
    public string GhostName { get; init; } = "GHOST";
    /// <summary>
    /// The order carries meaning: the index also selects the lane, the running figure and the
    /// standings record after the player's.
    /// </summary>
    public List<RivalData> Rivals { get; init; } = new();

    /// <summary>Sideways place of each rival's running line, one per rival, in file order.</summary>
    public List<float> RivalLanes { get; init; } = new();

    /// <summary>How far ahead of the player a rival runs when level on points.</summary>
    public float Ahead { get; init; }

    /// <summary>How much further ahead a rival runs per point it leads by (further back per point it trails by).</summary>
    public float LeadPerPoint { get; init; }

    /// <summary>
    /// Caps the bar's lines, and one more is prepared when not everybody fits: with 3 here, four
    /// rivals and the player, BuildBar asks for 4 lines for 5 racers.
    /// </summary>
    public int CountLine { get; init; }
    public int MinWidthSize { get; init; }
    public int OffsetScore { get; init; }
    /// <summary>
    /// May hold more colours than CountLine, but Read refuses fewer.
    /// </summary>
    public Color[] ColorBar { get; init; } = [];
    public Color ColorPlayer { get; init; }
    public int MaxCountVisible { get; init; }
    public float LineSpacing { get; init; }
    /// <summary>
    /// Gap in the score table only; the distance between rows of gates is RivalRace.rowSpacing,
    /// which comes from the level data.
    /// </summary>
    public float RowSpacing { get; init; }

    /// <summary>
    /// Each entry's function returns a copy of the record with one property replaced, as the
    /// properties are init-only. This shape has no factory of its own because it fills the same
    /// RivalsConfig that Shape creates. The "GHOST" given here repeats GhostName's initial value,
    /// so change both together.
    /// </summary>
    private static readonly DataShape<RivalsConfig> Player = new("how the player shows in the standings")
    {
        { "name", Kinds.Text, "the player's shown name", (r, v) => r with { PlayerName = v } },
        { "color", Kinds.Colour, "the player's colour", (r, v) => r with { PlayerColor = v } },
        { "ghostName", Kinds.Text, "GHOST", "the name the player's ghost (the best result, racing along) runs under in the standings bar", (r, v) => r with { GhostName = v } },
    };

    /// <summary>
    /// Every list entry is a record of its own, hence the factory for a blank rival. Skill is
    /// compared with a random value at each row: 0.7 passes about seven rows in ten, and 0 passes
    /// none.
    /// </summary>
    private static readonly DataShape<RivalData> Rival = new("one rival", () => new RivalData("", default, 0f))
    {
        { "name", Kinds.Text, "shown name", (r, v) => r with { Name = v } },
        { "color", Kinds.Colour, "its colour", (r, v) => r with { Color = v } },
        { "skill", Kinds.Number(0f, 1f), "its chance of passing each row of gates it meets", (r, v) => r with { Skill = v } },
    };

    /// <summary>
    /// Like Player, this writes into the shared RivalsConfig. An entry sees only its own value, so
    /// the rule linking colorBar to countLine is checked in Read. The colours arrive as a list and
    /// are copied into an array.
    /// </summary>
    private static readonly DataShape<RivalsConfig> Standings = new("the standings bar and score table")
    {
        { "countLine", Kinds.Whole(1, 50), "how many rank lines have a colour of their own", (r, v) => r with { CountLine = v } },
        { "minWidthSize", Kinds.Whole(0, 2000), "least width of a bar, canvas units", (r, v) => r with { MinWidthSize = v } },
        { "offsetScore", Kinds.Whole(0, 500), "space between a bar and its score, canvas units", (r, v) => r with { OffsetScore = v } },
        { "colorBar", Kinds.ListOf(Kinds.Colour), "colour of each rank line, first place first; at least `countLine` entries", (r, v) => r with { ColorBar = [.. v] } },
        { "colorPlayer", Kinds.Colour, "colour of the player's line", (r, v) => r with { ColorPlayer = v } },
        { "maxCountVisible", Kinds.Whole(0, 1000), "most lines shown at once", (r, v) => r with { MaxCountVisible = v } },
        { "lineSpacing", Kinds.Number(0f, 500f), 0f, "gap between the lines of the standings bar, canvas units", (r, v) => r with { LineSpacing = v } },
        { "rowSpacing", Kinds.Number(0f, 500f), 0f, "gap between the rows of the score table, canvas units", (r, v) => r with { RowSpacing = v } },
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so Player, Rival and Standings
    /// must stay above this one, or it would be built with nulls. The "player" and "standings"
    /// objects are nested in the file but land in the one flat record. At least one rival is
    /// required.
    /// </summary>
    private static readonly DataShape<RivalsConfig> Shape = new("the rivals of the gate course", () => new RivalsConfig())
    {
        { "player", Player },
        { "rivals", Kinds.ListOf(Kinds.Record(Rival), minCount: 1), "who races with the player", (r, v) => r with { Rivals = v } },
        { "lanes", Kinds.ListOf(Kinds.Number(-1000f, 1000f)), "sideways line each rival runs on beside the course, in the order of `rivals`; one per rival", (r, v) => r with { RivalLanes = v } },
        { "ahead", Kinds.Number(-1000f, 1000f), "how far ahead of the player a rival level on points runs, where the camera shows it", (r, v) => r with { Ahead = v } },
        { "leadPerPoint", Kinds.Number(0f, 100f), "how much further ahead a rival runs per point it leads by (further back per point it trails by)", (r, v) => r with { LeadPerPoint = v } },
        { "standings", Standings },
    };

    /// <summary>
    /// Must stay below Shape for the same reason. It wraps the very shape that Read uses, so the
    /// published schema and the reading cannot drift apart.
    /// </summary>
    public static readonly DataFile Schema = new(FileName, "Who races the gate course with the player, and the look of the standings.", Kinds.Object(Shape));

    /// <summary>
    /// Reads the values through Shape, then checks the two rules that span several properties;
    /// breaking either one throws an error naming the key concerned.
    /// </summary>
    public static RivalsConfig Read(AssetFile f)
    {
        var rivals = Shape.Read(f.Root);
        // RaceBuilder takes a lane by rival index, so a missing one would run past the end of the
        // list. Four rivals with three lanes are refused; a fifth lane is accepted and left
        // unused.
        if (rivals.RivalLanes.Count < rivals.Rivals.Count)
            throw f.Root.Error("lanes", $"needs one place per rival ({rivals.Rivals.Count}), has {rivals.RivalLanes.Count}");
        // Every rank line needs its colour.
        if (rivals.ColorBar.Length < rivals.CountLine)
            throw f.Root.Error("standings.colorBar", $"needs a colour for each of the {rivals.CountLine} rank lines (countLine), has {rivals.ColorBar.Length}");
        return rivals;
    }
}
