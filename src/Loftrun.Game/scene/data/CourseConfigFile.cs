/// <summary>How course pieces look and measure.</summary>
public sealed class CourseConfig
{
    /// <summary>
    /// The empty dictionary is only the initial value of an object built in code; one that comes
    /// from Read has at least one colour, as the "palette" field demands.
    /// </summary>
    public Dictionary<string, Color> Palette { get; init; } = new();
    public Color GroundTop { get; init; }
    public Color GroundSide { get; init; }
    public Color Block { get; init; }
    public Color Hill { get; init; }
    public Color Hazard { get; init; }
    public Color HazardStripe { get; init; }
    public Color Coin { get; init; }
    public Color Destroyer { get; init; }
    public Color FinishLine { get; init; }
    public Color Chest { get; init; }
    public float GroundDepth { get; init; }
    public float StepWidth { get; init; }
    public float StepDepth { get; init; }
    public float StepColumn { get; init; }
    public float BalloonPickupSize { get; init; }
    public float CoinSize { get; init; }
}

/// <summary>Reads <c>config/course.json</c>.</summary>
public static class CourseConfigFile
{
    /// <summary>
    /// The file nests two objects, "colors" and "sizes", each with a shape of its own. Both shapes
    /// must be initialised before the fields of the outer Shape that refer to them, so keep this
    /// order.
    /// </summary>
    private static readonly DataShape Colors = new("colours of the course pieces");
    /// <summary>
    /// The colours and sizes have no fallbacks: a left-out one stops the load with an error naming
    /// the field. A new field therefore has to be added to the existing data file too.
    /// </summary>
    private static readonly DataField<Color> GroundTop = Colors.Field("groundTop", Kinds.Colour, "the ground's surface");
    private static readonly DataField<Color> GroundSide = Colors.Field("groundSide", Kinds.Colour, "the ground's sides");
    private static readonly DataField<Color> Block = Colors.Field("block", Kinds.Colour, "blocks");
    private static readonly DataField<Color> Hill = Colors.Field("hill", Kinds.Colour, "hills");
    private static readonly DataField<Color> Hazard = Colors.Field("hazard", Kinds.Colour, "hazards");
    private static readonly DataField<Color> HazardStripe = Colors.Field("hazardStripe", Kinds.Colour, "the stripes on hazards");
    private static readonly DataField<Color> Coin = Colors.Field("coin", Kinds.Colour, "coins");
    private static readonly DataField<Color> Destroyer = Colors.Field("destroyer", Kinds.Colour, "no-fly curtains");
    private static readonly DataField<Color> FinishLine = Colors.Field("finishLine", Kinds.Colour, "the finish line");
    private static readonly DataField<Color> Chest = Colors.Field("chest", Kinds.Colour, "the chest on the top step");

    private static readonly DataShape Sizes = new("sizes of the course pieces");
    private static readonly DataField<float> GroundDepth = Sizes.Field("groundDepth", Kinds.Number(1f, 100f), "how deep the ground reaches below its top");
    private static readonly DataField<float> StepWidth = Sizes.Field("stepWidth", Kinds.Number(1f, 40f), "width of a finish step");
    /// <summary>
    /// The upper limit is the spacing constant of FinishGenerator, so changing that constant also
    /// changes which files are accepted. A depth equal to the spacing makes neighbouring steps meet
    /// without a gap.
    /// </summary>
    private static readonly DataField<float> StepDepth = Sizes.Field("stepDepth", Kinds.Number(0.5f, FinishGenerator.StepSpacing), "depth of a finish step along the course; at most the steps' spacing, so that steps do not overlap");
    private static readonly DataField<float> StepColumn = Sizes.Field("stepColumn", Kinds.Number(1f, 500f), "height of the column under each finish step");
    /// <summary>
    /// Read into BalloonPickupSize; the key in the file is the shorter "balloonPickup".
    /// </summary>
    private static readonly DataField<float> BalloonPickup = Sizes.Field("balloonPickup", Kinds.Number(0.2f, 5f), "size of a balloon to pick up");
    /// <summary>
    /// Shares the key "coin" with the coin's colour. The two do not clash because they belong to
    /// different objects of the file.
    /// </summary>
    private static readonly DataField<float> CoinSize = Sizes.Field("coin", Kinds.Number(0.1f, 5f), "size of a coin");

    private static readonly DataShape Shape = new("how course pieces look and measure");
    /// <summary>
    /// At least one entry is required, so an empty palette is refused when the file is read, not
    /// when a level first asks for a colour.
    /// </summary>
    private static readonly DataField<List<KeyValuePair<string, Color>>> Palette = Shape.Field("palette", Kinds.MapOf("name", Kinds.Colour, minCount: 1), "the balloon colours levels name");
    /// <summary>
    /// Reuses the nested shape's own meaning, so that the description is written in one place.
    /// </summary>
    private static readonly DataField<AssetNode> ColorsNode = Shape.Field("colors", Kinds.Object(Colors), Colors.Meaning);
    private static readonly DataField<AssetNode> SizesNode = Shape.Field("sizes", Kinds.Object(Sizes), Sizes.Meaning);

    public static readonly DataFile Schema = new("config/course.json", "How course pieces look and measure, and the balloon colours levels use.", Kinds.Object(Shape));

    public static CourseConfig Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        // The colour fields must be read from this node and the size fields from the next one.
        // Mixing them up can go past the compiler: CoinSize read from the colours would find
        // "coin" there and try to parse a colour as a number.
        var c = ColorsNode.Read(n);
        var s = SizesNode.Read(n);
        // A new colour or size needs three additions: the property in CourseConfig, the field in
        // its shape, and a line here. Without the last one the property silently keeps its initial
        // value, such as 0 for a size.
        return new CourseConfig
        {
            Palette = Palette.Read(n).ToDictionary(),
            GroundTop = GroundTop.Read(c),
            GroundSide = GroundSide.Read(c),
            Block = Block.Read(c),
            Hill = Hill.Read(c),
            Hazard = Hazard.Read(c),
            HazardStripe = HazardStripe.Read(c),
            Coin = Coin.Read(c),
            Destroyer = Destroyer.Read(c),
            FinishLine = FinishLine.Read(c),
            Chest = Chest.Read(c),
            GroundDepth = GroundDepth.Read(s),
            StepWidth = StepWidth.Read(s),
            StepDepth = StepDepth.Read(s),
            StepColumn = StepColumn.Read(s),
            BalloonPickupSize = BalloonPickup.Read(s),
            CoinSize = CoinSize.Read(s),
        };
    }
}
