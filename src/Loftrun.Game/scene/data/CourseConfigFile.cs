/// <summary>How course pieces look and measure.</summary>
public sealed record CourseConfig
{
    /// <summary>
    /// Keyed by the colour names that levels use. A new record starts with an empty map, but the
    /// file must list at least one colour.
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
    /// <summary>
    /// Filled from `sizes.balloonPickup`; the key in the file lacks the "Size" ending of the
    /// property.
    /// </summary>
    public float BalloonPickupSize { get; init; }
    public float CoinSize { get; init; }
}

/// <summary>Reads <c>config/course.json</c>.</summary>
public static class CourseConfigFile
{
    /// <summary>
    /// This group has no factory because it doesn't build a config of its own: its setters add to
    /// the CourseConfig that the main shape starts. The colours are therefore nested under `colors`
    /// in the file but lie flat on the record.
    /// </summary>
    private static readonly DataShape<CourseConfig> Colors = new("colours of the course pieces")
    {
        { "groundTop", Kinds.Colour, "the ground's surface", (c, v) => c with { GroundTop = v } },
        { "groundSide", Kinds.Colour, "the ground's sides", (c, v) => c with { GroundSide = v } },
        { "block", Kinds.Colour, "blocks", (c, v) => c with { Block = v } },
        { "hill", Kinds.Colour, "hills", (c, v) => c with { Hill = v } },
        { "hazard", Kinds.Colour, "hazards", (c, v) => c with { Hazard = v } },
        { "hazardStripe", Kinds.Colour, "the stripes on hazards", (c, v) => c with { HazardStripe = v } },
        { "coin", Kinds.Colour, "coins", (c, v) => c with { Coin = v } },
        { "destroyer", Kinds.Colour, "no-fly curtains", (c, v) => c with { Destroyer = v } },
        { "finishLine", Kinds.Colour, "the finish line", (c, v) => c with { FinishLine = v } },
        { "chest", Kinds.Colour, "the chest on the top step", (c, v) => c with { Chest = v } },
    };

    /// <summary>
    /// Fills the same record as the colours. `coin` can appear in both groups because each is its
    /// own object in the file: here it sets CoinSize, there Coin. The upper limit of `stepDepth` is
    /// the finish generator's spacing, so lowering that constant also narrows what existing files
    /// may hold; a depth equal to the spacing makes neighbouring steps just touch.
    /// </summary>
    private static readonly DataShape<CourseConfig> Sizes = new("sizes of the course pieces")
    {
        { "groundDepth", Kinds.Number(1f, 100f), "how deep the ground reaches below its top", (c, v) => c with { GroundDepth = v } },
        { "stepWidth", Kinds.Number(1f, 40f), "width of a finish step", (c, v) => c with { StepWidth = v } },
        { "stepDepth", Kinds.Number(0.5f, FinishGenerator.StepSpacing), "depth of a finish step along the course; at most the steps' spacing, so that steps do not overlap", (c, v) => c with { StepDepth = v } },
        { "stepColumn", Kinds.Number(1f, 500f), "height of the column under each finish step", (c, v) => c with { StepColumn = v } },
        { "balloonPickup", Kinds.Number(0.2f, 5f), "size of a balloon to pick up", (c, v) => c with { BalloonPickupSize = v } },
        { "coin", Kinds.Number(0.1f, 5f), "size of a coin", (c, v) => c with { CoinSize = v } },
    };

    /// <summary>
    /// Only this shape has a factory, since it is the one read from the root. It must stay below
    /// Colors and Sizes: static fields are initialised in the order they are written, and moved
    /// above them it would take in null groups.
    /// </summary>
    private static readonly DataShape<CourseConfig> Shape = new("how course pieces look and measure", () => new CourseConfig())
    {
        { "palette", Kinds.MapOf("name", Kinds.Colour, minCount: 1), "the balloon colours levels name", (c, v) => c with { Palette = v.ToDictionary() } },
        { "colors", Colors },
        { "sizes", Sizes },
    };

    public static readonly DataFile Schema = new("config/course.json", "How course pieces look and measure, and the balloon colours levels use.", Kinds.Object(Shape));

    public static CourseConfig Read(AssetFile f) => Shape.Read(f.Root);
}
