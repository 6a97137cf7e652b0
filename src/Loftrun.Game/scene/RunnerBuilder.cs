/*
 * Creates the runner's objects under a "Player" root, sets them up from the runner and game
 * configuration, and hands the parts to the components that drive them. Build does this in one
 * pass whose order matters: the root comes first because the end-panel camera is parented to it,
 * and the skeleton comes before whatever needs the hips or the hand. The bones start as kinematic
 * bodies without collisions, so the runner's own capsule is the solid part while the poses move
 * the figure. BuildSkeleton and BuildBalloonTemplate are static and need neither a builder
 * instance nor a prior Build.
 */
using DefaultNamespace;
using static SceneKit;

/// <summary>Builds the runner: its body and bones, sensors, balloon bag, finish balloon and the end-panel camera.</summary>
public sealed class RunnerBuilder(GameAssets assets)
{
    private readonly RunnerConfig _cfg = assets.Runner;
    private readonly GameConfig _game = assets.Game;

    /// <summary>
    /// Null until Build has run, like Root. Root is set at the start of Build and Runner at its
    /// end.
    /// </summary>
    public Character Runner { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;

    /// <summary>Where a run starts.</summary>
    public static readonly Vector3 StartPosition = new(0f, 0f, 0f);

    /// <summary>
    /// Each call creates a new set of objects and points Root and Runner at it.
    /// </summary>
    public Character Build()
    {
        Root = Obj("Player");
        var runnerGo = Obj("Runner", Root.transform, StartPosition);
        runnerGo.tag = "Player";

        // With gravity off, vertical movement is left to the game's code, and the frozen rotation
        // keeps collisions from tipping the capsule over.
        var body = runnerGo.AddComponent<Rigidbody>();
        body.mass = _cfg.Mass;
        body.useGravity = false;
        body.freezeRotation = true;
        // Centred at half its height so that the capsule stands on the runner's origin: a height
        // of 1.8 would put the centre at 0.9.
        CapsuleCol(runnerGo, _cfg.BodyRadius, _cfg.BodyHeight, new Vector3(0f, _cfg.BodyHeight / 2f, 0f));

        var model = Obj("Model", runnerGo.transform);
        var animator = model.AddComponent<Animator>();
        animator.controller = "runner";
        animator.runtimeController = assets.PosesOf("runner");
        var skeleton = BuildSkeleton(model.transform, _cfg);
        // Gathers the figure's materials, each once though several parts share one. This has to
        // come before BuildFinishBalloon: that bunch hangs from the hips, inside the model, and
        // the search includes inactive objects, so its balloons would be gathered too.
        var flash = runnerGo.AddComponent<HitFlash>();
        foreach (var part in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (part.sharedMaterial is { } m && !flash.materials.Contains(m)) flash.materials.Add(m);

        var character = runnerGo.AddComponent<Character>();
        character.speed = _cfg.Speed;
        character.upSpeed = _cfg.UpSpeed;
        character.hand = skeleton.Hand;
        character.hips = skeleton.Hips;

        var animation = runnerGo.AddComponent<AnimationController>();
        animation.animator = animator;

        // Sensors: the feet probe for ground and notice hills, the body notices blocks.
        var feet = Obj("Feet", runnerGo.transform, new Vector3(0f, 0.35f, 0f));
        // Spans 0.25 to 0.45 above the runner's origin. As a trigger it reports overlaps without
        // pushing anything.
        BoxCol(feet, new Vector3(0.3f, 0.2f, 0.3f), trigger: true);
        feet.AddComponent<Feet>();
        var bodySensor = Obj("Body", runnerGo.transform);
        // Shifted forward by half its depth, so it covers z from 0 to 0.5, ahead of the runner's
        // centre, and heights from 0.15 to 1.65.
        BoxCol(bodySensor, new Vector3(0.5f, 1.5f, 0.5f), new Vector3(0f, 0.9f, 0.25f), trigger: true);
        bodySensor.AddComponent<Body>();

        var bag = BuildBag(runnerGo.transform);
        character.finishBalloon = BuildFinishBalloon(skeleton.Hips);

        var endCamera = BuildEndPanelCamera(runnerGo.transform);
        var death = runnerGo.AddComponent<DeathController>();
        death.animator = animator;
        // The hips are the root of the bone tree, so this one object leads to the whole ragdoll.
        death.characterRagdoll = skeleton.Hips.gameObject;
        death.endPanelCamera = endCamera;

        _ = bag;
        Runner = character;
        return character;
    }

    internal sealed record Skeleton(Transform Hips, Transform Hand);

    /// <summary>
    /// The runner's figure: bones that the poses move and that fall as a ragdoll (also the gate course's
    /// figure). With a <paramref name="ghostAlpha"/> it is only drawn: see-through at that alpha, with no
    /// bodies, colliders or shadows, so it can stand anywhere without meeting the world.
    /// </summary>
    internal static Skeleton BuildSkeleton(Transform model, RunnerConfig cfg, float? ghostAlpha = null)
    {
        // Scales the colour's own alpha rather than replacing it: a colour at 0.5 with a ghost
        // alpha of 0.4 ends at 0.2. Without a ghost alpha the colour passes unchanged.
        Material Look(string name, Color colour, float gloss, float rim) =>
            Mat(name, ghostAlpha is { } a ? colour with { a = colour.a * a } : colour, gloss, rim);
        var skin = Look("Skin", cfg.Skin, 0.3f, 0.3f);
        var shirt = Look("Shirt", cfg.Shirt, 0.2f, 0.35f);
        var trousers = Look("Trousers", cfg.Trousers, 0.15f, 0.3f);
        var shoes = Look("Shoes", cfg.Shoes, 0.4f, 0.2f);
        var hair = Look("Hair", cfg.Hair, 0.5f, 0.2f);
        var ghost = ghostAlpha.HasValue;

        // The root bone: it has no parent bone and so gets no joint. Pose clips refer to bones by
        // name, so renaming one here means renaming it in the pose file.
        var hips = Bone("hips", model, new Vector3(0f, 0.95f, 0f), null, Mesh.Capsule, trousers, new Vector3(0f, 0.02f, 0f), new Vector3(0.36f, 0.1f, 0.24f), 0.15f, ghost);
        var chest = Bone("chest", hips, new Vector3(0f, 0.1f, 0f), hips, Mesh.Capsule, shirt, new Vector3(0f, 0.22f, 0f), new Vector3(0.42f, 0.2f, 0.27f), 0.2f, ghost);
        var head = Bone("head", chest, new Vector3(0f, 0.5f, 0f), chest, Mesh.Sphere, skin, new Vector3(0f, 0.14f, 0f), new Vector3(0.32f, 0.34f, 0.32f), 0.16f, ghost);
        Shape("Hair", head, Mesh.Sphere, hair, new Vector3(0f, 0.2f, -0.02f), new Vector3(0.34f, 0.22f, 0.34f));
        // Centred on the front surface of the head (half of 0.32 is 0.16), which makes +z the way
        // the figure faces.
        Shape("Nose", head, Mesh.Sphere, skin, new Vector3(0f, 0.13f, 0.16f), new Vector3(0.06f, 0.06f, 0.06f));

        Transform hand = null!;
        // Mirrors the limbs by the sign of x: the left shoulder is at -0.26 and the right one at
        // 0.26.
        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            var upper = Bone($"upperArm.{s}", chest, new Vector3(0.26f * side, 0.38f, 0f), chest, Mesh.Capsule, shirt, new Vector3(0f, -0.13f, 0f), new Vector3(0.12f, 0.15f, 0.12f), 0.07f, ghost);
            var lower = Bone($"lowerArm.{s}", upper, new Vector3(0f, -0.28f, 0f), upper, Mesh.Capsule, skin, new Vector3(0f, -0.12f, 0f), new Vector3(0.1f, 0.14f, 0.1f), 0.06f, ghost);
            var h = Obj($"hand.{s}", lower, new Vector3(0f, -0.28f, 0f)).transform;
            Shape("Fist", h, Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.12f));
            // Only the right hand is handed out; it is the one that Character receives.
            if (side > 0) hand = h;

            var thigh = Bone($"thigh.{s}", hips, new Vector3(0.11f * side, -0.02f, 0f), hips, Mesh.Capsule, trousers, new Vector3(0f, -0.2f, 0f), new Vector3(0.16f, 0.22f, 0.16f), 0.08f, ghost);
            var shin = Bone($"shin.{s}", thigh, new Vector3(0f, -0.44f, 0f), thigh, Mesh.Capsule, trousers, new Vector3(0f, -0.2f, 0f), new Vector3(0.13f, 0.2f, 0.13f), 0.07f, ghost);
            // At rest the foot is 0.95 - 0.02 - 0.44 - 0.44 = 0.05 above the model's origin, which
            // leaves the shoe's sole at 0.03. Changing a leg length calls for a matching hip
            // height.
            var foot = Obj($"foot.{s}", shin, new Vector3(0f, -0.44f, 0.05f)).transform;
            Shape("Shoe", foot, Mesh.Cube, shoes, new Vector3(0f, 0.02f, 0.04f), new Vector3(0.13f, 0.08f, 0.26f));
        }
        return new Skeleton(hips, hand);
    }

