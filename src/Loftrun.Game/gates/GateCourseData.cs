/// <summary>How the gate course looks and measures (gates/look.json).</summary>
public sealed class GateLook
{
    public Color BottomOutline { get; init; }
    public Color MiddleOutline { get; init; }
    public Color TopOutline { get; init; }
    public Color OpenOutline { get; init; }
    public Color Wall { get; init; }
    public float OutlineWidth { get; init; }
    public float WallWidth { get; init; }
    public Color LaneA { get; init; }
    public Color LaneB { get; init; }
    public Color LaneLine { get; init; }
    public Color Verge { get; init; }
    public Color Border { get; init; }
    public Color Pickup { get; init; }
    public List<Color> Balloons { get; init; } = new();
    public float BalloonSize { get; init; }
    public float PickupSize { get; init; }
    public float FigureScale { get; init; }
    public Vector3 CameraOffset { get; init; }
    public Vector3 CameraEuler { get; init; }
    public float CameraSpeed { get; init; }
    public GateCueLook Cues { get; init; } = new();
}

/// <summary>How the gate course shows the gate the balloons meet next, a gate passed and a gate failed (gates/look.json, "cues").</summary>
public sealed class GateCueLook
{
    public Color Marker { get; init; }
    public float MarkerSize { get; init; }
    public float MarkerFarSize { get; init; }
    public float MarkerWidth { get; init; }
    public float MarkerGap { get; init; }
    public float MarkedOutline { get; init; }
    public Color MarkedGlow { get; init; }
    public float Pulses { get; init; }
    public Color Pass { get; init; }
    public float PassSeconds { get; init; }
    public string PassText { get; init; } = "";
    public float PassTextSeconds { get; init; }
    public float PassTextSize { get; init; }
    public float PassTextRise { get; init; }
    public Color Fail { get; init; }
    public float FailSeconds { get; init; }
    public int PopCount { get; init; }
    public float PopSpeed { get; init; }
    public float PopSize { get; init; }
    public float PopSeconds { get; init; }
    public float PopRing { get; init; }
}

/// <summary>
/// The gate course's designer data: the gate kinds (gates/gates.json, entry a for level a + 1), the
/// balloon formations (gates/formations.json, entry k for k + 1 balloons) and the look.
/// </summary>
public sealed class GateCourseData
{
    public const string GatesFile = "gates/gates.json";
    public const string FormationsFile = "gates/formations.json";
    public const string LookFile = "gates/look.json";

    public required List<GateFormInstaller> GateInstallers { get; init; }
    public required List<BalloonsFormInstaller> BalloonsForms { get; init; }
    public required GateLook Look { get; init; }

    /// <summary>How many balloons a player can gather: pickups stand on every gate level but the highest, one level above the player's feet.</summary>
    public static int MaxBalloons(DataInstaller data) => Math.Max(1, data.MaxHeightsCount - 2);

    /// <summary>Reads and checks the three files against the course's numbers in <paramref name="data"/>.</summary>
    public static GateCourseData Load(string root, DataInstaller data)
    {
        AssetFile Read(string relative) => AssetFile.Load(Path.Combine(root, relative), relative);
        return new GateCourseData
        {
            GateInstallers = ReadGates(Read(GatesFile), data),
            BalloonsForms = ReadFormations(Read(FormationsFile), data),
            Look = ReadLook(Read(LookFile)),
        };
    }

    private static readonly DataShape GateKindShape = new("one gate kind: the outline drawn for each formation it lets through");
    private static readonly DataField<int> GateCount = GateKindShape.Field("Count", Kinds.Whole(0, 100), "how many formations the gate can ask for (2: top and bottom only; a middle request then builds the top one)");
    private static readonly DataField<List<Vector3>> GateTop = GateKindShape.Field("TopForm", Kinds.ListOf(Kinds.Triple), "outline points of the top formation, in the gate's own coordinates; it closes on its first point");
    private static readonly DataField<List<Vector3>> GateMiddle = GateKindShape.Field("MiddleForm", Kinds.ListOf(Kinds.Triple), "outline points of the middle formation (may be empty when `Count` is 2)");
    private static readonly DataField<List<Vector3>> GateBottom = GateKindShape.Field("BottomForm", Kinds.ListOf(Kinds.Triple), "outline points of the bottom formation");

