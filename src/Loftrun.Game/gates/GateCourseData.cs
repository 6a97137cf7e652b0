/// <summary>How the gate course looks and measures (gates/look.json).</summary>
public sealed record GateLook
{
    /// <summary>
    /// LookShape fills these through `with`, so each value read yields a new record and a finished
    /// look cannot be changed by its readers. GateCourseBuilder copies the outline and wall colours
    /// onto the gate template, so the gates carry their own.
    /// </summary>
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
    /// <summary>
    /// The size of a balloon the player carries; PickupSize below is separate, so the two can
    /// differ.
    /// </summary>
    public float BalloonSize { get; init; }
    public float PickupSize { get; init; }
    public float FigureScale { get; init; }
    public Vector3 CameraOffset { get; init; }
    public Vector3 CameraEuler { get; init; }
    public float CameraSpeed { get; init; }
    /// <summary>
    /// Starts as an empty record so that it is not null before the `cues` section replaces it
    /// whole.
    /// </summary>
    public GateCueLook Cues { get; init; } = new();
}

/// <summary>How the gate course shows the gate the balloons meet next, a gate passed and a gate failed (gates/look.json, "cues").</summary>
public sealed record GateCueLook
{
    /// <summary>
    /// The colours of the three cue sections are each called `color` in the file and land in
    /// Marker, Pass and Fail here.
    /// </summary>
    public Color Marker { get; init; }
    public float MarkerSize { get; init; }
    /// <summary>
    /// A ceiling on the growth with distance. GateCues uses the larger of this and MarkerSize, so a
    /// value below MarkerSize does not shrink the arrows.
    /// </summary>
    public float MarkerFarSize { get; init; }
    public float MarkerWidth { get; init; }
    /// <summary>
    /// Swings between 1.4 and 0.6 times this value with the pulse: a gap of 0.5 moves between 0.7
    /// and 0.3.
    /// </summary>
    public float MarkerGap { get; init; }
    /// <summary>
    /// A factor on the width the outline was built with, not a width in units.
    /// </summary>
    public float MarkedOutline { get; init; }
    public Color MarkedGlow { get; init; }
    /// <summary>
    /// Full pulses per second: at 2, the outline goes to the glow and back every half second.
    /// </summary>
    public float Pulses { get; init; }
    public Color Pass { get; init; }
    public float PassSeconds { get; init; }
    public string PassText { get; init; } = "";
    public float PassTextSeconds { get; init; }
    public float PassTextSize { get; init; }
    /// <summary>
    /// Added on top of GateCues.TextHeight: with a rise of 1 the text goes from 1.5 to 2.5 above
    /// the holder over its whole time.
    /// </summary>
    public float PassTextRise { get; init; }
    public Color Fail { get; init; }
    public float FailSeconds { get; init; }
    public int PopCount { get; init; }
    public float PopSpeed { get; init; }
    public float PopSize { get; init; }
    public float PopSeconds { get; init; }
    /// <summary>
    /// The ring's final radius. It starts at 0.3 of it, so a value of 2 grows from 0.6 to 2.
    /// </summary>
    public float PopRing { get; init; }
}

/// <summary>
/// The gate course's designer data: the gate kinds (gates/gates.json, entry a for level a + 1), the
/// balloon formations (gates/formations.json, entry k for k + 1 balloons) and the look.
/// </summary>
public sealed class GateCourseData
{
    /// <summary>
    /// Relative to the root given to Load. The same text is handed to AssetFile as the file's name,
    /// apart from the full path.
    /// </summary>
    public const string GatesFile = "gates/gates.json";
    public const string FormationsFile = "gates/formations.json";
    public const string LookFile = "gates/look.json";

    /// <summary>
    /// All the lists and the look are `required`, so an instance cannot be created with one of them
    /// left unset.
    /// </summary>
    public required List<GateFormInstaller> GateInstallers { get; init; }
    public required List<BalloonsFormInstaller> BalloonsForms { get; init; }
    public required GateLook Look { get; init; }

    /// <summary>The course's tiers (gates/tiers.json), easiest first.</summary>
    public required List<GateTier> Tiers { get; init; }

    /// <summary>How many balloons a player can gather: pickups stand on every gate level but the highest, one level above the player's feet.</summary>
    public static int MaxBalloons(DataInstaller data) => Math.Max(1, data.MaxHeightsCount - 2);

