/// <summary>One rival of the gate course: shown name, colour and the chance of passing each row it meets.</summary>
public sealed record RivalData(string Name, Color Color, float Skill);

/// <summary>The designers' rivals of the gate course and the look of the standings widgets.</summary>
public sealed class RivalsConfig
{
    public const string FileName = "config/rivals.json";

    /// <summary>
    /// The defaults here and below hold only for a config made by hand; Read sets every property
    /// from the file.
    /// </summary>
    public string PlayerName { get; init; } = "";
    public Color PlayerColor { get; init; }
    public List<RivalData> Rivals { get; init; } = new();

    /// <summary>Sideways place of each rival's running line, one per rival, in file order.</summary>
    public List<float> RivalLanes { get; init; } = new();

    /// <summary>How far ahead of the player a rival runs when level on points.</summary>
    public float Ahead { get; init; }

    /// <summary>How much further ahead a rival runs per point it leads by (further back per point it trails by).</summary>
    public float LeadPerPoint { get; init; }

    /// <summary>
    /// In a config made by Read this is at least 1 and no larger than the length of ColorBar, so
    /// each rank line finds its colour.
    /// </summary>
    public int CountLine { get; init; }
    public int MinWidthSize { get; init; }
    public int OffsetScore { get; init; }
    public Color[] ColorBar { get; init; } = [];
    /// <summary>
    /// Comes from the standings part of the file and is separate from PlayerColor, which goes into
    /// the player's race record.
    /// </summary>
    public Color ColorPlayer { get; init; }
    public int MaxCountVisible { get; init; }
    public float LineSpacing { get; init; }
    public float RowSpacing { get; init; }

    /// <summary>
    /// Static fields are initialised from top to bottom, so each shape must stand above its own
    /// fields, and Player, Rival and Standings above the Shape fields that use them. Moved below, a
    /// shape would still be null when it is used.
    /// </summary>
    private static readonly DataShape Player = new("how the player shows in the standings");
    private static readonly DataField<string> PlayerNameField = Player.Field("name", Kinds.Text, "the player's shown name");
    private static readonly DataField<Color> PlayerColorField = Player.Field("color", Kinds.Colour, "the player's colour");

    private static readonly DataShape Rival = new("one rival");
    private static readonly DataField<string> RivalName = Rival.Field("name", Kinds.Text, "shown name");
    private static readonly DataField<Color> RivalColor = Rival.Field("color", Kinds.Colour, "its colour");
    /// <summary>
    /// The race draws a random number per row and passes the rival when the draw is below this. A
    /// skill of 0.25 passes about one row in four, and 0 passes none.
    /// </summary>
    private static readonly DataField<float> RivalSkill = Rival.Field("skill", Kinds.Number(0f, 1f), "its chance of passing each row of gates it meets");

    private static readonly DataShape Standings = new("the standings bar and score table");
    private static readonly DataField<int> CountLineField = Standings.Field("countLine", Kinds.Whole(1, 50), "how many rank lines have a colour of their own");
    private static readonly DataField<int> MinWidthSizeField = Standings.Field("minWidthSize", Kinds.Whole(0, 2000), "least width of a bar, canvas units");
    private static readonly DataField<int> OffsetScoreField = Standings.Field("offsetScore", Kinds.Whole(0, 500), "space between a bar and its score, canvas units");
    /// <summary>
    /// The least length depends on another field, countLine, so it cannot be stated here; Read
    /// checks it.
    /// </summary>
    private static readonly DataField<List<Color>> ColorBarField = Standings.Field("colorBar", Kinds.ListOf(Kinds.Colour), "colour of each rank line, first place first; at least `countLine` entries");
    private static readonly DataField<Color> ColorPlayerField = Standings.Field("colorPlayer", Kinds.Colour, "colour of the player's line");
    private static readonly DataField<int> MaxCountVisibleField = Standings.Field("maxCountVisible", Kinds.Whole(0, 1000), "most lines shown at once");
    private static readonly DataField<float> LineSpacingField = Standings.Field("lineSpacing", Kinds.Number(0f, 500f), 0f, "gap between the lines of the standings bar, canvas units");
    private static readonly DataField<float> RowSpacingField = Standings.Field("rowSpacing", Kinds.Number(0f, 500f), 0f, "gap between the rows of the score table, canvas units");