    private static readonly DataShape GatesShape = new("the gate kinds");
    private static readonly DataField<List<AssetNode>> GateKinds = GatesShape.Field("gateInstallers", Kinds.ListOf(Kinds.Object(GateKindShape), minCount: 1), "entry a is the gate kind of level a + 1; at least `MaxHeightsCount` − 1 entries (config/data.json)");

    private static readonly DataShape FormationShape = new("where each balloon of one bunch size floats, per formation");
    private static readonly DataField<int?> FormCount = FormationShape.Field("Count", Kinds.Whole(0, 1000).OrNone(), null, "the number of balloons it places", "the entry's number plus one");
    private static readonly DataField<List<Vector3>> FormTop = FormationShape.Field("TopForm", Kinds.ListOf(Kinds.Triple), "stacked: one point per balloon, from the holder above the player");
    private static readonly DataField<List<Vector3>> FormMiddle = FormationShape.Field("MiddleForm", Kinds.ListOf(Kinds.Triple), "in between: one point per balloon");
    private static readonly DataField<List<Vector3>> FormBottom = FormationShape.Field("BottomForm", Kinds.ListOf(Kinds.Triple), "side by side: one point per balloon");

    private static readonly DataShape FormationsShape = new("the balloon formations");
    private static readonly DataField<List<AssetNode>> Forms = FormationsShape.Field("balloonsForms", Kinds.ListOf(Kinds.Object(FormationShape), minCount: 1), "entry k places k + 1 balloons; one entry per bunch size the player can gather");

    private static readonly DataShape GateColours = new("the gates");
    private static readonly DataField<Color> BottomOutline = GateColours.Field("bottomOutline", Kinds.Colour, "outline of a gate asking for the bottom formation");
    private static readonly DataField<Color> MiddleOutline = GateColours.Field("middleOutline", Kinds.Colour, "outline of a gate asking for the middle formation");
    private static readonly DataField<Color> TopOutline = GateColours.Field("topOutline", Kinds.Colour, "outline of a gate asking for the top formation");
    private static readonly DataField<Color> OpenOutline = GateColours.Field("openOutline", Kinds.Colour, "outline of a gate of `Count` 1, which lets any formation through");
    private static readonly DataField<Color> Wall = GateColours.Field("wall", Kinds.Colour, "the walls that close the rest of the course");
    private static readonly DataField<float> OutlineWidth = GateColours.Field("outlineWidth", Kinds.Number(0.01f, 2f), "width of the outline");
    private static readonly DataField<float> WallWidth = GateColours.Field("wallWidth", Kinds.Number(0.01f, 2f), "width of the wall lines");

    private static readonly DataShape CourseShape = new("the course");
    private static readonly DataField<Color> LaneA = CourseShape.Field("laneA", Kinds.Colour, "the two side lanes");
    private static readonly DataField<Color> LaneB = CourseShape.Field("laneB", Kinds.Colour, "the middle lane");
    private static readonly DataField<Color> LaneLine = CourseShape.Field("laneLine", Kinds.Colour, "the lines between lanes");
    private static readonly DataField<Color> Verge = CourseShape.Field("verge", Kinds.Colour, "the ground beside the lanes");
    private static readonly DataField<Color> Border = CourseShape.Field("border", Kinds.Colour, "the course's side borders");
    private static readonly DataField<Color> Pickup = CourseShape.Field("pickup", Kinds.Colour, "balloons to pick up");
    private static readonly DataField<float> PickupSize = CourseShape.Field("pickupSize", Kinds.Number(0.1f, 5f), "size of a balloon to pick up");