    /// <summary>A bone of the figure and of the ragdoll: a drawn part, a body at rest and a joint to its parent bone (<paramref name="drawnOnly"/>: the drawn part alone).</summary>
    private static Transform Bone(string name, Transform parent, Vector3 localPosition, Transform? parentBone, Mesh mesh, Material material,
        Vector3 meshOffset, Vector3 meshScale, float colliderRadius, bool drawnOnly)
    {
        var go = Obj(name, parent, localPosition);
        Shape("Mesh", go.transform, mesh, material, meshOffset, meshScale, shadow: !drawnOnly);
        // A ghost's bone ends here, before any body, collider or joint is added.
        if (drawnOnly) return go.transform;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        // Kinematic, weightless and not colliding, so physics leaves the bone to the poses. For
        // the figure to fall as a ragdoll these settings have to be switched over.
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.detectCollisions = false;
        rb.freezeRotation = true;
        SphereCol(go, colliderRadius, meshOffset);
        if (parentBone != null)
        {
            var joint = go.AddComponent<DistanceJoint>();
            // The parent's body must already exist, which is why BuildSkeleton creates the bones
            // from the hips outwards.
            joint.connectedBody = parentBone.GetComponent<Rigidbody>();
        }
        return go.transform;
    }

    private BalloonsBag BuildBag(Transform runner)
    {
        // The reserve sits on the upper back: the rows start 0.59 above the bag and 0.71 behind it.
        var bagGo = Obj("Bag", runner, new Vector3(0f, 0.85f, 0.1f));
        // The sphere's centre is 0.85 + 0.15 = 1.0 above the runner's origin.
        SphereCol(bagGo, _cfg.BagRadius, new Vector3(0f, 0.15f, 0f), trigger: true);
        Obj("ReserveAnchor", bagGo.transform);
        Obj("LiftAnchor", bagGo.transform);
        var bag = bagGo.AddComponent<BalloonsBag>();
        bag.balloonTemplate = BuildBalloonTemplate();
        foreach (var formation in _cfg.BalloonOffsets) bag.balloonOffsets.Add(Formation(formation));
        bag.balloonsInRow = _cfg.BalloonsInRow;
        bag.balloonsInRowSize = _cfg.BalloonsInRowSize;
        bag.balloonsInRowOffset = _cfg.BalloonsInRowOffset;
        bag.balloonsRotationSpeed = _cfg.BalloonsRotationSpeed;
        return bag;
    }

