using DefaultNamespace;
using static SceneKit;

/// <summary>
/// Builds the ghost of either course: the runner's figure drawn see-through, with balloons like the
/// runner's, and nothing the world can meet. Built only while ghosts are on and a library of best runs
/// is there; the balloon course's ghost finds its level's track when the scene starts.
/// </summary>
public sealed class GhostBuilder(GameAssets assets)
{
    /// <summary>The balloon course's ghost, or null when there can be none.</summary>
    public GhostRunner? BuildBalloonGhost()
    {
        if (!Ghosts.Enabled || Ghosts.BestTrack == null) return null;
        var (ghost, skeleton) = Figure(GhostCourse.Balloons, 1f);
        ghost.findTrack = g =>
        {
            var track = Ghosts.TrackFor(GhostCourse.Balloons, LevelManager.levelIndex + 1);
            if (track != null) AddBalloons(g, track, skeleton);
            return track;
        };
        return ghost;
    }

    /// <summary>The gate course's ghost running in <paramref name="race"/>, or null when there is no track.</summary>
    public GhostRunner? BuildGateGhost(GhostTrack? track, RivalRace race, PlayerUI? standing)
    {
        if (track == null) return null;
        var (ghost, skeleton) = Figure(GhostCourse.Gates, assets.Gates.Look.FigureScale);
        ghost.track = track;
        ghost.race = race;
        ghost.standing = standing;
        AddGateBalloons(ghost, track, skeleton);
        return ghost;
    }

    private (GhostRunner Ghost, RunnerBuilder.Skeleton Skeleton) Figure(GhostCourse course, float scale)
    {
        var root = Obj("Ghost");
        var figure = Obj("Figure", root.transform);
        var model = Obj("Model", figure.transform);
        model.transform.localScale = Vector3.One * scale;
        var animator = model.AddComponent<Animator>();
        animator.controller = "runner";
        animator.runtimeController = assets.PosesOf("runner");
        var skeleton = RunnerBuilder.BuildSkeleton(model.transform, assets.Runner, assets.Runner.GhostAlpha);
        figure.SetActive(false);

        var ghost = root.AddComponent<GhostRunner>();
        ghost.course = course;
        ghost.figure = figure.transform;
        ghost.animator = animator;
        ghost.hand = skeleton.Hand;
        foreach (var part in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (part.sharedMaterial is { } m && !ghost.materials.Contains(m)) ghost.materials.Add(m);
        return (ghost, skeleton);
    }

    private static int Most(GhostTrack track, Func<GhostSample, int> of)
    {
        var most = 0;
        foreach (var s in track.Samples) most = Math.Max(most, of(s));
        return most;
    }

    /// <summary>The bag's balloons: rows on the back as the bag packs them, and a lifting bunch at the hand.</summary>
    private void AddBalloons(GhostRunner ghost, GhostTrack track, RunnerBuilder.Skeleton skeleton)
    {
        var cfg = assets.Runner;
        var material = Material(ghost, new Color(0.95f, 0.3f, 0.35f), cfg.GhostAlpha);
        // Where the bag sits on the runner (see the runner's builder).
        var bag = Obj("Bag", ghost.figure, new Vector3(0f, 0.85f, 0.1f)).transform;
        var k = Math.Max(1, cfg.BalloonsInRow);
        var size = cfg.BalloonsInRowSize;
        var reserve = Math.Min(Most(track, s => s.Balloons), BalloonPool.MaxSpares);
        ghost.reserve = new GameObject[reserve];
        for (var i = 0; i < reserve; i++)
        {
            var row = i / k;
            var column = i - k * row;
            var at = new Vector3(
                (size + cfg.BalloonsInRowOffset.X) * (column - (k - 1) / 2f),
                0.59f + (size + cfg.BalloonsInRowOffset.Y) * row,
                -0.71f);
            ghost.reserve[i] = Balloon(bag, at, size, material, cfg.GhostAlpha);
        }

        foreach (var formation in cfg.BalloonOffsets) ghost.liftFormations.Add(formation);
        var lift = Obj("Lift", ghost.transform).transform;
        ghost.lift = lift;
        ghost.liftHeight = 0.85f;
        ghost.liftTurnSpeed = cfg.BalloonsRotationSpeed;
        var lifting = Math.Min(Most(track, s => s.Lifting), cfg.BalloonOffsets.Count);
        ghost.lifting = new GameObject[lifting];
        for (var i = 0; i < lifting; i++) ghost.lifting[i] = Balloon(lift, Vector3.Zero, 1f, material, cfg.GhostAlpha, skeleton.Hand);
    }

    /// <summary>The carried balloons one level above the feet, in the course's balloon colours.</summary>
    private void AddGateBalloons(GhostRunner ghost, GhostTrack track, RunnerBuilder.Skeleton skeleton)
    {
        var look = assets.Gates.Look;
        var holder = Obj("Balloons", ghost.figure, new Vector3(0f, assets.Data.HeightsYOffset, 0f)).transform;
        ghost.gateFormations.AddRange(assets.Gates.BalloonsForms);
        var count = Math.Min(Most(track, s => s.Balloons), GateCourseData.MaxBalloons(assets.Data));
        ghost.carried = new GameObject[count];
        var materials = new Material[Math.Max(1, look.Balloons.Count)];
        for (var i = 0; i < materials.Length; i++) materials[i] = Material(ghost, look.Balloons.Count > 0 ? look.Balloons[i] : Color.white, assets.Runner.GhostAlpha);
        for (var i = 0; i < count; i++) ghost.carried[i] = Balloon(holder, Vector3.Zero, look.BalloonSize, materials[i % materials.Length], assets.Runner.GhostAlpha, skeleton.Hand);
    }

    private static Material Material(GhostRunner ghost, Color colour, float alpha)
    {
        var m = Mat("GhostBalloon", colour with { a = colour.a * alpha }, 0.85f, 0.3f);
        ghost.materials.Add(m);
        return m;
    }

    private static GameObject Balloon(Transform parent, Vector3 at, float size, Material material, float alpha, Transform? hand = null)
    {
        var go = Obj("Balloon", parent, at);
        go.transform.localScale = Vector3.One * size;
        Draw(go, Meshes.Balloon, material);
        if (hand != null)
        {
            var line = go.AddComponent<LineRenderer>();
            line.useWorldSpace = true;
            line.startWidth = line.endWidth = 0.02f;
            line.startColor = line.endColor = new Color(0.95f, 0.95f, 0.95f, 0.9f * alpha);
            line.sharedMaterial = Mat("GhostString", Color.white);
            var rope = go.AddComponent<GateRope>();
            rope.hand = hand;
            rope.line = line;
        }
        go.SetActive(false);
        return go;
    }
}