    private static readonly DataShape PlayerLook = new("the player");
    private static readonly DataField<List<Color>> Balloons = PlayerLook.Field("balloons", Kinds.ListOf(Kinds.Colour, minCount: 1), "colours of the player's balloons, taken in turn");
    private static readonly DataField<float> BalloonSize = PlayerLook.Field("balloonSize", Kinds.Number(0.1f, 5f), "size of a carried balloon");
    private static readonly DataField<float> FigureScale = PlayerLook.Field("figureScale", Kinds.Number(0.1f, 5f), "size of the runner figure, times the runner's");

    private static readonly DataShape CameraShape = new("the camera that follows the player");
    private static readonly DataField<Vector3> CameraOffset = CameraShape.Field("offset", Kinds.Triple, "where it stands from the player");
    private static readonly DataField<Vector3> CameraEuler = CameraShape.Field("euler", Kinds.Triple, "its turn, degrees");
    private static readonly DataField<float> CameraSpeed = CameraShape.Field("speed", Kinds.Number(0.1f, 100f), "how fast it catches up");

    private static readonly DataShape MarkerShape = new("the mark on the gate the player's balloons meet next");
    private static readonly DataField<Color> MarkerColour = MarkerShape.Field("color", Kinds.Colour, "the arrows on both sides of the gate, pointing at it");
    private static readonly DataField<float> MarkerSize = MarkerShape.Field("size", Kinds.Number(0.05f, 5f), "how far an arrow's arms reach back and up and down from its tip, beside a gate near the camera; further off they grow, to look as large");
    private static readonly DataField<float> MarkerFarSize = MarkerShape.Field("farSize", Kinds.Number(0.05f, 5f), "the most they grow to: with `gap` and the widest outline, they stay in the gate's lane");
    private static readonly DataField<float> MarkerWidth = MarkerShape.Field("width", Kinds.Number(0.01f, 2f), "width of the arrows' lines");
    private static readonly DataField<float> MarkerGap = MarkerShape.Field("gap", Kinds.Number(0f, 5f), "how far from the outline's side an arrow's tip stands (it nods in and out with the pulse)");
    private static readonly DataField<float> MarkedOutline = MarkerShape.Field("outlineWidth", Kinds.Number(1f, 10f), "the gate's outline is this many times as wide as the others'");
    private static readonly DataField<Color> MarkedGlow = MarkerShape.Field("glow", Kinds.Colour, "the colour the gate's outline pulses towards");
    private static readonly DataField<float> Pulses = MarkerShape.Field("pulsesPerSecond", Kinds.Number(0.1f, 20f), "how fast it pulses");

    private static readonly DataShape PassShape = new("what a gate passed shows");
    private static readonly DataField<Color> PassColour = PassShape.Field("color", Kinds.Colour, "the gate's outline flashes in it, and the text above the balloons is in it");
    private static readonly DataField<float> PassSeconds = PassShape.Field("seconds", Kinds.Number(0.05f, 5f), "how long the outline flashes");
    private static readonly DataField<string> PassText = PassShape.Field("text", Kinds.Text, "the text that pops up above the balloons");
    private static readonly DataField<float> PassTextSeconds = PassShape.Field("textSeconds", Kinds.Number(0.05f, 5f), "how long the text shows");
    private static readonly DataField<float> PassTextSize = PassShape.Field("textSize", Kinds.Number(0.5f, 100f), "its size (10 is one unit tall)");
    private static readonly DataField<float> PassTextRise = PassShape.Field("textRise", Kinds.Number(0f, 20f), "how far it rises while it shows");