    private static readonly DataShape Shape = new("the rivals of the gate course");
    private static readonly DataField<AssetNode> PlayerNode = Shape.Field("player", Kinds.Object(Player), Player.Meaning);
    /// <summary>
    /// At least one rival is required, so a race set up from this file has two or more standings
    /// records.
    /// </summary>
    private static readonly DataField<List<AssetNode>> RivalNodes = Shape.Field("rivals", Kinds.ListOf(Kinds.Object(Rival), minCount: 1), "who races with the player");
    /// <summary>
    /// The range covers each single lane; whether there are enough of them is checked in Read.
    /// </summary>
    private static readonly DataField<List<float>> Lanes = Shape.Field("lanes", Kinds.ListOf(Kinds.Number(-1000f, 1000f)), "sideways line each rival runs on beside the course, in the order of `rivals`; one per rival");
    /// <summary>
    /// May be negative, which places a rival level on points behind the player.
    /// </summary>
    private static readonly DataField<float> AheadField = Shape.Field("ahead", Kinds.Number(-1000f, 1000f), "how far ahead of the player a rival level on points runs, where the camera shows it");
    /// <summary>
    /// Not negative, so a point gained never moves a rival's place back. With ahead 4 and 5 per
    /// point, a rival leading by 2 aims for 14 ahead of the player, and one trailing by 1 aims for
    /// 1 behind. At 0 the score has no effect on the place.
    /// </summary>
    private static readonly DataField<float> LeadPerPointField = Shape.Field("leadPerPoint", Kinds.Number(0f, 100f), "how much further ahead a rival runs per point it leads by (further back per point it trails by)");
    private static readonly DataField<AssetNode> StandingsNode = Shape.Field("standings", Kinds.Object(Standings), Standings.Meaning);

    public static readonly DataFile Schema = new(FileName, "Who races the gate course with the player, and the look of the standings.", Kinds.Object(Shape));

    /// <summary>
    /// Checks the root against the shape, reads the nested parts, then tests the two rules that
    /// span several fields. Both tests come before the config is built, so a file that breaks one
    /// throws and yields no config.
    /// </summary>
    public static RivalsConfig Read(AssetFile f)
    {
        var root = Shape.Check(f.Root);
        var player = PlayerNode.Read(root);
        // The file's order is kept, since a rival's position in this list also picks its lane, its
        // runner and its standings record.
        var rivals = RivalNodes.Read(root).Select(r => new RivalData(RivalName.Read(r), RivalColor.Read(r), RivalSkill.Read(r))).ToList();

        var lanes = Lanes.Read(root);
        // RaceBuilder indexes the lanes by rival, so a short list would fail there with an index
        // out of range. Three rivals with two lanes are refused here; three with four are
        // accepted, and the fourth lane is not used.
        if (lanes.Count < rivals.Count) throw root.Error("lanes", $"needs one place per rival ({rivals.Count}), has {lanes.Count}");

        var s = StandingsNode.Read(root);
        // Read ahead of the others because it sets how many colours colorBar must have: a
        // countLine of 5 with 4 colours throws, while 6 colours pass and are all kept.
        var countLine = CountLineField.Read(s);
        var colorBar = ColorBarField.Read(s);
        // Every rank line needs its colour.
        if (colorBar.Count < countLine) throw s.Error("colorBar", $"needs a colour for each of the {countLine} rank lines (countLine), has {colorBar.Count}");

        return new RivalsConfig
        {
            PlayerName = PlayerNameField.Read(player),
            PlayerColor = PlayerColorField.Read(player),
            Rivals = rivals,
            RivalLanes = lanes,
            Ahead = AheadField.Read(root),
            LeadPerPoint = LeadPerPointField.Read(root),
            CountLine = countLine,
            MinWidthSize = MinWidthSizeField.Read(s),
            OffsetScore = OffsetScoreField.Read(s),
            ColorBar = colorBar.ToArray(),
            ColorPlayer = ColorPlayerField.Read(s),
            MaxCountVisible = MaxCountVisibleField.Read(s),
            LineSpacing = LineSpacingField.Read(s),
            RowSpacing = RowSpacingField.Read(s),
        };
    }
}