    /// <summary>One balloon of the bag: drawn, burstable, with a rope to the hand and a trigger hazards can hit.</summary>
    public static GameObject BuildBalloonTemplate()
    {
        var t = GameObject.CreateTemplate("Balloon");
        t.tag = "CollectedBalloon";
        Draw(t, Meshes.Balloon, Mat("Balloon", new Color(0.95f, 0.3f, 0.35f), 0.85f, 0.3f), shadow: true);
        // Marks the lowest point of the balloon mesh, also at y = -0.55, so the two have to change
        // together.
        Obj("Knot", t.transform, new Vector3(0f, -0.55f, 0f));
        var line = t.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.02f;
        line.startColor = line.endColor = new Color(0.95f, 0.95f, 0.95f, 0.9f);
        line.sharedMaterial = Mat("Rope", Color.white);
        var ropes = t.AddComponent<Ropes>();
        // Starts switched off, so a balloon made from this template has no working rope until
        // something enables it.
        ropes.enabled = false;
        var burst = t.AddComponent<BurstBehaviour>();
        burst.burstParticles = BuildBurst(t.transform);
        var rb = t.AddComponent<Rigidbody>();
        // While the body is kinematic the gravity setting has no effect; it starts to pull once
        // the balloon is made non-kinematic.
        rb.isKinematic = true;
        rb.useGravity = true;
        SphereCol(t, 0.5f, trigger: true);
        return t;
    }

    private static readonly Color[] Confetti =
    [
        Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"), Color.FromHex("#EE4266"), Color.FromHex("#540D6E"), Color.white,
    ];

