/// <summary>The balloon that glides over the gate course's start along the trajectory mover's arc.</summary>
public sealed class StartArchConfig
{
    public const string FileName = "gates/start-arch.json";

    public float Width { get; init; }
    public float Height { get; init; }
    public float Speed { get; init; }
    public bool ShowMarkers { get; init; }
    public Color Balloon { get; init; }
    public float BalloonSize { get; init; }

    /// <summary>Pause between two glides, in seconds.</summary>
    public float Pause { get; init; }

    /// <summary>
    /// Static fields are set in the order they are written, so Shape has to stand above the fields
    /// made from it and above Schema.
    /// </summary>
    private static readonly DataShape Shape = new("the balloon over the gate course's start");
    private static readonly DataField<float> WidthField = Shape.Field("width", Kinds.Number(0.1f, 100f), "how far the arch spans across the course");
    // The slow-down divides by the height: it cannot be 0.
    private static readonly DataField<float> HeightField = Shape.Field("height", Kinds.Number(0.1f, 100f), "how high the arch rises");
    /// <summary>
    /// The lower bound keeps the glide moving. Trajectory divides its Speed by 1 + 2 × (height
    /// above the mover) / Height, so a speed of 6 is 6 at the mover's own level and 2 where the
    /// balloon is a full Height above it.
    /// </summary>
    private static readonly DataField<float> SpeedField = Shape.Field("speed", Kinds.Number(0.01f, 100f), "the balloon's speed along the arch (slower near the top)");
    private static readonly DataField<bool> ShowMarkersField = Shape.Field("showMarkers", Kinds.Flag, "shows the arch's points");
    private static readonly DataField<Color> BalloonField = Shape.Field("balloon", Kinds.Colour, "the balloon's colour");
    private static readonly DataField<float> BalloonSizeField = Shape.Field("balloonSize", Kinds.Number(0.05f, 10f), "the balloon's size");
    /// <summary>
    /// Zero is allowed: a TrajectoryLoop without a pause hides its glider and hands it over again
    /// within the same update.
    /// </summary>
    private static readonly DataField<float> PauseField = Shape.Field("pause", Kinds.Number(0f, 60f), "seconds between two glides");

    /// <summary>
    /// GameAssets.Load takes the file's path from here, and GameAssets.Files lists it.
    /// </summary>
    public static readonly DataFile Schema = new(FileName, "A balloon that glides over the gate course's start along an arch, again and again.", Kinds.Object(Shape));

    public static StartArchConfig Read(AssetFile f)
    {
        // The field reads below use the node that Check hands back, so the check comes before any
        // value is taken.
        var n = Shape.Check(f.Root);
        return new StartArchConfig
        {
            Width = WidthField.Read(n),
            Height = HeightField.Read(n),
            Speed = SpeedField.Read(n),
            ShowMarkers = ShowMarkersField.Read(n),
            Balloon = BalloonField.Read(n),
            BalloonSize = BalloonSizeField.Read(n),
            Pause = PauseField.Read(n),
        };
    }
}
