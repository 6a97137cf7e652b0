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

    public static List<GateFormInstaller> ReadGates(AssetFile f, DataInstaller data)
    {
        f.Root.OnlyFields("gateInstallers");
        var items = f.Root.Items("gateInstallers", minCount: 1);
        var levels = data.MaxHeightsCount - 1;
        if (items.Count < levels)
            throw f.Root.Error("gateInstallers", $"has {items.Count} gate kinds for {levels} gate levels (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        var result = new List<GateFormInstaller>();
        foreach (var n in items)
        {
            n.OnlyFields("Count", "TopForm", "MiddleForm", "BottomForm");
            var kind = new GateFormInstaller
            {
                Count = n.Int("Count", 0, 100),
                TopForm = Points(n, "TopForm"),
                MiddleForm = Points(n, "MiddleForm"),
                BottomForm = Points(n, "BottomForm"),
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
        f.Root.OnlyFields("balloonsForms");
        var items = f.Root.Items("balloonsForms", minCount: 1);
        var needed = MaxBalloons(data);
        if (items.Count < needed)
            throw f.Root.Error("balloonsForms", $"has places for up to {items.Count} balloons, the player can gather {needed} (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        var result = new List<BalloonsFormInstaller>();
        for (var k = 0; k < items.Count; k++)
        {
            var n = items[k];
            n.OnlyFields("Count", "TopForm", "MiddleForm", "BottomForm");
            var form = new BalloonsFormInstaller
            {
                Count = n.Int("Count", k + 1, 0, 1000),
                TopForm = Points(n, "TopForm"),
                MiddleForm = Points(n, "MiddleForm"),
                BottomForm = Points(n, "BottomForm"),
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
        var n = f.Root;
        n.OnlyFields("gates", "course", "player", "camera");
        var g = n.Node("gates");
        g.OnlyFields("bottomOutline", "middleOutline", "topOutline", "openOutline", "wall", "outlineWidth", "wallWidth");
        var c = n.Node("course");
        c.OnlyFields("laneA", "laneB", "laneLine", "verge", "border", "pickup", "pickupSize");
        var p = n.Node("player");
        p.OnlyFields("balloons", "balloonSize", "figureScale");
        var cam = n.Node("camera");
        cam.OnlyFields("offset", "euler", "speed");
        return new GateLook
        {
            BottomOutline = g.Color("bottomOutline"),
            MiddleOutline = g.Color("middleOutline"),
            TopOutline = g.Color("topOutline"),
            OpenOutline = g.Color("openOutline"),
            Wall = g.Color("wall"),
            OutlineWidth = g.Float("outlineWidth", 0.01f, 2f),
            WallWidth = g.Float("wallWidth", 0.01f, 2f),
            LaneA = c.Color("laneA"),
            LaneB = c.Color("laneB"),
            LaneLine = c.Color("laneLine"),
            Verge = c.Color("verge"),
            Border = c.Color("border"),
            Pickup = c.Color("pickup"),
            PickupSize = c.Float("pickupSize", 0.1f, 5f),
            Balloons = p.Items("balloons", minCount: 1).Select(i => i.AsColor()).ToList(),
            BalloonSize = p.Float("balloonSize", 0.1f, 5f),
            FigureScale = p.Float("figureScale", 0.1f, 5f),
            CameraOffset = cam.Vector3("offset"),
            CameraEuler = cam.Vector3("euler"),
            CameraSpeed = cam.Float("speed", 0.1f, 100f),
        };
    }

    private static List<Vector3> Points(AssetNode n, string field) => n.Items(field).Select(i => i.AsVector3()).ToList();

    private static void Filled(AssetNode n, string field, List<Vector3> points, int count)
    {
        if (points.Count == 0) throw n.Error(field, $"is empty, but a gate of Count {count} can be built from it");
    }
}
