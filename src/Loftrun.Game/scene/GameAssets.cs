/// <summary>The runner's designer values.</summary>
public sealed class RunnerConfig
{
    public float Speed { get; init; }
    public float UpSpeed { get; init; }
    public float Mass { get; init; }
    public float LongTapTreasHold { get; init; }
    public int BalloonsInRow { get; init; }
    public float BalloonsInRowSize { get; init; }
    public Vector2 BalloonsInRowOffset { get; init; }
    public float BalloonsRotationSpeed { get; init; }
    public List<List<Vector3>> BalloonOffsets { get; init; } = new();
    public float BodyRadius { get; init; }
    public float BodyHeight { get; init; }
    public float BagRadius { get; init; }
    public float Scale { get; init; } = 1f;
    public Color Skin { get; init; }
    public Color Shirt { get; init; }
    public Color Trousers { get; init; }
    public Color Shoes { get; init; }
    public Color Hair { get; init; }
}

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

/// <summary>How course pieces look and measure.</summary>
public sealed class CourseConfig
{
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

/// <summary>Everything the game reads from the assets folder, loaded once at start.</summary>
public sealed class GameAssets
{
    public required string Root { get; init; }
    public required DataInstaller Data { get; init; }
    public required ArtInstaller Art { get; init; }
    public required OverridesInstaller Overrides { get; init; }
    public required AnalyticsConfig Analytics { get; init; }
    public required GameConfig Game { get; init; }
    public required RunnerConfig Runner { get; init; }
    public required CourseConfig Course { get; init; }
    public required List<LevelData> Levels { get; init; }
    public required Dictionary<string, AnimatorController> Poses { get; init; }
    public required SceneryConfig Scenery { get; init; }
    public required UiLayout Ui { get; init; }
    public required GateCourseData Gates { get; init; }
    public required RivalsConfig Rivals { get; init; }
    public required StartArchConfig StartArch { get; init; }
    public required SoundConfig Sound { get; init; }

    public AnimatorController? PosesOf(string model) => Poses.TryGetValue(model, out var c) ? c : null;

    /// <summary>A copy with other levels and/or other overrides (for tools, tests and benchmarks).</summary>
    public GameAssets With(IEnumerable<LevelData>? levels = null, OverridesInstaller? overrides = null, DataInstaller? data = null, GateCourseData? gates = null) => new()
    {
        Root = Root,
        Data = data ?? Data,
        Art = Art,
        Overrides = overrides ?? Overrides,
        Analytics = Analytics,
        Game = Game,
        Runner = Runner,
        Course = Course,
        Levels = levels?.ToList() ?? Levels,
        Poses = Poses,
        Scenery = Scenery,
        Ui = Ui,
        Gates = gates ?? Gates,
        Rivals = Rivals,
        StartArch = StartArch,
        Sound = Sound,
    };

