/*
 * Assembles the gate course in one pass of Build, where later steps use what earlier ones made:
 * the camera and the race take the player's transform, and the user interface reads the finished
 * race. The tier's length, spacing and speed are expected in the assets already, as GateTiers.At
 * puts them there; only the pickup spacing and the lane and shape chances are read from the tier
 * here. The player and the spawner then find the course's numbers at run time through the
 * GameManager.
 */
using static SceneKit;

/// <summary>
/// Builds scene 0 as the gate course: managers, light and camera, the ground with its lanes, the
/// borders, the player with its balloons, figure and ragdoll, the spawner with its templates, the
/// run's record and the user interface. <paramref name="assets"/> hold the course's numbers at
/// <paramref name="tier"/> (0 the first).
/// </summary>
public sealed class GateSceneBuilder(GameAssets assets, int tier = 0)
{
    private readonly GateCourseData _gates = assets.Gates;
    private readonly GateLook _look = assets.Gates.Look;
    private readonly DataInstaller _data = assets.Data;

    public void Build()
    {
        DefineLayers();
        var game = assets.Game;

        var managerGo = Obj("GameManager");
        var manager = managerGo.AddComponent<GameManager>();
        manager.dontDestroyOnLoad = game.KeepGameManager;
        manager.dataInstaller = assets.Data;
        manager.artInstaller = assets.Art;
        manager.overridesInstaller = assets.Overrides;
        SceneBuilder.AddAnalytics(assets);

        RenderSettings.fog = true;
        RenderSettings.fogColor = game.FogColor;
        RenderSettings.fogStartDistance = game.FogStart;
        RenderSettings.fogEndDistance = game.FogEnd;
        var light = Obj("Sun");
        light.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<Light>().intensity = 1.1f;

        Obj("Sound").AddComponent<GameSounds>().config = assets.Sound;
        var player = new GatePlayerBuilder(assets).Build();
        BuildCamera(player.transform);
        var course = new GateCourseBuilder(assets);
        course.BuildGround();
        course.BuildBorders();

        var spawner = Obj("LevelSpawner").AddComponent<LevelSpawner>();
        spawner.gatePrefab = course.BuildGateTemplate();
        spawner.balloonPrefab = course.BuildPickupTemplate();
        spawner.finishPrefab = course.BuildFinishTemplate();
        spawner.gateInstallers.AddRange(_gates.GateInstallers);
        // Clamped, so tier 5 of 3 reads index 2 and a negative one index 0. The list must hold at
        // least one tier, which the tiers file's minCount demands.
        var tierData = _gates.Tiers[Math.Clamp(tier, 0, _gates.Tiers.Count - 1)];
        spawner.pickupRowsMin = tierData.PickupRowsMin;
        spawner.pickupRowsMax = tierData.PickupRowsMax;
        spawner.sideLaneChance = tierData.SideLaneChance;
        spawner.otherShapeChance = tierData.OtherShapeChance;
        // Needs the templates and gate installers set above: it copies the templates and sizes
        // each gate's room by the installers' largest form. The data is passed in because the
        // spawner fills its own dataInstaller only in Start. With 10 rows and 4 height levels it
        // makes 30 gates and 20 pickups.
        spawner.MakeSpares(_data);
        course.BuildCues();

        var controller = Obj("BalloonsController").AddComponent<BalloonsController>();
        controller.balloonsForms.AddRange(_gates.BalloonsForms);

        var run = Obj("GateRun").AddComponent<GateRun>();
        run.tier = tier;
        run.tierCount = _gates.Tiers.Count;

        // The ghost is the best run of this tier (1 the first).
        var ghostTrack = Ghosts.TrackFor(GhostCourse.Gates, tier + 1);
        var race = new RaceBuilder(assets);
        race.Build(player.transform, withGhost: ghostTrack != null);
        // Comes after race.Build, since the interface sizes its arrow spares by race.Runners.Count
        // and checks race.Race.ghost for the standings bar.
        new GateUiBuilder(assets) { Tier = tier }.Build(race);
        new GhostBuilder(assets).BuildGateGhost(ghostTrack, race.Race, race.Race.ghost);

        assets.Art.OnValidate();
    }

    private void BuildCamera(Transform target)
    {
        var go = Obj("Main Camera");
        go.tag = "MainCamera";
        // Starts at the same offset the follower is given below, so the two must change together.
        go.transform.position = target.position + _look.CameraOffset;
        go.transform.eulerAngles = _look.CameraEuler;
        go.AddComponent<Camera>().fieldOfView = assets.Game.CameraFieldOfView;
        SceneBuilder.FitFieldOfView(go, assets.Game);
        go.AddComponent<GradientSky>();
        var follow = go.AddComponent<GateCamera>();
        follow.target = target;
        follow.offset = _look.CameraOffset;
        follow.speed = _look.CameraSpeed;
    }
}