    /// <summary>
    /// Serves both the bag's balloons and the finish bunch, so a change here alters both bursts.
    /// </summary>
    private static ParticleSystem BuildBurst(Transform parent)
    {
        var go = Obj("Burst", parent);
        var p = go.AddComponent<ParticleSystem>();
        // Confetti: the balloon's own colour among festive ones.
        p.burstCount = 30;
        p.startLifetime = 0.9f;
        p.startSpeed = 5f;
        p.startSize = 0.14f;
        p.gravity = 6f;
        p.useParentColor = true;
        p.palette = Confetti;
        return p;
    }

    /// <summary>
    /// The bunch held up in the closing scene, placed at the raised right hand. It hangs from the hips
    /// rather than the hand, so it turns with the body but stays upright whatever the arm does.
    /// </summary>
    private static GameObject BuildFinishBalloon(Transform hips)
    {
        // Matches a straight raised arm: the shoulder is 0.48 above the hips and the arm is 0.56
        // long, 1.04 in all, at the shoulder's x of 0.26.
        var go = Obj("FinishBalloon", hips, new Vector3(0.26f, 1.05f, 0f));
        var clip = go.AddComponent<ClipPlayer>();
        // Grows from 0.2 to slightly over full size at 0.6 seconds, then settles at 1. The last
        // key falls on the clip's length.
        clip.clip = new AnimationClip("Inflate", 1.2f)
        {
            scale = new AnimationCurve(new AnimationCurve.Keyframe(0f, 0.2f), new AnimationCurve.Keyframe(0.6f, 1.1f), new AnimationCurve.Keyframe(1.2f, 1f)) { Smooth = true },
        };
        var colours = new[] { new Color(1f, 0.35f, 0.45f), new Color(1f, 0.8f, 0.2f), new Color(0.35f, 0.7f, 1f) };
        for (var i = 0; i < colours.Length; i++)
        {
            // Gives -0.45, 0 and 0.45; the middle balloon also sits 0.25 higher.
            var x = (i - 1) * 0.45f;
            var piece = Obj($"Balloon{i}", go.transform, new Vector3(x, 1.4f + (i == 1 ? 0.25f : 0f), 0f));
            piece.transform.localScale = Vector3.One * 0.8f;
            Draw(piece, Meshes.Balloon, Mat("FinishBalloon", colours[i], 0.85f, 0.3f), shadow: true);
            var burst = piece.AddComponent<BurstBehaviour>();
            burst.burstParticles = BuildBurst(piece.transform);
            var knot = Obj("Knot", piece.transform, new Vector3(0f, -0.55f, 0f));
            var line = knot.AddComponent<LineRenderer>();
            // Local points let the strings turn and grow with the bunch.
            line.useWorldSpace = false;
            line.SetPosition(0, Vector3.Zero);
            // Brings the three strings together near the bunch's origin, at the hand. Dividing by
            // 0.8 undoes the balloon's scale. For an outer balloon the heights are 1.4 - 0.55 ×
            // 0.8 - 0.95 = 0.01, and the middle one's extra 0.25 cancels out, so the height, scale
            // and knot numbers depend on one another.
            line.SetPosition(1, new Vector3(-x, -0.95f - (i == 1 ? 0.25f : 0f), 0f) / 0.8f);
            line.startWidth = line.endWidth = 0.02f;
        }
        go.SetActive(false);
        return go;
    }

    private GameObject BuildEndPanelCamera(Transform runner)
    {
        // Parented to the root rather than the runner, so it does not inherit the runner's
        // movement. The offset is added to the runner's position at build time.
        var go = Obj("EndPanelCamera", Root.transform, runner.position + _game.EndCameraWinOffset);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = _game.EndCameraFieldOfView;
        // SceneBuilder passes this square texture to the user interface, so the view is drawn
        // there instead of on the screen.
        cam.targetTexture = new RenderTexture(_game.EndCameraTextureSize, _game.EndCameraTextureSize);
        cam.depth = -1;
        var end = go.AddComponent<EndPanelCamera>();
        end.target = runner;
        end.winOffset = _game.EndCameraWinOffset;
        end.winRotation = _game.EndCameraWinRotation;
        end.loseOffset = _game.EndCameraLoseOffset;
        end.loseRotation = _game.EndCameraLoseRotation;
        // Over 6 seconds the offset eases from zero to 1.5 along x and 0.8 along y.
        var clip = go.AddComponent<ClipPlayer>();
        // The won view drifts slowly around the dancer.
        clip.clip = new AnimationClip("Orbit", 6f)
        {
            offsetX = AnimationCurve.EaseInOut(0f, 0f, 6f, 1.5f),
            offsetY = AnimationCurve.EaseInOut(0f, 0f, 6f, 0.8f),
        };
        return go;
    }
}