    /// <summary>The assets folder shipped beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Loads and checks every data file; the first problem stops the load with an error naming the file and field.</summary>
    public static GameAssets Load(string root)
    {
        if (!Directory.Exists(root)) throw new AssetException(root, "", "the assets folder does not exist");
        AssetFile Read(string relative) => AssetFile.Load(Path.Combine(root, relative), relative.Replace('\\', '/'));

        var course = ReadCourse(Read("config/course.json"));
        var levelsDir = Path.Combine(root, "levels");
        if (!Directory.Exists(levelsDir)) throw new AssetException("levels", "", "the levels folder is missing");
        var levelFiles = Directory.GetFiles(levelsDir, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (levelFiles.Count == 0) throw new AssetException("levels", "", "there is no level file (levels/*.json)");
        var levels = levelFiles.Select(f => LevelReader.Read(Read("levels/" + Path.GetFileName(f)), course.Palette)).ToList();

        var data = ReadData(Read("config/data.json"));
        return new GameAssets
        {
            Root = root,
            Data = data,
            Art = ReadArt(Read("config/art.json")),
            Overrides = ReadOverrides(Read("config/overrides.json")),
            Analytics = ReadAnalytics(Read("config/analytics.json")),
            Game = ReadGame(Read("config/game.json")),
            Runner = ReadRunner(Read("config/runner.json")),
            Course = course,
            Levels = levels,
            Poses = PoseLibrary.Read(Read("config/poses.json")),
            Scenery = SceneryConfig.Read(Read("config/scenery.json")),
            Ui = UiLayout.Read(Read("config/ui.json")).Require(UiBuilder.LayoutPaths).Require(GateUiBuilder.LayoutPaths).Require(StandingsUiBuilder.LayoutPaths).Require(SettingsPanelBuilder.LayoutPaths),
            Gates = GateCourseData.Load(root, data),
            Rivals = RivalsConfig.Read(Read(RivalsConfig.FileName)),
            StartArch = StartArchConfig.Read(Read(StartArchConfig.FileName)),
            Sound = SoundConfig.Read(Read(SoundConfig.FileName)),
        };
    }

    private static DataInstaller ReadData(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("DebugMode", "JoystickControl", "ShowJoystick", "MoveSpeed", "RoadsXOffset", "LevelLength", "SpawnForwardZOffset",
            "HeightsYOffset", "GatesZOffset", "MaxHeightsCount", "GenerationRange");
        return new DataInstaller
        {
            DebugMode = n.Bool("DebugMode"),
            JoystickControl = n.Bool("JoystickControl"),
            ShowJoystick = n.Bool("ShowJoystick"),
            MoveSpeed = n.Float("MoveSpeed", 0.1f, 100f),
            RoadsXOffset = n.Float("RoadsXOffset", 0.1f, 50f),
            LevelLength = n.Float("LevelLength", 1f, 10000f),
            SpawnForwardZOffset = n.Float("SpawnForwardZOffset", 1f, 1000f),
            HeightsYOffset = n.Float("HeightsYOffset", 0.1f, 50f),
            GatesZOffset = n.Float("GatesZOffset", 0.5f, 1000f),
            MaxHeightsCount = n.Int("MaxHeightsCount", 1, 20),
            GenerationRange = n.Int("GenerationRange", 0, 100),
        };
    }

    private static ArtInstaller ReadArt(AssetFile f)
    {
        f.Root.OnlyFields("GradientSky");
        return new ArtInstaller { GradientSky = f.Root.Gradient("GradientSky") };
    }

    private static OverridesInstaller ReadOverrides(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("Enable", "Coins", "Improvement0Level", "Improvement1Level");
        return new OverridesInstaller
        {
            Enable = n.Bool("Enable"),
            Coins = n.Int("Coins", -1, 1_000_000_000),
            Improvement0Level = n.Int("Improvement0Level", -1, 1_000_000),
            Improvement1Level = n.Int("Improvement1Level", -1, 1_000_000),
        };
    }

    private static AnalyticsConfig ReadAnalytics(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("debug", "eventsCount", "eventNames", "eventParameters");
        var names = n.Items("eventNames").Select(i => i.AsString()).ToArray();
        var parameters = n.Items("eventParameters").Select(i => i.AsString(allowEmpty: true)).ToArray();
        if (parameters.Length < names.Length)
            throw n.Error("eventParameters", $"has {parameters.Length} entries for {names.Length} event names");
        return new AnalyticsConfig(n.Bool("debug"), n.Int("eventsCount", 0, 1000), names, parameters);
    }

    private static GameConfig ReadGame(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("gameManager", "runController", "followCamera", "endPanelCamera", "fog", "ui", "coinFlight");
        var gm = n.Node("gameManager");
        var rc = n.Node("runController");
        var cam = n.Node("followCamera");
        var end = n.Node("endPanelCamera");
        var fog = n.Node("fog");
        var ui = n.Node("ui");
        var coins = n.Node("coinFlight");
        return new GameConfig
        {
            KeepGameManager = gm.Bool("dontDestroyOnLoad"),
            GradientFinish = rc.Gradient("gradientFinish"),
            CameraOffset = cam.Vector3("offset"),
            CameraEuler = cam.Vector3("euler"),
            CameraFieldOfView = cam.Float("fieldOfView", 10f, 120f),
            CameraSpeed = cam.Float("speed", 0.1f, 100f),
            CameraRotationSpeed = cam.Float("rotationSpeed", 0.1f, 100f),
            CenteredDelta = cam.Vector3("centeredDelta"),
            EndCameraWinOffset = end.Vector3("winOffset"),
            EndCameraWinRotation = end.Vector3("winRotation"),
            EndCameraLoseOffset = end.Vector3("loseOffset"),
            EndCameraLoseRotation = end.Vector3("loseRotation"),
            EndCameraFieldOfView = end.Float("fieldOfView", 10f, 120f),
            EndCameraTextureSize = end.Int("textureSize", 64, 2048),
            FogColor = fog.Color("color"),
            FogStart = fog.Float("start", 0f, 5000f),
            FogEnd = fog.Float("end", 1f, 5000f),
            ShowFps = ui.Bool("showFps"),
            ReferenceResolution = ui.Vector2("referenceResolution"),
            CoinFlightSpeed = coins.Float("speed", 1f, 100000f),
        };
    }

    private static RunnerConfig ReadRunner(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("character", "input", "bag", "body", "look");
        var c = n.Node("character");
        var input = n.Node("input");
        var bag = n.Node("bag");
        var body = n.Node("body");
        var look = n.Node("look");
        var formations = new List<List<Vector3>>();
        var table = bag.Items("balloonOffsets", minCount: 1);
        for (var i = 0; i < table.Count; i++)
        {
            var offsets = table[i].Items("offsets").Select(o => o.AsVector3()).ToList();
            if (offsets.Count < i + 1)
                throw table[i].Error("offsets", $"a bunch of {i + 1} balloons needs at least {i + 1} offsets, this entry has {offsets.Count}");
            formations.Add(offsets);
        }
        return new RunnerConfig
        {
            Speed = c.Float("speed", 0.5f, 100f),
            UpSpeed = c.Float("upSpeed", 0.5f, 100f),
            Mass = c.Float("mass", 0.1f, 1000f),
            LongTapTreasHold = input.Float("longTapTreasHold", 0.01f, 10f),
            BalloonsInRow = bag.Int("balloonsInRow", 1, 20),
            BalloonsInRowSize = bag.Float("balloonsInRowSize", 0.05f, 5f),
            BalloonsInRowOffset = bag.Vector2("balloonsInRowOffset"),
            BalloonsRotationSpeed = bag.Float("balloonsRotationSpeed", -1000f, 1000f),
            BalloonOffsets = formations,
            BodyRadius = body.Float("radius", 0.1f, 2f),
            BodyHeight = body.Float("height", 0.5f, 5f),
            BagRadius = body.Float("bagRadius", 0.2f, 5f),
            Skin = look.Color("skin"),
            Shirt = look.Color("shirt"),
            Trousers = look.Color("trousers"),
            Shoes = look.Color("shoes"),
            Hair = look.Color("hair"),
        };
    }

    private static CourseConfig ReadCourse(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("palette", "colors", "sizes");
        var palette = new Dictionary<string, Color>();
        var p = n.Node("palette");
        foreach (var name in p.FieldNames()) palette[name] = p.Color(name);
        if (palette.Count == 0) throw n.Error("palette", "needs at least one balloon colour");
        var c = n.Node("colors");
        var s = n.Node("sizes");
        return new CourseConfig
        {
            Palette = palette,
            GroundTop = c.Color("groundTop"),
            GroundSide = c.Color("groundSide"),
            Block = c.Color("block"),
            Hill = c.Color("hill"),
            Hazard = c.Color("hazard"),
            HazardStripe = c.Color("hazardStripe"),
            Coin = c.Color("coin"),
            Destroyer = c.Color("destroyer"),
            FinishLine = c.Color("finishLine"),
            Chest = c.Color("chest"),
            GroundDepth = s.Float("groundDepth", 1f, 100f),
            StepWidth = s.Float("stepWidth", 1f, 40f),
            StepDepth = s.Float("stepDepth", 0.5f, 3.5f),
            StepColumn = s.Float("stepColumn", 1f, 500f),
            BalloonPickupSize = s.Float("balloonPickup", 0.2f, 5f),
            CoinSize = s.Float("coin", 0.1f, 5f),
        };
    }
}

/// <summary>The analytics component's event table.</summary>
public sealed record AnalyticsConfig(bool Debug, int EventsCount, string[] EventNames, string[] EventParameters);
