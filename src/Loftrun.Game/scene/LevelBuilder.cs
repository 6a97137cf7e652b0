/*
 * Builds the objects of a level from its list of pieces: colliders and triggers for play, meshes
 * for looks. Build makes an inactive root and calls Fill, which can also be used alone on an
 * object made earlier by Root. Fill first creates the shared materials, which the piece builders
 * rely on, then lays the ground with its gaps, then builds the other pieces by kind. Pieces run
 * along z, with Z as their near edge and y up. Staircases only receive templates here; a
 * FinishGenerator component takes them from there.
 */
using DefaultNamespace.Triggers;
using static SceneKit;

/// <summary>Turns a level's pieces into one inactive level object with the tags, layers and names the game reacts to.</summary>
public sealed class LevelBuilder(GameAssets assets)
{
    private readonly CourseConfig _look = assets.Course;
    /// <summary>
    /// Null until the first Fill and then reused for later levels. The piece builders read it with
    /// "!", so they may only be called after Fill has set it.
    /// </summary>
    private Materials? _materials;

    private sealed class Materials(CourseConfig c)
    {
        public readonly Material GroundTop = Mat("GroundTop", c.GroundTop, 0.1f, 0.2f);
        public readonly Material GroundSide = Mat("GroundSide", c.GroundSide, 0.05f, 0.15f);
        public readonly Material Block = Mat("Block", c.Block, 0.25f, 0.3f);
        public readonly Material Hill = Mat("Hill", c.Hill, 0.1f, 0.2f);
        public readonly Material Hazard = new("Hazard", c.Hazard) { glossiness = 0.5f, rim = 0.4f, stripes = true, stripeColor = c.HazardStripe };
        public readonly Material HazardMetal = Mat("HazardMetal", new Color(0.85f, 0.87f, 0.9f), 0.9f, 0.3f);
        public readonly Material Coin = new("Coin", c.Coin) { glossiness = 0.95f, rim = 0.5f, emission = c.Coin * 0.15f };
        public readonly Material Destroyer = new("Destroyer", c.Destroyer.WithAlpha(0.35f)) { glossiness = 0f, rim = 0.6f, emission = c.Destroyer * 0.3f };
        public readonly Material FinishLight = Mat("FinishLight", c.FinishLine, 0.3f, 0.3f);
        public readonly Material FinishDark = Mat("FinishDark", Color.FromHex("#3B4170"), 0.3f, 0.3f);
        public readonly Material Chest = new("Chest", c.Chest) { glossiness = 0.9f, rim = 0.45f, emission = c.Chest * 0.1f };
        public readonly Material ChestWood = Mat("ChestWood", new Color(0.55f, 0.32f, 0.16f), 0.2f, 0.2f);
        public readonly Material String = Mat("String", new Color(0.95f, 0.95f, 0.95f));
        /// <summary>
        /// Filled on demand by BuildBalloon, one material per colour, and kept across levels.
        /// </summary>
        public readonly Dictionary<Color, Material> Balloons = new();
    }

    /// <summary>Builds the level object (inactive) under <paramref name="parent"/>.</summary>
    public GameObject Build(LevelData level, int number, Transform parent)
    {
        var root = Root(number, parent);
        Fill(level, root);
        return root;
    }

    /// <summary>The empty, inactive object of level <paramref name="number"/> under <paramref name="parent"/>.</summary>
    public static GameObject Root(int number, Transform parent)
    {
        var root = Obj($"Level {number}", parent);
        // Switched off before any piece is added. Nothing in this class switches it on; that is
        // left to the caller.
        root.SetActive(false);
        return root;
    }