    /// <summary>Reads and checks the three files against the course's numbers in <paramref name="data"/>.</summary>
    public static GateCourseData Load(string root, DataInstaller data)
    {
        // Joins the root to the path for opening the file and passes the short path on as well.
        // The files are read in the order of the initializer below, and the first one that fails
        // its check throws, so no half-filled data is returned.
        AssetFile Read(string relative) => AssetFile.Load(Path.Combine(root, relative), relative);
        return new GateCourseData
        {
            GateInstallers = ReadGates(Read(GatesFile), data),
            BalloonsForms = ReadFormations(Read(FormationsFile), data),
            Look = ReadLook(Read(LookFile)),
            Tiers = GateTiers.Read(Read(GateTiers.FileName)),
        };
    }

    /// <summary>
    /// Each row gives a key, the kind of value allowed, its meaning and how to store it.
    /// GateFormInstaller is changed in place here, unlike the look records, which are replaced
    /// through `with`. Whether a list may be empty depends on Count, so that is left to ReadGates,
    /// which sees the whole entry.
    /// </summary>
    private static readonly DataShape<GateFormInstaller> GateKindShape = new("one gate kind: the outline drawn for each formation it lets through", () => new GateFormInstaller())
    {
        { "Count", Kinds.Whole(0, 100), "how many formations the gate can ask for (2: top and bottom only; a middle request then builds the top one)", (g, v) => g.Count = v },
        { "TopForm", Kinds.ListOf(Kinds.Triple), "outline points of the top formation, in the gate's own coordinates; it closes on its first point", (g, v) => g.TopForm = v },
        { "MiddleForm", Kinds.ListOf(Kinds.Triple), "outline points of the middle formation (may be empty when `Count` is 2)", (g, v) => g.MiddleForm = v },
        { "BottomForm", Kinds.ListOf(Kinds.Triple), "outline points of the bottom formation", (g, v) => g.BottomForm = v },
    };

    /// <summary>
    /// The file's root object holds one list, so the setter drops the empty starting list and
    /// returns the one read. Static fields are initialised in the order they are written, so this
    /// must stay below GateKindShape, or it would be given null.
    /// </summary>
    private static readonly DataShape<List<GateFormInstaller>> GatesShape = new("the gate kinds", () => [])
    {
        { "gateInstallers", Kinds.ListOf(Kinds.Record(GateKindShape), minCount: 1), "entry a is the gate kind of level a + 1; at least `MaxHeightsCount` − 1 entries (config/data.json)", (_, v) => v },
    };

    // Left out, the count is the entry's number plus one: the reader gives it that once it knows the entry's place.
    private static readonly DataShape<BalloonsFormInstaller> FormationShape = new("where each balloon of one bunch size floats, per formation", () => new BalloonsFormInstaller())
    {
        { "Count", Kinds.Whole(0, 1000).OrNone(), null, "the number of balloons it places", "the entry's number plus one", (f, v) => f.Count = v ?? NoCount },
        { "TopForm", Kinds.ListOf(Kinds.Triple), "stacked: one point per balloon, from the holder above the player", (f, v) => f.TopForm = v },
        { "MiddleForm", Kinds.ListOf(Kinds.Triple), "in between: one point per balloon", (f, v) => f.MiddleForm = v },
        { "BottomForm", Kinds.ListOf(Kinds.Triple), "side by side: one point per balloon", (f, v) => f.BottomForm = v },
    };

    /// <summary>
    /// Marks a count left out of the file. It lies outside the allowed 0 to 1000, so no written
    /// count can be taken for it, and a written 0 stays distinct from a missing one.
    /// </summary>
    private const int NoCount = -1;

    /// <summary>
    /// Needs FormationShape to be initialised first, so it stays below it. The counts left out are
    /// still NoCount after this shape has read the list; ReadFormations fills them in.
    /// </summary>
    private static readonly DataShape<List<BalloonsFormInstaller>> FormationsShape = new("the balloon formations", () => [])
    {
        { "balloonsForms", Kinds.ListOf(Kinds.Record(FormationShape), minCount: 1), "entry k places k + 1 balloons; one entry per bunch size the player can gather", (_, v) => v },
    };

