/// <summary>The balloon that glides over the gate course's start along the trajectory mover's arc.</summary>
public sealed record StartArchConfig
{
    public const string FileName = "gates/start-arch.json";

    public float Width { get; init; }
    /// <summary>
    /// Height is a divisor in Trajectory's speed formula, hence the lower bound of 0.1 in Shape.
    /// </summary>
    public float Height { get; init; }
    /// <summary>
    /// Trajectory divides its speed by 1 + 2 * (height above the mover) / Height, so with the mover
    /// at y = 0 a speed of 3 falls to 1 at the top.
    /// </summary>
    public float Speed { get; init; }
    public bool ShowMarkers { get; init; }
    public Color Balloon { get; init; }
    public float BalloonSize { get; init; }

    /// <summary>Pause between two glides, in seconds.</summary>
    public float Pause { get; init; }

    /// <summary>
    /// Each entry's setter returns a copy made with "with", as the properties are init-only; a new
    /// property needs its own entry here to be filled from the file.
    /// </summary>
    private static readonly DataShape<StartArchConfig> Shape = new("the balloon over the gate course's start", () => new StartArchConfig())
    {
        { "width", Kinds.Number(0.1f, 100f), "how far the arch spans across the course", (a, v) => a with { Width = v } },
        // The slow-down divides by the height: it cannot be 0.
        { "height", Kinds.Number(0.1f, 100f), "how high the arch rises", (a, v) => a with { Height = v } },
        { "speed", Kinds.Number(0.01f, 100f), "the balloon's speed along the arch (slower near the top)", (a, v) => a with { Speed = v } },
        { "showMarkers", Kinds.Flag, "shows the arch's points", (a, v) => a with { ShowMarkers = v } },
        { "balloon", Kinds.Colour, "the balloon's colour", (a, v) => a with { Balloon = v } },
        { "balloonSize", Kinds.Number(0.05f, 10f), "the balloon's size", (a, v) => a with { BalloonSize = v } },
        { "pause", Kinds.Number(0f, 60f), "seconds between two glides", (a, v) => a with { Pause = v } },
    };

    /// <summary>
    /// Must stay below Shape: static initialisers run in textual order, so placed above it this
    /// would receive null.
    /// </summary>
    public static readonly DataFile Schema = new(FileName, "A balloon that glides over the gate course's start along an arch, again and again.", Kinds.Object(Shape));

    public static StartArchConfig Read(AssetFile f) => Shape.Read(f.Root);
}
