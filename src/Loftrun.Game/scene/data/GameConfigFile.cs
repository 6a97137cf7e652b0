/// <summary>The cameras, the run controller's colours, fog and the user interface switches.</summary>
public sealed class GameConfig
{
    public bool KeepGameManager { get; init; }
    public Gradient GradientFinish { get; init; } = new();
    public Vector3 CameraOffset { get; init; }
    public Vector3 CameraEuler { get; init; }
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
    public Vector2 ReferenceResolution { get; init; }
    public float CoinFlightSpeed { get; init; }
}

/// <summary>Reads <c>config/game.json</c>.</summary>
public static class GameConfigFile
{
    private static readonly DataShape Manager = new("the game manager");
    private static readonly DataField<bool> KeepManager = Manager.Field("dontDestroyOnLoad", Kinds.Flag, "true: the first game manager survives scene reloads");

    private static readonly DataShape RunController = new("the run controller");
    private static readonly DataField<Gradient> GradientFinish = RunController.Field("gradientFinish", Kinds.ColourGradient, "colours of the finish steps, from the first (0) to the top (1)");

    private static readonly DataShape Follow = new("the camera that follows the runner");
    private static readonly DataField<Vector3> Offset = Follow.Field("offset", Kinds.Triple, "where the camera stands from the runner");
    private static readonly DataField<Vector3> Euler = Follow.Field("euler", Kinds.Triple, "the camera's turn, in degrees about x, y and z");
    private static readonly DataField<float> FieldOfView = Follow.Field("fieldOfView", Kinds.Number(10f, 120f), "vertical field of view, degrees");
    private static readonly DataField<float> Speed = Follow.Field("speed", Kinds.Number(0.1f, 100f), "how fast the camera catches up with the runner");
    private static readonly DataField<float> RotationSpeed = Follow.Field("rotationSpeed", Kinds.Number(0.1f, 100f), "how fast the camera turns to look at the runner once past the finish line");
    private static readonly DataField<Vector3> CenteredDelta = Follow.Field("centeredDelta", Kinds.Triple, "where the camera stands from the runner once past the finish line");

    private static readonly DataShape EndPanel = new("the camera that shows the runner on the end-of-level screen");
    private static readonly DataField<Vector3> WinOffset = EndPanel.Field("winOffset", Kinds.Triple, "where it stands from the runner after a win");
    private static readonly DataField<Vector3> WinRotation = EndPanel.Field("winRotation", Kinds.Triple, "its turn after a win, degrees");
    private static readonly DataField<Vector3> LoseOffset = EndPanel.Field("loseOffset", Kinds.Triple, "where it stands from the runner after a loss");
    private static readonly DataField<Vector3> LoseRotation = EndPanel.Field("loseRotation", Kinds.Triple, "its turn after a loss, degrees");
    private static readonly DataField<float> EndFieldOfView = EndPanel.Field("fieldOfView", Kinds.Number(10f, 120f), "vertical field of view, degrees");
    private static readonly DataField<int> TextureSize = EndPanel.Field("textureSize", Kinds.Whole(64, 2048), "width and height of the picture it draws, pixels");

    private static readonly DataShape Fog = new("the fog");
    private static readonly DataField<Color> FogColor = Fog.Field("color", Kinds.Colour, "the fog's colour");
    private static readonly DataField<float> FogStart = Fog.Field("start", Kinds.Number(0f, 5000f), "distance from the camera where the fog begins");
    private static readonly DataField<float> FogEnd = Fog.Field("end", Kinds.Number(1f, 5000f), "distance from the camera where the fog hides everything");

    private static readonly DataShape Ui = new("user interface switches");
    private static readonly DataField<bool> ShowFps = Ui.Field("showFps", Kinds.Flag, "shows frames per second in the top left corner");
    private static readonly DataField<Vector2> ReferenceResolution = Ui.Field("referenceResolution", Kinds.PairOf(16f, 16384f), "the canvas size the widgets are placed on");

    private static readonly DataShape CoinFlight = new("the coins flying to the counter");
    private static readonly DataField<float> CoinSpeed = CoinFlight.Field("speed", Kinds.Number(1f, 100000f), "their speed, canvas units per second");

    private static readonly DataShape Shape = new("cameras, finish colours, fog and user interface switches");
    private static readonly DataField<AssetNode> ManagerNode = Shape.Field("gameManager", Kinds.Object(Manager), Manager.Meaning);
    private static readonly DataField<AssetNode> RunControllerNode = Shape.Field("runController", Kinds.Object(RunController), RunController.Meaning);
    private static readonly DataField<AssetNode> FollowNode = Shape.Field("followCamera", Kinds.Object(Follow), Follow.Meaning);
    private static readonly DataField<AssetNode> EndPanelNode = Shape.Field("endPanelCamera", Kinds.Object(EndPanel), EndPanel.Meaning);
    private static readonly DataField<AssetNode> FogNode = Shape.Field("fog", Kinds.Object(Fog), Fog.Meaning);
    private static readonly DataField<AssetNode> UiNode = Shape.Field("ui", Kinds.Object(Ui), Ui.Meaning);
    private static readonly DataField<AssetNode> CoinFlightNode = Shape.Field("coinFlight", Kinds.Object(CoinFlight), CoinFlight.Meaning);

    public static readonly DataFile Schema = new("config/game.json", "Cameras, the finish steps' colours, fog and the user interface switches.", Kinds.Object(Shape));

    public static GameConfig Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        var gm = ManagerNode.Read(n);
        var rc = RunControllerNode.Read(n);
        var cam = FollowNode.Read(n);
        var end = EndPanelNode.Read(n);
        var fog = FogNode.Read(n);
        var ui = UiNode.Read(n);
        var coins = CoinFlightNode.Read(n);
        return new GameConfig
        {
            KeepGameManager = KeepManager.Read(gm),
            GradientFinish = GradientFinish.Read(rc),
            CameraOffset = Offset.Read(cam),
            CameraEuler = Euler.Read(cam),
            CameraFieldOfView = FieldOfView.Read(cam),
            CameraSpeed = Speed.Read(cam),
            CameraRotationSpeed = RotationSpeed.Read(cam),
            CenteredDelta = CenteredDelta.Read(cam),
            EndCameraWinOffset = WinOffset.Read(end),
            EndCameraWinRotation = WinRotation.Read(end),
            EndCameraLoseOffset = LoseOffset.Read(end),
            EndCameraLoseRotation = LoseRotation.Read(end),
            EndCameraFieldOfView = EndFieldOfView.Read(end),
            EndCameraTextureSize = TextureSize.Read(end),
            FogColor = FogColor.Read(fog),
            FogStart = FogStart.Read(fog),
            FogEnd = FogEnd.Read(fog),
            ShowFps = ShowFps.Read(ui),
            ReferenceResolution = ReferenceResolution.Read(ui),
            CoinFlightSpeed = CoinSpeed.Read(coins),
        };
    }
}