    private static readonly DataShape FailShape = new("what a gate failed shows");
    private static readonly DataField<Color> FailColour = FailShape.Field("color", Kinds.Colour, "the gate's outline and walls flash in it, and the ring of the popped balloon");
    private static readonly DataField<float> FailSeconds = FailShape.Field("seconds", Kinds.Number(0.05f, 5f), "how long the gate flashes");
    private static readonly DataField<int> PopCount = FailShape.Field("popCount", Kinds.Whole(1, 200), "bits the lost balloon bursts into, in its colour");
    private static readonly DataField<float> PopSpeed = FailShape.Field("popSpeed", Kinds.Number(0.1f, 50f), "how fast they fly");
    private static readonly DataField<float> PopSize = FailShape.Field("popSize", Kinds.Number(0.01f, 2f), "their size");
    private static readonly DataField<float> PopSeconds = FailShape.Field("popSeconds", Kinds.Number(0.05f, 5f), "how long they fly; the ring shows half as long");
    private static readonly DataField<float> PopRing = FailShape.Field("ringRadius", Kinds.Number(0.1f, 10f), "how wide the ring grows");

    private static readonly DataShape CuesShape = new("what the player is shown of the gates it meets");
    private static readonly DataField<AssetNode> MarkerNode = CuesShape.Field("marker", Kinds.Object(MarkerShape), MarkerShape.Meaning);
    private static readonly DataField<AssetNode> PassNode = CuesShape.Field("pass", Kinds.Object(PassShape), PassShape.Meaning);
    private static readonly DataField<AssetNode> FailNode = CuesShape.Field("fail", Kinds.Object(FailShape), FailShape.Meaning);

    private static readonly DataShape LookShape = new("how the gate course looks and measures");
    private static readonly DataField<AssetNode> GatesNode = LookShape.Field("gates", Kinds.Object(GateColours), GateColours.Meaning);
    private static readonly DataField<AssetNode> CourseNode = LookShape.Field("course", Kinds.Object(CourseShape), CourseShape.Meaning);
    private static readonly DataField<AssetNode> PlayerNode = LookShape.Field("player", Kinds.Object(PlayerLook), PlayerLook.Meaning);
    private static readonly DataField<AssetNode> CameraNode = LookShape.Field("camera", Kinds.Object(CameraShape), CameraShape.Meaning);
    private static readonly DataField<AssetNode> CuesNode = LookShape.Field("cues", Kinds.Object(CuesShape), CuesShape.Meaning);

    public static readonly DataFile GatesSchema = new(GatesFile, "The gate course's gate kinds, one per gate level.", Kinds.Object(GatesShape));
    public static readonly DataFile FormationsSchema = new(FormationsFile, "The gate course's balloon formations, one per bunch size.", Kinds.Object(FormationsShape));
    public static readonly DataFile LookSchema = new(LookFile, "How the gate course looks and measures.", Kinds.Object(LookShape));