    /// <summary>Builds the pieces of <paramref name="level"/> under its object <paramref name="root"/>.</summary>
    public void Fill(LevelData level, GameObject root)
    {
        _materials ??= new Materials(_look);
        var t = root.transform;

        // Takes care of the Ground and Gap pieces together, since gaps are cut out of the ground;
        // that is why the switch below has no case for either.
        BuildGround(level, t);
        foreach (var p in level.Pieces)
        {
            switch (p.Kind)
            {
                case PieceKind.Block: BuildBlock(p, t); break;
                case PieceKind.Hill: BuildHill(p, t); break;
                case PieceKind.Coin: BuildCoin(p, t); break;
                case PieceKind.Balloon: BuildBalloon(p, t); break;
                case PieceKind.Hazard: BuildHazard(p, t); break;
                case PieceKind.Destroyer: BuildDestroyer(p, t); break;
                case PieceKind.FinishLine: BuildFinishLine(p, t); break;
                case PieceKind.Staircase: BuildStaircase(p, t); break;
            }
        }
    }

    /// <summary>Ground stretches with the gaps cut out of them; each gap is a pit whose far side is a wall to climb.</summary>
    private void BuildGround(LevelData level, Transform parent)
    {
        // Sorted because the cutting below moves a single cursor forward through the gaps; out of
        // order, ground would be laid over a gap that comes later in the list.
        var gaps = level.OfKind(PieceKind.Gap).OrderBy(g => g.Z).ToList();
        var lowest = float.MaxValue;
        var end = 0f;
        foreach (var g in level.OfKind(PieceKind.Ground))
        {
            lowest = MathF.Min(lowest, g.Y);
            end = MathF.Max(end, g.End);
            // The cursor: where ground not yet laid begins. A stretch from 0 to 50 with gaps at
            // 10–14 and 30–35 gives boxes 0–10, 14–30 and 35–50.
            var start = g.Z;
            foreach (var gap in gaps)
            {
                // Skips gaps that lie wholly behind the cursor or beyond this stretch; merely
                // touching an edge counts as outside.
                if (gap.End <= start || gap.Z >= g.End) continue;
                // No box when a gap starts at or before the cursor, which would have no length or
                // a negative one.
                if (gap.Z > start) GroundBox(parent, start, gap.Z, g.Y, g.Width);
                // Max keeps the cursor from stepping back when a shorter gap lies inside a longer
                // one.
                start = MathF.Max(start, gap.End);
            }
            // Nothing is left to lay when a gap reaches the end of the stretch.
            if (start < g.End) GroundBox(parent, start, g.End, g.Y, g.Width);
        }
        foreach (var gap in gaps)
        {
            // Samples the ground height just outside the gap: before its near edge first, then
            // past its far edge, then 0 if neither side has ground. Where the sides differ in
            // height, the near one sets the depth.
            var top = level.GroundTopAt(gap.Z - 0.01f) ?? level.GroundTopAt(gap.End + 0.01f) ?? 0f;
            var floor = Obj("Pit", parent);
            floor.layer = WalkableLayer;
            var depth = _look.GroundDepth;
            // The box is placed by its centre, so half its thickness is taken off to bring its
            // upper face to the pit's depth. With ground at 0, a gap 3 deep and a GroundDepth of
            // 2, the centre is at -4 and the face at -3.
            floor.transform.position = new Vector3(0f, top - gap.Depth - depth / 2f, (gap.Z + gap.End) / 2f);
            floor.transform.localScale = new Vector3(6f, depth, gap.Length);
            BoxCol(floor, Vector3.One);
            Draw(floor, Mesh.Cube, _materials!.GroundSide);
            // Pits count towards the lowest point too, so the safety floor lies below their floors
            // as well.
            lowest = MathF.Min(lowest, top - gap.Depth);
        }
        // A floor far below catches a runner that leaves the course, so a run can always go on.
        var safety = Obj("SafetyFloor", parent);
        safety.layer = WalkableLayer;
        // Centred 30 below the lowest surface; being 2 thick, its upper face lies 29 below.
        safety.transform.position = new Vector3(0f, lowest - 30f, end / 2f);
        // Reaches 200 past both ends of the course: with an end at 100 the centre is at 50 and the
        // length 500, so it spans -200 to 300.
        safety.transform.localScale = new Vector3(200f, 2f, end + 400f);
        BoxCol(safety, Vector3.One);
    }

