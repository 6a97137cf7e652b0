/// <summary>One rival of the gate course: shown name, colour and the chance of passing each row it meets.</summary>
public sealed record RivalData(string Name, Color Color, float Skill);

/// <summary>The designers' rivals of the gate course and the look of the standings widgets.</summary>
public sealed class RivalsConfig
{
    public const string FileName = "config/rivals.json";

    public string PlayerName { get; init; } = "";
    public Color PlayerColor { get; init; }
    public List<RivalData> Rivals { get; init; } = new();

    /// <summary>Sideways place of each rival's running line, one per rival, in file order.</summary>
    public List<float> RivalLanes { get; init; } = new();

    /// <summary>How far ahead of the player a rival runs when level on points.</summary>
    public float Ahead { get; init; }

    /// <summary>How much further ahead a rival runs per point it leads by (further back per point it trails by).</summary>
    public float LeadPerPoint { get; init; }

    public int CountLine { get; init; }
    public int MinWidthSize { get; init; }
    public int OffsetScore { get; init; }
    public Color[] ColorBar { get; init; } = [];
    public Color ColorPlayer { get; init; }
    public int MaxCountVisible { get; init; }
    public float LineSpacing { get; init; }
    public float RowSpacing { get; init; }

    public static RivalsConfig Read(AssetFile f)
    {
        var root = f.Root;
        root.OnlyFields("player", "rivals", "lanes", "ahead", "leadPerPoint", "standings");
        var player = root.Node("player");
        player.OnlyFields("name", "color");

        var rivals = new List<RivalData>();
        foreach (var r in root.Items("rivals", minCount: 1))
        {
            r.OnlyFields("name", "color", "skill");
            rivals.Add(new RivalData(r.String("name"), r.Color("color"), r.Float("skill", 0f, 1f)));
        }

        var laneNodes = root.Items("lanes");
        if (laneNodes.Count < rivals.Count) throw root.Error("lanes", $"needs one place per rival ({rivals.Count}), has {laneNodes.Count}");
        var lanes = laneNodes.Select(n => n.AsFloat(-1000f, 1000f)).ToList();

        var s = root.Node("standings");
        s.OnlyFields("countLine", "minWidthSize", "offsetScore", "colorBar", "colorPlayer", "maxCountVisible", "lineSpacing", "rowSpacing");
        var countLine = s.Int("countLine", 1, 50);
        var colorNodes = s.Items("colorBar");
        // Every rank line needs its colour.
        if (colorNodes.Count < countLine) throw s.Error("colorBar", $"needs a colour for each of the {countLine} rank lines (countLine), has {colorNodes.Count}");

        return new RivalsConfig
        {
            PlayerName = player.String("name"),
            PlayerColor = player.Color("color"),
            Rivals = rivals,
            RivalLanes = lanes,
            Ahead = root.Float("ahead", -1000f, 1000f),
            LeadPerPoint = root.Float("leadPerPoint", 0f, 100f),
            CountLine = countLine,
            MinWidthSize = s.Int("minWidthSize", 0, 2000),
            OffsetScore = s.Int("offsetScore", 0, 500),
            ColorBar = colorNodes.Select(n => n.AsColor()).ToArray(),
            ColorPlayer = s.Color("colorPlayer"),
            MaxCountVisible = s.Int("maxCountVisible", 0, 1000),
            LineSpacing = s.Float("lineSpacing", 0f, 0f, 500f),
            RowSpacing = s.Float("rowSpacing", 0f, 0f, 500f),
        };
    }
}