    /// <summary>
    /// This shape and the course, player and camera shapes have no factory of their own: they are
    /// sections of LookShape and add their values to the one GateLook it creates. A new field needs
    /// a property in GateLook and a row in one of these.
    /// </summary>
    private static readonly DataShape<GateLook> GateColours = new("the gates")
    {
        { "bottomOutline", Kinds.Colour, "outline of a gate asking for the bottom formation", (l, v) => l with { BottomOutline = v } },
        { "middleOutline", Kinds.Colour, "outline of a gate asking for the middle formation", (l, v) => l with { MiddleOutline = v } },
        { "topOutline", Kinds.Colour, "outline of a gate asking for the top formation", (l, v) => l with { TopOutline = v } },
        { "openOutline", Kinds.Colour, "outline of a gate of `Count` 1, which lets any formation through", (l, v) => l with { OpenOutline = v } },
        { "wall", Kinds.Colour, "the walls that close the rest of the course", (l, v) => l with { Wall = v } },
        { "outlineWidth", Kinds.Number(0.01f, 2f), "width of the outline", (l, v) => l with { OutlineWidth = v } },
        { "wallWidth", Kinds.Number(0.01f, 2f), "width of the wall lines", (l, v) => l with { WallWidth = v } },
    };

    /// <summary>
    /// The lane, verge and border colours are used once, when GateCourseBuilder builds the ground
    /// and walls, and the pickup values when it builds the pickup template.
    /// </summary>
    private static readonly DataShape<GateLook> CourseShape = new("the course")
    {
        { "laneA", Kinds.Colour, "the two side lanes", (l, v) => l with { LaneA = v } },
        { "laneB", Kinds.Colour, "the middle lane", (l, v) => l with { LaneB = v } },
        { "laneLine", Kinds.Colour, "the lines between lanes", (l, v) => l with { LaneLine = v } },
        { "verge", Kinds.Colour, "the ground beside the lanes", (l, v) => l with { Verge = v } },
        { "border", Kinds.Colour, "the course's side borders", (l, v) => l with { Border = v } },
        { "pickup", Kinds.Colour, "balloons to pick up", (l, v) => l with { Pickup = v } },
        { "pickupSize", Kinds.Number(0.1f, 5f), "size of a balloon to pick up", (l, v) => l with { PickupSize = v } },
    };

    /// <summary>
    /// At least one colour is demanded because the colours are taken in turn, and an empty list
    /// would leave nothing to take.
    /// </summary>
    private static readonly DataShape<GateLook> PlayerLook = new("the player")
    {
        { "balloons", Kinds.ListOf(Kinds.Colour, minCount: 1), "colours of the player's balloons, taken in turn", (l, v) => l with { Balloons = v } },
        { "balloonSize", Kinds.Number(0.1f, 5f), "size of a carried balloon", (l, v) => l with { BalloonSize = v } },
        { "figureScale", Kinds.Number(0.1f, 5f), "size of the runner figure, times the runner's", (l, v) => l with { FigureScale = v } },
    };

    /// <summary>
    /// The offset and turn may be any triple, while the speed has a lower bound above zero, so a
    /// camera that never catches up is refused on reading.
    /// </summary>
    private static readonly DataShape<GateLook> CameraShape = new("the camera that follows the player")
    {
        { "offset", Kinds.Triple, "where it stands from the player", (l, v) => l with { CameraOffset = v } },
        { "euler", Kinds.Triple, "its turn, degrees", (l, v) => l with { CameraEuler = v } },
        { "speed", Kinds.Number(0.1f, 100f), "how fast it catches up", (l, v) => l with { CameraSpeed = v } },
    };

