/// <summary>The cameras, the run controller's colours, fog and the user interface switches.</summary>
public sealed record GameConfig
{
    /// <summary>
    /// The file nests its fields in sections while this record is flat: a property is filled by the
    /// setter below that names it, here from gameManager.dontDestroyOnLoad.
    /// </summary>
    public bool KeepGameManager { get; init; }
    /// <summary>
    /// Starts as a new gradient so that it is not null before its field is read. A gradient read
    /// from the file has at least one key, and each colour's alpha becomes an alpha key at the same
    /// time, so #RRGGBBAA carries transparency too.
    /// </summary>
    public Gradient GradientFinish { get; init; } = new();
    public Vector3 CameraOffset { get; init; }
    public Vector3 CameraEuler { get; init; }
    /// <summary>
    /// Read as 10 to 120 degrees; a config made in code without reading holds 0 here.
    /// </summary>
    public float CameraFieldOfView { get; init; }
    public float CameraSpeed { get; init; }
    public float CameraRotationSpeed { get; init; }
    public Vector3 CenteredDelta { get; init; }
    public Vector3 EndCameraWinOffset { get; init; }
    public Vector3 EndCameraWinRotation { get; init; }
    public Vector3 EndCameraLoseOffset { get; init; }
    public Vector3 EndCameraLoseRotation { get; init; }
    public float EndCameraFieldOfView { get; init; }
    public int EndCameraTextureSize { get; init; }
    public Color FogColor { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>
    /// Each side is checked by itself: [1080, 8] is refused for its y, as 8 is below 16.
    /// </summary>
    public Vector2 ReferenceResolution { get; init; }
    public float CoinFlightSpeed { get; init; }
}

/// <summary>Reads <c>config/game.json</c>.</summary>
public static class GameConfigFile
{
    /// <summary>
    /// Made without a create function, so Read(node) on it alone would throw: Shape adds it as a
    /// part, and its steps carry on with the config handed in. Its entry gives no fallback, so the
    /// field must be given.
    /// </summary>
    private static readonly DataShape<GameConfig> Manager = new("the game manager")
    {
        { "dontDestroyOnLoad", Kinds.Flag, "true: the first game manager survives scene reloads", (g, v) => g with { KeepGameManager = v } },
    };

    private static readonly DataShape<GameConfig> RunController = new("the run controller")
    {
        { "gradientFinish", Kinds.ColourGradient, "colours of the finish steps, from the first (0) to the top (1)", (g, v) => g with { GradientFinish = v } },
    };

    /// <summary>
    /// The setters return a changed copy, since the record's properties are init-only, and Fill
    /// hands that copy to the next step. The step for fieldOfView thus receives a config that
    /// already holds offset and euler.
    /// </summary>
    private static readonly DataShape<GameConfig> Follow = new("the camera that follows the runner")
    {
        { "offset", Kinds.Triple, "where the camera stands from the runner", (g, v) => g with { CameraOffset = v } },
        { "euler", Kinds.Triple, "the camera's turn, in degrees about x, y and z", (g, v) => g with { CameraEuler = v } },
        { "fieldOfView", Kinds.Number(10f, 120f), "vertical field of view, degrees", (g, v) => g with { CameraFieldOfView = v } },
        { "speed", Kinds.Number(0.1f, 100f), "how fast the camera catches up with the runner", (g, v) => g with { CameraSpeed = v } },
        { "rotationSpeed", Kinds.Number(0.1f, 100f), "how fast the camera turns to look at the runner once past the finish line", (g, v) => g with { CameraRotationSpeed = v } },
        { "centeredDelta", Kinds.Triple, "where the camera stands from the runner once past the finish line", (g, v) => g with { CenteredDelta = v } },
    };

    /// <summary>
    /// Field names need to be unique only within one shape: fieldOfView stands in Follow too, but
    /// here it sets EndCameraFieldOfView. A name declared twice in the same shape throws when this
    /// class is initialised.
    /// </summary>
    private static readonly DataShape<GameConfig> EndPanel = new("the camera that shows the runner on the end-of-level screen")
    {
        { "winOffset", Kinds.Triple, "where it stands from the runner after a win", (g, v) => g with { EndCameraWinOffset = v } },
        { "winRotation", Kinds.Triple, "its turn after a win, degrees", (g, v) => g with { EndCameraWinRotation = v } },
        { "loseOffset", Kinds.Triple, "where it stands from the runner after a loss", (g, v) => g with { EndCameraLoseOffset = v } },
        { "loseRotation", Kinds.Triple, "its turn after a loss, degrees", (g, v) => g with { EndCameraLoseRotation = v } },
        { "fieldOfView", Kinds.Number(10f, 120f), "vertical field of view, degrees", (g, v) => g with { EndCameraFieldOfView = v } },
        { "textureSize", Kinds.Whole(64, 2048), "width and height of the picture it draws, pixels", (g, v) => g with { EndCameraTextureSize = v } },
    };

    /// <summary>
    /// A start of 0 is accepted, an end of 0 is refused.
    /// </summary>
    private static readonly DataShape<GameConfig> Fog = new("the fog")
    {
        { "color", Kinds.Colour, "the fog's colour", (g, v) => g with { FogColor = v } },
        { "start", Kinds.Number(0f, 5000f), "distance from the camera where the fog begins", (g, v) => g with { FogStart = v } },
        { "end", Kinds.Number(1f, 5000f), "distance from the camera where the fog hides everything", (g, v) => g with { FogEnd = v } },
    };

    private static readonly DataShape<GameConfig> Ui = new("user interface switches")
    {
        { "showFps", Kinds.Flag, "shows frames per second in the top left corner", (g, v) => g with { ShowFps = v } },
        { "referenceResolution", Kinds.PairOf(16f, 16384f), "the canvas size the widgets are placed on", (g, v) => g with { ReferenceResolution = v } },
    };

    private static readonly DataShape<GameConfig> CoinFlight = new("the coins flying to the counter")
    {
        { "speed", Kinds.Number(1f, 100000f), "their speed, canvas units per second", (g, v) => g with { CoinFlightSpeed = v } },
    };

    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay below its parts
    /// and above Schema; placed higher, it would take in parts that are still null. The sections
    /// are read in the order listed, so with a bad value in both fog and ui, the one in fog is
    /// reported.
    /// </summary>
    private static readonly DataShape<GameConfig> Shape = new("cameras, finish colours, fog and user interface switches", () => new GameConfig())
    {
        { "gameManager", Manager },
        { "runController", RunController },
        { "followCamera", Follow },
        { "endPanelCamera", EndPanel },
        { "fog", Fog },
        { "ui", Ui },
        { "coinFlight", CoinFlight },
    };

    /// <summary>
    /// Built on the same Shape that Read uses, so the reference, the schema and the reader follow
    /// one declaration. Kinds.Object only checks field names and hands the node on; turning values
    /// into a GameConfig is left to Read.
    /// </summary>
    public static readonly DataFile Schema = new("config/game.json", "Cameras, the finish steps' colours, fog and the user interface switches.", Kinds.Object(Shape));

    /// <summary>
    /// Refuses unknown fields at the top first, then makes a new config and passes it through each
    /// section; a section's own field names are checked when its turn comes.
    /// </summary>
    public static GameConfig Read(AssetFile f) => Shape.Read(f.Root);
}