    private void GroundBox(Transform parent, float z0, float z1, float top, float width)
    {
        var depth = _look.GroundDepth;
        var go = Obj("Ground", parent);
        go.layer = WalkableLayer;
        // "top" is the height of the surface to run on, so the centre lies half the depth beneath
        // it.
        go.transform.position = new Vector3(0f, top - depth / 2f, (z0 + z1) / 2f);
        go.transform.localScale = new Vector3(width, depth, z1 - z0);
        // A unit box takes its size from the object's scale, so the collider matches the drawn
        // cube.
        BoxCol(go, Vector3.One);
        Draw(go, Mesh.Cube, _materials!.GroundSide);
        // A thin grass top over the earth.
        // Lifted a hair above the earth so the two top faces never fight for the same pixels.
        Shape("Top", go.transform, Mesh.Cube, _materials.GroundTop, new Vector3(0f, 0.5f - 0.13f / depth, 0f), new Vector3(1.01f, 0.3f / depth, 1.002f));
    }

    private void BuildBlock(LevelPiece p, Transform parent)
    {
        var go = Obj("Block", parent);
        go.layer = WalkableLayer;
        // Y is the block's underside and Z its near edge, so half the height and length are added
        // to reach the centre. X is not used; blocks sit on the course's middle line.
        go.transform.position = new Vector3(0f, p.Y + p.Height / 2f, p.Z + p.Length / 2f);
        go.transform.localScale = new Vector3(p.Width, p.Height, p.Length);
        BoxCol(go, Vector3.One);
        Draw(go, Mesh.Cube, _materials!.Block, shadow: true);
        // The child inherits the block's scale, so dividing by the height keeps the grass 0.2
        // thick on any block. At height 2 it spans 0.82 to 1.02 above the centre, which puts it
        // 0.02 over the block's own top at 1.
        Shape("Top", go.transform, Mesh.Cube, _materials.GroundTop, new Vector3(0f, 0.5f - 0.08f / p.Height, 0f), new Vector3(1.01f, 0.2f / p.Height, 1.01f));
    }

    /// <summary>A slope the runner runs along: a walkable ramp and, over it, the trigger that gives its angle.</summary>
    private void BuildHill(LevelPiece p, Transform parent)
    {
        // Negative for a slope that runs downhill; the wedge below needs the absolute value.
        var rise = p.HillTop - p.Y;
        // Length is measured along the ground, while the tilted boxes need the length along the
        // slope: 10 at 30 degrees becomes about 11.55.
        var slopeLength = p.Length / MathF.Cos(p.Angle * Mathf.Deg2Rad);
        // A positive turn about the x axis lowers the far end, so the sign is flipped to make a
        // positive angle climb.
        var tilt = Rotation.AngleAxis(-p.Angle, Vector3.UnitX);
        // The middle of the slope's surface; the walkable box and the trigger are both placed from
        // this point along the normal.
        var topMid = new Vector3(0f, p.Y + rise / 2f, p.Z + p.Length / 2f);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);

        var hill = Obj("Hill", parent);
        hill.layer = WalkableLayer;
        // The drawn wedge fills from the lower ground level up to the slope.
        var low = MathF.Min(p.Y, p.HillTop);
        // Only drawn: it stays upright and gets its slope from the mesh, while the tilted box
        // below does the carrying.
        var wedge = Obj("Wedge", hill.transform);
        wedge.transform.position = new Vector3(0f, low + MathF.Abs(rise) / 2f, p.Z + p.Length / 2f);
        wedge.transform.localScale = new Vector3(p.Width, MathF.Abs(rise), p.Length);
        // The scale uses the absolute rise, so a downhill wedge is turned half round to bring its
        // high edge to the near end.
        if (rise < 0f) wedge.transform.rotation = Rotation.AngleAxis(180f, Vector3.UnitY);
        Draw(wedge, Meshes.Wedge, _materials!.Hill);