    /// <summary>
    /// The outline factor starts at 1, so the marked gate cannot be drawn thinner than it was
    /// built. Size and far size are checked one by one, not against each other; GateCues settles
    /// that by taking the larger as the limit.
    /// </summary>
    private static readonly DataShape<GateCueLook> MarkerShape = new("the mark on the gate the player's balloons meet next")
    {
        { "color", Kinds.Colour, "the arrows on both sides of the gate, pointing at it", (c, v) => c with { Marker = v } },
        { "size", Kinds.Number(0.05f, 5f), "how far an arrow's arms reach back and up and down from its tip, beside a gate near the camera; further off they grow, to look as large", (c, v) => c with { MarkerSize = v } },
        { "farSize", Kinds.Number(0.05f, 5f), "the most they grow to: with `gap` and the widest outline, they stay in the gate's lane", (c, v) => c with { MarkerFarSize = v } },
        { "width", Kinds.Number(0.01f, 2f), "width of the arrows' lines", (c, v) => c with { MarkerWidth = v } },
        { "gap", Kinds.Number(0f, 5f), "how far from the outline's side an arrow's tip stands (it nods in and out with the pulse)", (c, v) => c with { MarkerGap = v } },
        { "outlineWidth", Kinds.Number(1f, 10f), "the gate's outline is this many times as wide as the others'", (c, v) => c with { MarkedOutline = v } },
        { "glow", Kinds.Colour, "the colour the gate's outline pulses towards", (c, v) => c with { MarkedGlow = v } },
        { "pulsesPerSecond", Kinds.Number(0.1f, 20f), "how fast it pulses", (c, v) => c with { Pulses = v } },
    };

    /// <summary>
    /// The lower bound on `textSeconds` matters: GateCues divides the text's age by it to get the
    /// progress from 0 to 1, so zero must not get through. The same progress drives both the pop in
    /// size and the rise.
    /// </summary>
    private static readonly DataShape<GateCueLook> PassShape = new("what a gate passed shows")
    {
        { "color", Kinds.Colour, "the gate's outline flashes in it, and the text above the balloons is in it", (c, v) => c with { Pass = v } },
        { "seconds", Kinds.Number(0.05f, 5f), "how long the outline flashes", (c, v) => c with { PassSeconds = v } },
        { "text", Kinds.Text, "the text that pops up above the balloons", (c, v) => c with { PassText = v } },
        { "textSeconds", Kinds.Number(0.05f, 5f), "how long the text shows", (c, v) => c with { PassTextSeconds = v } },
        { "textSize", Kinds.Number(0.5f, 100f), "its size (10 is one unit tall)", (c, v) => c with { PassTextSize = v } },
        { "textRise", Kinds.Number(0f, 20f), "how far it rises while it shows", (c, v) => c with { PassTextRise = v } },
    };

    /// <summary>
    /// `popSeconds` must stay above zero because GateCues divides by half of it to grow the ring.
    /// The flash switches between colour and normal look every 0.125 seconds, so a `seconds` below
    /// that shows the colour once and no blink.
    /// </summary>
    private static readonly DataShape<GateCueLook> FailShape = new("what a gate failed shows")
    {
        { "color", Kinds.Colour, "the gate's outline and walls flash in it, and the ring of the popped balloon", (c, v) => c with { Fail = v } },
        { "seconds", Kinds.Number(0.05f, 5f), "how long the gate flashes", (c, v) => c with { FailSeconds = v } },
        { "popCount", Kinds.Whole(1, 200), "bits the lost balloon bursts into, in its colour", (c, v) => c with { PopCount = v } },
        { "popSpeed", Kinds.Number(0.1f, 50f), "how fast they fly", (c, v) => c with { PopSpeed = v } },
        { "popSize", Kinds.Number(0.01f, 2f), "their size", (c, v) => c with { PopSize = v } },
        { "popSeconds", Kinds.Number(0.05f, 5f), "how long they fly; the ring shows half as long", (c, v) => c with { PopSeconds = v } },
        { "ringRadius", Kinds.Number(0.1f, 10f), "how wide the ring grows", (c, v) => c with { PopRing = v } },
    };

    /// <summary>
    /// Has a factory because the cues are a record of their own inside the look. The marker, pass
    /// and fail sections then all add to that one GateCueLook, in the same way as the sections of
    /// LookShape share a GateLook.
    /// </summary>
    private static readonly DataShape<GateCueLook> CuesShape = new("what the player is shown of the gates it meets", () => new GateCueLook())
    {
        { "marker", MarkerShape },
        { "pass", PassShape },
        { "fail", FailShape },
    };

    /// <summary>
    /// The first four rows are sections that write straight into the GateLook, so they need no
    /// setter. The cues are of another type, so they are read as a value and stored by one.
    /// CuesShape.Meaning is read while this field is initialised, so CuesShape must stay above it.
    /// </summary>
    private static readonly DataShape<GateLook> LookShape = new("how the gate course looks and measures", () => new GateLook())
    {
        { "gates", GateColours },
        { "course", CourseShape },
        { "player", PlayerLook },
        { "camera", CameraShape },
        { "cues", Kinds.Record(CuesShape), CuesShape.Meaning, (l, v) => l with { Cues = v } },
    };

