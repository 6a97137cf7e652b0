using DefaultNamespace;
using static SceneKit;

/// <summary>
/// Builds the game's one scene from the loaded assets: managers first (so everything created after
/// them finds them), then the cameras, the runner, the levels and the user interface; then applies
/// the configuration assets to what was built, as a designer's edit saved with the scene would.
/// </summary>
public sealed class SceneBuilder(GameAssets assets, LevelWatcher? watcher = null)
{
    public const int SceneIndex = 0;

    /// <summary>Registers the builder as scene 0; with a <paramref name="watcher"/>, every scene start reads changed level files first.</summary>
    public static void Register(GameAssets assets, LevelWatcher? watcher = null) => SceneManager.Register(SceneIndex, new SceneBuilder(assets, watcher).Build);

    /// <summary>The analytics sender of either course (it outlives reloads; a later copy removes itself).</summary>
    public static void AddAnalytics(GameAssets assets)
    {
        var analytics = Obj("AppMetricaManager").AddComponent<AppMetricaManager>();
        analytics.debug = assets.Analytics.Debug;
        analytics.eventNames = (string[])assets.Analytics.EventNames.Clone();
        analytics.eventParameters = (string[])assets.Analytics.EventParameters.Clone();
    }

    public void Build()
    {
        watcher?.Refresh();
        // The stored choice names the course; both are scene 0, so every reload keeps to it.
        if (CourseChoice.IsGates)
        {
            var tier = GateTiers.Stored(assets.Gates.Tiers.Count);
            new GateSceneBuilder(GateTiers.At(assets, tier), tier).Build();
            return;
        }
        // The daily level is played on the balloon course in place of the designed ones.
        if (DailyRun.Level is { } daily)
        {
            new SceneBuilder(assets.With([daily])).BuildBalloonCourse();
            return;
        }
        BuildBalloonCourse();
    }

    private void BuildBalloonCourse()
    {
        GateResults.Clear();
        NumberText.Warm();
        DefineLayers();
        RunRecord.Clear();
        var game = assets.Game;

        var managerGo = Obj("GameManager");
        var manager = managerGo.AddComponent<GameManager>();
        manager.dontDestroyOnLoad = game.KeepGameManager;
        manager.dataInstaller = assets.Data;
        manager.artInstaller = assets.Art;
        manager.overridesInstaller = assets.Overrides;
        managerGo.AddComponent<TapInput>();
        managerGo.AddComponent<JoystickInput>();

        AddAnalytics(assets);

        var flow = Obj("Game");
        var levels = flow.AddComponent<LevelManager>();
        var controller = flow.AddComponent<GameController>();
        controller.gradientFinish = game.GradientFinish;
        flow.AddComponent<CoinsManager>();
        flow.AddComponent<PurchasesManager>();
        Obj("Sound").AddComponent<GameSounds>().config = assets.Sound;
        // Before the course, so every spinner finds it when it comes alive.
        Obj("NearSpinners").AddComponent<NearSpinners>();
        var input = Obj("InputController").AddComponent<InputController>();
        input.longTapTreasHold = assets.Runner.LongTapTreasHold;

        RenderSettings.fogColor = game.FogColor;
        RenderSettings.fogStartDistance = game.FogStart;
        RenderSettings.fogEndDistance = game.FogEnd;
        var light = Obj("Sun");
        light.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<Light>().intensity = 1.1f;

        var runnerBuilder = new RunnerBuilder(assets);
        var runner = runnerBuilder.Build();
        BuildCamera(runner.transform);
        BuildStage();

        BuildLevels(levels);

        var course = assets.Levels.Max(l => l.Staircase.BasePosition.Z + FinishGenerator.StepSpacing * l.Staircase.FinishesCount);
        new SceneryBuilder(assets).Build(runner.transform, course);

        var endView = runnerBuilder.Root.GetComponentInChildren<EndPanelCamera>()?.GetComponent<Camera>()?.targetTexture;
        var ui = new UiBuilder(assets);
        ui.Build(endView);
        new GhostBuilder(assets).BuildBalloonGhost();
        if (watcher != null)
        {
            Obj("LevelReload").AddComponent<LevelReloadKey>().watcher = watcher;
            if (watcher.Error is { } error) LevelErrorBanner.Show(assets.Ui, ui.Canvas, error);
        }

        assets.Data.OnValidate();
        assets.Art.OnValidate();
    }

    /// <summary>
    /// One object per level; only the level the start will show gets its pieces now (a scene start
    /// shows one level, and this scene is built again at every start). Past the last designed level
    /// the start draws one at random, so then every level is built.
    /// </summary>
    private void BuildLevels(LevelManager levels)
    {
        var levelRoot = Obj("Levels");
        var levelBuilder = new LevelBuilder(assets);
        var count = assets.Levels.Count;
        var shown = LevelManager.StoredLevelIndex(count);
        var built = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var root = LevelBuilder.Root(i + 1, levelRoot.transform);
            levels.levels.Add(root);
            if (shown >= 0 && shown != i) continue;
            levelBuilder.Fill(assets.Levels[i], root);
            built[i] = true;
        }
        // Should the stored level change before the start reads it, the start builds the one it shows.
        levels.buildLevel = i =>
        {
            if (built[i]) return;
            built[i] = true;
            levelBuilder.Fill(assets.Levels[i], levels.levels[i]);
        };
    }

    private void BuildCamera(Transform target)
    {
        var game = assets.Game;
        var go = Obj("Main Camera");
        go.tag = "MainCamera";
        go.transform.position = target.position + game.CameraOffset;
        go.transform.eulerAngles = game.CameraEuler;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = game.CameraFieldOfView;
        FitFieldOfView(go, game);
        go.AddComponent<GradientSky>();
        var follow = go.AddComponent<CameraController>();
        follow.target = target;
        follow.speed = game.CameraSpeed;
        follow.rotationSpeed = game.CameraRotationSpeed;
        follow.centeredDelta = game.CenteredDelta;
    }

    /// <summary>Widens the view in windows narrower than the designed portrait (both courses).</summary>
    public static void FitFieldOfView(GameObject camera, GameConfig game)
    {
        var fit = camera.AddComponent<FieldOfViewFit>();
        fit.designedFieldOfView = game.CameraFieldOfView;
        fit.designedAspect = game.ReferenceResolution.X / game.ReferenceResolution.Y;
    }

    /// <summary>The stage away from the course where a lost run's ragdoll lands.</summary>
    private void BuildStage()
    {
        var stage = Obj("LoseStage");
        stage.layer = WalkableLayer;
        // Its top is at the stage's height.
        stage.transform.position = DeathController.StagePosition + new Vector3(0f, -0.25f, 0f);
        stage.transform.localScale = new Vector3(12f, 0.5f, 12f);
        BoxCol(stage, Vector3.One);
        Draw(stage, Mesh.Cube, Mat("Stage", Color.FromHex("#FFD6E0"), 0.2f, 0.3f));
    }
}