        // Thick, so a runner dropping onto the slope fast is always pushed out above it.
        const float thickness = 4f;
        var slope = Obj("Slope", hill.transform);
        slope.layer = WalkableLayer;
        slope.transform.rotation = tilt;
        // Sunk by half its thickness along the normal, so the upper face passes through topMid
        // whatever the thickness is.
        slope.transform.position = topMid - normal * (thickness / 2f);
        BoxCol(slope, new Vector3(p.Width, thickness, slopeLength));
        // Unlike a block, the slope is not scaled; its size sits in the collider. These measures
        // are therefore plain units, and the grass again ends 0.02 above the surface.
        Shape("Grass", slope.transform, Mesh.Cube, _materials.GroundTop, new Vector3(0f, thickness / 2f - 0.08f, 0f), new Vector3(p.Width * 1.01f, 0.2f, slopeLength));

        var angle = Obj("Angle", hill.transform);
        angle.tag = "Angle";
        angle.transform.rotation = tilt;
        // With a height of 1.6 and its centre 0.6 above the slope, the trigger reaches from 0.2
        // below the surface to 1.4 above it, so it overlaps a runner whose feet are on the slope.
        angle.transform.position = topMid + normal * 0.6f;
        BoxCol(angle, new Vector3(p.Width, 1.6f, slopeLength), trigger: true);
    }

    private void BuildCoin(LevelPiece p, Transform parent)
    {
        var go = Obj("Coin", parent, new Vector3(p.X, p.Y, p.Z));
        SphereCol(go, _look.CoinSize * 0.6f, trigger: true);
        go.AddComponent<Coin>();
        // Turning and scaling happen on a child, so the trigger sphere on the parent keeps its own
        // size and place.
        var spinner = Obj("Spin", go.transform);
        spinner.transform.localScale = Vector3.One * _look.CoinSize;
        Draw(spinner, Meshes.Coin, _materials!.Coin, shadow: true);
        var spin = spinner.AddComponent<Spinner>();
        spin.axis = new Vector3(0f, 1f, 0f);
        spin.degreesPerSecond = 180f;
        spin.reach = _look.CoinSize;
    }

    private void BuildBalloon(LevelPiece p, Transform parent)
    {
        var go = Obj("BalloonPickup", parent, new Vector3(p.X, p.Y, p.Z));
        go.tag = "Balloon";
        go.transform.localScale = Vector3.One * _look.BalloonPickupSize;
        // The key is the colour, not its name: two names for one colour share the material made
        // first, under the first name.
        if (!_materials!.Balloons.TryGetValue(p.Color, out var material))
            _materials.Balloons[p.Color] = material = Mat($"Balloon {p.ColorName}", p.Color, 0.85f, 0.3f);
        Draw(go, Meshes.Balloon, material, shadow: true);
        SphereCol(go, 0.6f, trigger: true);
        var knot = Obj("String", go.transform, new Vector3(0f, -0.55f, 0f));
        var line = knot.AddComponent<LineRenderer>();
        // The points below are relative to the knot, so the string follows the balloon and scales
        // with it.
        line.useWorldSpace = false;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0f, -1.1f, 0f));
        line.startWidth = line.endWidth = 0.02f;
        line.sharedMaterial = _materials.String;
    }

    private void BuildHazard(LevelPiece p, Transform parent)
    {
        // The object sits in the middle of the hazard's volume, so the parts below measure from
        // -Height / 2 for its floor.
        var go = Obj($"Hazard ({p.Style})", parent, new Vector3(0f, p.Y + p.Height / 2f, p.Z + p.Length / 2f));
        // The deadly volume is the same for every style; the style only changes what is drawn.
        BoxCol(go, new Vector3(p.Width, p.Height, p.Length), trigger: true);
        go.AddComponent<DeathTrigger>();
        var m = _materials!;
        switch (p.Style)
        {
            case "spikes":
                Shape("Base", go.transform, Mesh.Cube, m.Hazard, new Vector3(0f, -p.Height / 2f + 0.1f, 0f), new Vector3(p.Width, 0.2f, p.Length), shadow: true);
                // About one spike per 0.6 units, rounded down, and at least one on a narrow
                // hazard: a width of 4 gives 6.
                var across = Math.Max(1, (int)(p.Width / 0.6f));
                var along = Math.Max(1, (int)(p.Length / 0.6f));
                for (var i = 0; i < across; i++)
                for (var j = 0; j < along; j++)
                {
                    // Spikes stand at the middle of equal cells, which leaves half a cell free at
                    // the edges. Six over a width of 4 run from about -1.67 to 1.67.
                    var x = (i + 0.5f) / across * p.Width - p.Width / 2f;
                    var z = (j + 0.5f) / along * p.Length - p.Length / 2f;
                    // The spikes start on top of the 0.2 thick base, so that much is taken off
                    // their height.
                    Shape("Spike", go.transform, Meshes.Spike, m.HazardMetal, new Vector3(x, -p.Height / 2f + 0.2f, z),
                        new Vector3(0.45f, p.Height - 0.2f, 0.45f), shadow: true);
                }
                break;
            case "saw":
                // The saw is the spike mesh pressed flat to 0.15 and turned 90 degrees about z, so
                // its axis lies across the course and the disc stands along it.
                var saw = Shape("Saw", go.transform, Meshes.Spike, m.HazardMetal, Vector3.Zero, new Vector3(p.Height, 0.15f, p.Height), new Vector3(0f, 0f, 90f), shadow: true);
                var spin = saw.gameObject.AddComponent<Spinner>();
                spin.axis = new Vector3(0f, 1f, 0f);
                spin.degreesPerSecond = 360f;
                spin.reach = p.Height / 2f;
                Shape("Frame", go.transform, Mesh.Cube, m.Hazard, Vector3.Zero, new Vector3(p.Width, 0.25f, 0.25f));
                break;
            // Any other style name is drawn as a plain bar that fills the volume.
            default:
                Shape("Bar", go.transform, Mesh.Cube, m.Hazard, Vector3.Zero, new Vector3(p.Width, p.Height, p.Length), shadow: true);
                break;
        }
    }

    private void BuildDestroyer(LevelPiece p, Transform parent)
    {
        var go = Obj("BalloonDestroyer", parent, new Vector3(0f, p.Y + p.Height / 2f, p.Z + p.Length / 2f));
        BoxCol(go, new Vector3(p.Width, p.Height, p.Length), trigger: true);
        go.AddComponent<BalloonDestroer>();
        // The drawn curtain is at most 0.3 thick, while the trigger above keeps the piece's full
        // length.
        Shape("Curtain", go.transform, Mesh.Cube, _materials!.Destroyer, Vector3.Zero, new Vector3(p.Width, p.Height, MathF.Min(p.Length, 0.3f)));
    }

    private void BuildFinishLine(LevelPiece p, Transform parent)
    {
        var go = Obj("FinishLine", parent, new Vector3(0f, 0f, p.Z));
        go.tag = "FinishPoint";
        // 300 high around a centre at 100, so it spans -50 to 250. A runner crossing far above or
        // below the course still passes through it.
        BoxCol(go, new Vector3(8f, 300f, 1f), new Vector3(0f, 100f, 0f), trigger: true);
        go.AddComponent<FinishPoint>();
        // A chequered strip across the course and two posts with a banner.
        for (var i = 0; i < 12; i++)
        for (var j = 0; j < 2; j++)
        {
            // Neighbouring squares differ by one in i + j, so the colours alternate in both
            // directions.
            var material = (i + j) % 2 == 0 ? _materials!.FinishLight : _materials!.FinishDark;
            // Twelve squares of 0.5 cover -3 to 3 across, and two rows cover -0.5 to 0.5 along.
            // The strip rests on height 0.
            Shape("Check", go.transform, Mesh.Cube, material, new Vector3(-2.75f + i * 0.5f, 0.02f, -0.25f + j * 0.5f), new Vector3(0.5f, 0.04f, 0.5f));
        }
        foreach (var side in new[] { -1f, 1f })
            Shape("Post", go.transform, Mesh.Cylinder, _materials!.FinishLight, new Vector3(3.4f * side, 2.5f, 0f), new Vector3(0.25f, 2.5f, 0.25f), shadow: true);
        Shape("Banner", go.transform, Mesh.Cube, _materials!.FinishDark, new Vector3(0f, 4.8f, 0f), new Vector3(7f, 0.6f, 0.1f));
    }

    private void BuildStaircase(LevelPiece p, Transform parent)
    {
        var go = Obj("Staircase", parent);
        var generator = go.AddComponent<FinishGenerator>();
        generator.basePosition = p.BasePosition;
        generator.finishesCount = p.FinishesCount;
        // The steps are not built here: the generator receives a template of a step and one of the
        // chest, along with the count and base position.
        generator.finishPrefab = BuildStepTemplate();
        generator.chestPrefab = BuildChestTemplate();
    }

    /// <summary>One step: its coloured column (first child), a walkable top, a landing trigger and the label.</summary>
    private GameObject BuildStepTemplate()
    {
        var w = _look.StepWidth;
        var d = _look.StepDepth;
        var column = _look.StepColumn;
        var t = GameObject.CreateTemplate("FinishStep");
        // Has to stay the first child, since that is how the column is found for colouring.
        // Lowered by half its height, it puts the template's origin at the walkable top.
        var body = Obj("Body", t.transform, new Vector3(0f, -column / 2f, 0f));
        body.transform.localScale = new Vector3(w, column, d);
        body.layer = WalkableLayer;
        Draw(body, Mesh.Cube, Mat("Step", Color.white, 0.35f, 0.35f), shadow: true);
        BoxCol(body, Vector3.One);

        // Thin, so a runner flying at the ceiling just over the top step reaches the chest instead.
        var landing = Obj("Landing", t.transform, new Vector3(0f, 0.1f, 0f));
        // Rests directly on the step, from 0 to 0.2 above it.
        BoxCol(landing, new Vector3(w, 0.2f, d), trigger: true);
        landing.AddComponent<FinishTrigger>();

        // Just 0.02 in front of the near face, so the text is not buried in the column or
        // flickering against it.
        var label = Obj("Label", t.transform, new Vector3(0f, -0.9f, -d / 2f - 0.02f));
        var text = label.AddComponent<TextLabel>();
        text.fontSize = 9f;
        text.worldScale = 0.12f;
        text.color = Color.white;
        return t;
    }

    private GameObject BuildChestTemplate()
    {
        var m = _materials!;
        var t = GameObject.CreateTemplate("Chest");
        t.transform.localPosition = new Vector3(0f, -1.0f, 0f);
        BoxCol(t, new Vector3(2.2f, 1.6f, 1.6f), trigger: true);
        var trigger = t.AddComponent<FinishTrigger>();
        // Steps use the same trigger component; this flag is what marks the chest's one.
        trigger.chest = true;
        t.AddComponent<Chest>();
        var animator = t.AddComponent<Animator>();
        animator.controller = "chest";
        // Looked up under the same name as the controller above; null if the pose file has no
        // entry for it.
        animator.runtimeController = assets.PosesOf("chest");
        Shape("Box", t.transform, Mesh.Cube, m.ChestWood, new Vector3(0f, -0.25f, 0f), new Vector3(2f, 1f, 1.4f), shadow: true);
        // Hinged at the far side, so it opens away from a runner arriving along the course.
        var lid = Obj("Lid", t.transform, new Vector3(0f, 0.25f, 0.7f));
        // Moved back by 0.7 to undo the hinge's offset, so the closed lid lies centred over the
        // box. Its underside meets the box's top at 0.25.
        Shape("LidBody", lid.transform, Mesh.Cube, m.ChestWood, new Vector3(0f, 0.2f, -0.7f), new Vector3(2.04f, 0.4f, 1.44f));
        // Slightly larger than the lid body, 0.44 against 0.4 high and 1.48 against 1.44 deep, so
        // the band stands out by 0.02 instead of sharing its faces.
        Shape("LidBand", lid.transform, Mesh.Cube, m.Chest, new Vector3(0f, 0.2f, -0.7f), new Vector3(0.3f, 0.44f, 1.48f));
        Shape("Band", t.transform, Mesh.Cube, m.Chest, new Vector3(0f, -0.25f, 0f), new Vector3(2.06f, 0.25f, 1.46f));
        Shape("Gold", t.transform, Mesh.Sphere, m.Coin, new Vector3(0f, 0.2f, 0f), new Vector3(1.6f, 0.4f, 1f));
        return t;
    }
}
