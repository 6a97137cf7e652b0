using static SceneKit;

/// <summary>
/// Builds the gate-course player: the figure and its ragdoll, the holder above it with every balloon it
/// can carry (inactive), the strings, and the collider that meets pickups and gate checks.
/// </summary>
public sealed class GatePlayerBuilder(GameAssets assets)
{
    /// <summary>Size of the collider that meets pickups and checks: small enough to miss the levels above and below.</summary>
    public static readonly Vector3 TakeTriggerSize = new(0.6f, 1f, 0.6f);

    private readonly GateLook _look = assets.Gates.Look;

    public PlayerController Build()
    {
        var go = Obj("Player", null, Vector3.Zero);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var player = go.AddComponent<PlayerController>();

        var scale = _look.FigureScale;
        var model = Obj("HumanModel", go.transform);
        model.transform.localScale = Vector3.One * scale;
        var animator = model.AddComponent<Animator>();
        animator.controller = "runner";
        animator.runtimeController = assets.PosesOf("runner");
        var skeleton = RunnerBuilder.BuildSkeleton(model.transform, assets.Runner);
        var figure = go.AddComponent<GateFigure>();
        figure.animator = animator;
        figure.player = player;

        var ragdoll = Obj("Ragdoll", go.transform);
        ragdoll.transform.localScale = Vector3.One * scale;
        RunnerBuilder.BuildSkeleton(ragdoll.transform, assets.Runner);
        ragdoll.AddComponent<GateRagdoll>().FindBones();
        ragdoll.SetActive(false);

        // The balloons ride one level above the feet: that is where the gates they pass through stand.
        var holder = Obj("Balloons", go.transform, new Vector3(0f, assets.Data.HeightsYOffset, 0f));
        var take = Obj("TakeTrigger", holder.transform);
        take.tag = "TakeTrigger";
        BoxCol(take, TakeTriggerSize, trigger: true);

        var count = GateCourseData.MaxBalloons(assets.Data);
        for (var i = 0; i < count; i++)
        {
            var balloon = BuildBalloon(i, holder.transform, skeleton.Hand);
            player.balloons.Add(balloon);
        }

        player.ragdoll = ragdoll;
        player.humanModel = model;
        return player;
    }

    private GameObject BuildBalloon(int index, Transform holder, Transform hand)
    {
        var go = Obj($"Balloon{index}", holder);
        go.transform.localScale = Vector3.One * _look.BalloonSize;
        var colour = _look.Balloons[index % _look.Balloons.Count];
        Draw(go, Meshes.Balloon, Mat("GateBalloon", colour, 0.85f, 0.3f), shadow: true);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = line.endWidth = 0.02f;
        line.startColor = line.endColor = new Color(0.95f, 0.95f, 0.95f, 0.9f);
        line.sharedMaterial = Mat("String", Color.white);
        var rope = go.AddComponent<GateRope>();
        rope.hand = hand;
        rope.line = line;
        go.SetActive(false);
        return go;
    }
}