    public static List<GateFormInstaller> ReadGates(AssetFile f, DataInstaller data)
    {
        var items = GateKinds.Read(GatesShape.Check(f.Root));
        var levels = data.MaxHeightsCount - 1;
        if (items.Count < levels)
            throw f.Root.Error("gateInstallers", $"has {items.Count} gate kinds for {levels} gate levels (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        var result = new List<GateFormInstaller>();
        foreach (var n in items)
        {
            var kind = new GateFormInstaller
            {
                Count = GateCount.Read(n),
                TopForm = GateTop.Read(n),
                MiddleForm = GateMiddle.Read(n),
                BottomForm = GateBottom.Read(n),
            };
            // Every list a request can choose must give the walls their extents; Count 2 builds the top one for a middle request.
            Filled(n, "TopForm", kind.TopForm, kind.Count);
            Filled(n, "BottomForm", kind.BottomForm, kind.Count);
            if (kind.Count != 2) Filled(n, "MiddleForm", kind.MiddleForm, kind.Count);
            result.Add(kind);
        }
        return result;
    }

    public static List<BalloonsFormInstaller> ReadFormations(AssetFile f, DataInstaller data)
    {
        var items = Forms.Read(FormationsShape.Check(f.Root));
        var needed = MaxBalloons(data);
        if (items.Count < needed)
            throw f.Root.Error("balloonsForms", $"has places for up to {items.Count} balloons, the player can gather {needed} (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        var result = new List<BalloonsFormInstaller>();
        for (var k = 0; k < items.Count; k++)
        {
            var n = items[k];
            var form = new BalloonsFormInstaller
            {
                Count = FormCount.Read(n) ?? k + 1,
                TopForm = FormTop.Read(n),
                MiddleForm = FormMiddle.Read(n),
                BottomForm = FormBottom.Read(n),
            };
            foreach (var (field, list) in new[] { ("TopForm", form.TopForm), ("MiddleForm", form.MiddleForm), ("BottomForm", form.BottomForm) })
                if (list.Count != k + 1)
                    throw n.Error(field, $"holds {list.Count} points; entry {k} places {k + 1} balloon{(k == 0 ? "" : "s")}, one point each");
            result.Add(form);
        }
        return result;
    }

    public static GateLook ReadLook(AssetFile f)
    {
        var n = LookShape.Check(f.Root);
        var g = GatesNode.Read(n);
        var c = CourseNode.Read(n);
        var p = PlayerNode.Read(n);
        var cam = CameraNode.Read(n);
        var cues = CuesNode.Read(n);
        var marker = MarkerNode.Read(cues);
        var pass = PassNode.Read(cues);
        var fail = FailNode.Read(cues);
        return new GateLook
        {
            BottomOutline = BottomOutline.Read(g),
            MiddleOutline = MiddleOutline.Read(g),
            TopOutline = TopOutline.Read(g),
            OpenOutline = OpenOutline.Read(g),
            Wall = Wall.Read(g),
            OutlineWidth = OutlineWidth.Read(g),
            WallWidth = WallWidth.Read(g),
            LaneA = LaneA.Read(c),
            LaneB = LaneB.Read(c),
            LaneLine = LaneLine.Read(c),
            Verge = Verge.Read(c),
            Border = Border.Read(c),
            Pickup = Pickup.Read(c),
            PickupSize = PickupSize.Read(c),
            Balloons = Balloons.Read(p),
            BalloonSize = BalloonSize.Read(p),
            FigureScale = FigureScale.Read(p),
            CameraOffset = CameraOffset.Read(cam),
            CameraEuler = CameraEuler.Read(cam),
            CameraSpeed = CameraSpeed.Read(cam),
            Cues = new GateCueLook
            {
                Marker = MarkerColour.Read(marker),
                MarkerSize = MarkerSize.Read(marker),
                MarkerFarSize = MarkerFarSize.Read(marker),
                MarkerWidth = MarkerWidth.Read(marker),
                MarkerGap = MarkerGap.Read(marker),
                MarkedOutline = MarkedOutline.Read(marker),
                MarkedGlow = MarkedGlow.Read(marker),
                Pulses = Pulses.Read(marker),
                Pass = PassColour.Read(pass),
                PassSeconds = PassSeconds.Read(pass),
                PassText = PassText.Read(pass),
                PassTextSeconds = PassTextSeconds.Read(pass),
                PassTextSize = PassTextSize.Read(pass),
                PassTextRise = PassTextRise.Read(pass),
                Fail = FailColour.Read(fail),
                FailSeconds = FailSeconds.Read(fail),
                PopCount = PopCount.Read(fail),
                PopSpeed = PopSpeed.Read(fail),
                PopSize = PopSize.Read(fail),
                PopSeconds = PopSeconds.Read(fail),
                PopRing = PopRing.Read(fail),
            },
        };
    }

    private static void Filled(AssetNode n, string field, List<Vector3> points, int count)
    {
        if (points.Count == 0) throw n.Error(field, $"is empty, but a gate of Count {count} can be built from it");
    }
}