    /// <summary>
    /// The schemas are built from the same shapes the Read methods use, so a changed range or key
    /// reaches both the description and the check. They too must stay below the shapes they use.
    /// </summary>
    public static readonly DataFile GatesSchema = new(GatesFile, "The gate course's gate kinds, one per gate level.", Kinds.Object(GatesShape));
    public static readonly DataFile FormationsSchema = new(FormationsFile, "The gate course's balloon formations, one per bunch size.", Kinds.Object(FormationsShape));
    public static readonly DataFile LookSchema = new(LookFile, "How the gate course looks and measures.", Kinds.Object(LookShape));

    /// <summary>
    /// Reads the kinds by shape first, then checks what a shape alone cannot: the number of entries
    /// against the course's height and the lists against Count.
    /// </summary>
    public static List<GateFormInstaller> ReadGates(AssetFile f, DataInstaller data)
    {
        var kinds = GatesShape.Read(f.Root);
        // One kind for each gate level. With a MaxHeightsCount of 4 there are 3 levels, so at
        // least 3 entries are needed, and entry 0 belongs to level 1.
        var levels = data.MaxHeightsCount - 1;
        if (kinds.Count < levels)
            throw f.Root.Error("gateInstallers", $"has {kinds.Count} gate kinds for {levels} gate levels (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        // Goes over every entry, so spare kinds beyond the needed levels must be complete as well.
        for (var a = 0; a < kinds.Count; a++)
        {
            var kind = kinds[a];
            // Every list a request can choose must give the walls their extents; Count 2 builds the top one for a middle request.
            Filled(f, a, "TopForm", kind.TopForm, kind.Count);
            Filled(f, a, "BottomForm", kind.BottomForm, kind.Count);
            // Only a Count of exactly 2 may leave the middle list empty. A Count of 1 or 3 needs
            // all three lists.
            if (kind.Count != 2) Filled(f, a, "MiddleForm", kind.MiddleForm, kind.Count);
        }
        return kinds;
    }

    /// <summary>
    /// Like ReadGates, but here an entry's place in the list also fixes how many points each of its
    /// formations must hold.
    /// </summary>
    public static List<BalloonsFormInstaller> ReadFormations(AssetFile f, DataInstaller data)
    {
        var forms = FormationsShape.Read(f.Root);
        // With a MaxHeightsCount of 4 the player can gather 2 balloons, so entries 0 and 1 must
        // exist. More entries are allowed and are checked in the same way.
        var needed = MaxBalloons(data);
        if (forms.Count < needed)
            throw f.Root.Error("balloonsForms", $"has places for up to {forms.Count} balloons, the player can gather {needed} (MaxHeightsCount {data.MaxHeightsCount} in config/data.json)");
        for (var k = 0; k < forms.Count; k++)
        {
            var form = forms[k];
            // Only a missing count is filled in; entry 2 then gets 3. This has to happen here
            // because the shape does not know an entry's place.
            if (form.Count == NoCount) form.Count = k + 1;
            // Each list is paired with its key so that the error can name the exact spot. If entry
            // 2 has two points in its top list, the message names balloonsForms[2].TopForm and
            // says that the entry places 3 balloons.
            foreach (var (field, list) in new[] { ("TopForm", form.TopForm), ("MiddleForm", form.MiddleForm), ("BottomForm", form.BottomForm) })
                if (list.Count != k + 1)
                    throw f.Root.Error($"balloonsForms[{k}].{field}", $"holds {list.Count} points; entry {k} places {k + 1} balloon{(k == 0 ? "" : "s")}, one point each");
        }
        return forms;
    }

    /// <summary>
    /// Takes no DataInstaller, since the look is checked only by the ranges in its shapes.
    /// </summary>
    public static GateLook ReadLook(AssetFile f) => LookShape.Read(f.Root);

    /// <summary>
    /// Throws on an empty list and otherwise does nothing. The count serves only the message; the
    /// caller decides which lists a given Count needs.
    /// </summary>
    private static void Filled(AssetFile f, int entry, string field, List<Vector3> points, int count)
    {
        if (points.Count == 0) throw f.Root.Error($"gateInstallers[{entry}].{field}", $"is empty, but a gate of Count {count} can be built from it");
    }
}
