/*
 * Turns the designers' scenery values into scene objects. The section shapes check the JSON and
 * copy its values one by one into a single immutable SceneryConfig, which SceneryBuilder takes
 * from the assets when it is constructed. Build then hangs the groups under one Scenery root, in a
 * fixed run of private steps. The cloud sea is handed to a generator component, while the sky
 * clouds, pinwheels, blimp and stars are placed here, with movement components attached. Placement
 * of sky clouds and stars draws on Random, and the course length limits only the sky clouds and
 * the pinwheels.
 */
using static SceneKit;

/// <summary>Designer values of the scenery.</summary>
public sealed record SceneryConfig
{
    public Vector3 CloudsPosition { get; init; }
    public int LeftBorder { get; init; }
    public int RightBorder { get; init; }
    public int LinesCount { get; init; }
    public float MinLineOffset { get; init; }
    public float MaxLineOffset { get; init; }
    /// <summary>
    /// A pair of steps, not a point on the screen: X is the step along x and Y the step along z.
    /// </summary>
    public Vector2 InLineMinOffset { get; init; }
    public Vector2 InLineMaxOffset { get; init; }
    public Vector3 CloudSize { get; init; }
    /// <summary>
    /// Starts empty, but the file must give at least one colour: CloudTemplate takes entry 0 and
    /// would throw on an empty list.
    /// </summary>
    public List<Color> CloudColors { get; init; } = new();
    public int SkyClouds { get; init; }
    /// <summary>
    /// X is the least and Y the most, as in the other sky pairs; both go to Random.Range in that
    /// order.
    /// </summary>
    public Vector2 SkyHeight { get; init; }
    public Vector2 SkySide { get; init; }
    public float SkyEvery { get; init; }
    public Vector2 SkyScale { get; init; }
    /// <summary>
    /// Added to z on each turn of the loop in BuildPinwheels, so it must stay above 0 or the loop
    /// would not end.
    /// </summary>
    public float PinwheelEvery { get; init; }
    public float PinwheelSide { get; init; }
    public float PinwheelSpeed { get; init; }
    /// <summary>
    /// Its count is the divisor when blades pick a colour, so an empty list would fail with a
    /// division by zero.
    /// </summary>
    public List<Color> PinwheelColors { get; init; } = new();
    public Vector3 BlimpPosition { get; init; }
    public Vector3 BlimpEuler { get; init; }
    public float BlimpSpeed { get; init; }
    public Color BlimpColor { get; init; }
    public float StarsHeight { get; init; }
    public int StarsCount { get; init; }
    /// <summary>
    /// Half extents: an x of 50 scatters stars from -50 to 50 around the field's centre.
    /// </summary>
    public Vector3 StarsSpread { get; init; }
    public Color StarsColor { get; init; }
    /// <summary>
    /// Not used by SceneryBuilder: UiBuilder reads it for the ring of stars around the win title.
    /// </summary>
    public int Twinkles { get; init; }
}

/// <summary>Reads <c>config/scenery.json</c>.</summary>
public static class SceneryConfigFile
{
    private static readonly DataShape<SceneryConfig> Clouds = new("the sea of clouds below the course, laid in diagonal lines")
    {
        { "position", Kinds.Triple, "where the field of clouds starts", (c, v) => c with { CloudsPosition = v } },
        { "leftBorder", Kinds.Whole(-1000, 1000), "x where each line starts", (c, v) => c with { LeftBorder = v } },
        { "rightBorder", Kinds.Whole(-1000, 1000), "x where each line ends", (c, v) => c with { RightBorder = v } },
        { "linesCount", Kinds.Whole(0, 200), "number of lines", (c, v) => c with { LinesCount = v } },
        { "minLineOffset", Kinds.Number(0f, 500f), "least extra distance between lines", (c, v) => c with { MinLineOffset = v } },
        { "maxLineOffset", Kinds.Number(0f, 500f), "most extra distance between lines", (c, v) => c with { MaxLineOffset = v } },
        // A step back along x would let a line of clouds run on for ever.
        { "inLineMinOffset", Kinds.Pair.Must(v => v.X >= 0f, v => $"x {Kinds.Format(v.X)} is below 0: a line of clouds would never end", "x at least 0"),
            "least extra step (x, z) between clouds of a line", (c, v) => c with { InLineMinOffset = v } },
        { "inLineMaxOffset", Kinds.Pair, "most extra step (x, z) between clouds of a line", (c, v) => c with { InLineMaxOffset = v } },
        { "size", Kinds.TripleOf(1f, 1000f), "size of one cloud", (c, v) => c with { CloudSize = v } },
        { "colors", Kinds.ListOf(Kinds.Colour, minCount: 1), "the clouds' colours, picked at random", (c, v) => c with { CloudColors = v } },
    };

    /// <summary>
    /// The least "every" of 1 keeps BuildSkyClouds moving forward by at least 0.6 a cloud.
    /// </summary>
    private static readonly DataShape<SceneryConfig> Sky = new("clouds in the sky beside the course")
    {
        { "count", Kinds.Whole(0, 500), "how many", (c, v) => c with { SkyClouds = v } },
        { "height", Kinds.Pair.Ordered(), "least and most height", (c, v) => c with { SkyHeight = v } },
        { "side", Kinds.Pair.Ordered(), "least and most distance from the course line, either side", (c, v) => c with { SkySide = v } },
        { "every", Kinds.Number(1f, 1000f), "distance along the course between two", (c, v) => c with { SkyEvery = v } },
        { "scale", Kinds.PairOf(0f, 100f).Ordered(), "least and most size, times a sea cloud's", (c, v) => c with { SkyScale = v } },
    };

    private static readonly DataShape<SceneryConfig> Pinwheels = new("pinwheels beside the course")
    {
        { "every", Kinds.Number(5f, 1000f), "distance along the course between two", (c, v) => c with { PinwheelEvery = v } },
        { "side", Kinds.Number(0f, 100f), "distance from the course line, sides taken in turn", (c, v) => c with { PinwheelSide = v } },
        { "speed", Kinds.Number(-2000f, 2000f), "how fast they spin, degrees per second", (c, v) => c with { PinwheelSpeed = v } },
        { "colors", Kinds.ListOf(Kinds.Colour, minCount: 1), "their colours, taken in turn", (c, v) => c with { PinwheelColors = v } },
    };

    private static readonly DataShape<SceneryConfig> Blimp = new("the blimp in the sky")
    {
        { "position", Kinds.Triple, "where it starts", (c, v) => c with { BlimpPosition = v } },
        { "euler", Kinds.Triple, "its turn, degrees", (c, v) => c with { BlimpEuler = v } },
        { "speed", Kinds.Number(-100f, 100f), "how fast it glides along its own x axis", (c, v) => c with { BlimpSpeed = v } },
        { "color", Kinds.Colour, "its colour", (c, v) => c with { BlimpColor = v } },
    };

    private static readonly DataShape<SceneryConfig> Stars = new("the star field high above the course, following the runner")
    {
        { "height", Kinds.Number(0f, 1000f), "its height", (c, v) => c with { StarsHeight = v } },
        { "count", Kinds.Whole(0, 1000), "how many stars", (c, v) => c with { StarsCount = v } },
        { "spread", Kinds.Triple, "how far the stars spread from its centre", (c, v) => c with { StarsSpread = v } },
        { "color", Kinds.Colour, "the stars' colour", (c, v) => c with { StarsColor = v } },
    };

    private static readonly DataShape<SceneryConfig> Twinkles = new("twinkling stars on the screen")
    {
        { "count", Kinds.Whole(0, 100), "how many", (c, v) => c with { Twinkles = v } },
    };

    /// <summary>
    /// Must stay below the six section shapes: static fields are initialised in textual order, so a
    /// section declared later would still be null here. The sections write to one shared record, so
    /// each needs properties of its own.
    /// </summary>
    private static readonly DataShape<SceneryConfig> Shape = new("the scenery", () => new SceneryConfig())
    {
        { "clouds", Clouds },
        { "skyClouds", Sky },
        { "pinwheels", Pinwheels },
        { "blimp", Blimp },
        { "stars", Stars },
        { "twinkles", Twinkles },
    };

    /// <summary>
    /// Wraps the same Shape that Read uses, so the schema and the reader can't drift apart. It must
    /// stay below Shape for the same reason of initialisation order.
    /// </summary>
    public static readonly DataFile Schema = new("config/scenery.json", "The scenery: clouds, pinwheels, the blimp and the stars.", Kinds.Object(Shape));

    public static SceneryConfig Read(AssetFile f) => Shape.Read(f.Root);
}

/// <summary>Dresses the scene: a sea of clouds below the course, clouds and a blimp in the sky, pinwheels by the course, a star field up high.</summary>
public sealed class SceneryBuilder(GameAssets assets)
{
    private readonly SceneryConfig _cfg = assets.Scenery;

    public void Build(Transform runner, float courseLength)
    {
        var root = Obj("Scenery").transform;
        BuildCloudSea(root);
        BuildSkyClouds(root, courseLength);
        BuildPinwheels(root, courseLength);
        BuildBlimp(root);
        BuildStarField(root, runner);
    }

    /// <summary>
    /// Makes one material per colour in list order, so index 0 is the first colour listed. The glow
    /// follows the colour: a channel of 0.5 emits 0.09.
    /// </summary>
    private List<Material> CloudMaterials()
        => _cfg.CloudColors.Select((c, i) => new Material($"Cloud {i}", c) { glossiness = 0f, rim = 0.45f, emission = c * 0.18f }).ToList();

    /// <summary>
    /// Needs at least one material. The puffs are children of the scaled body, so their numbers are
    /// fractions of the cloud's size: with a CloudSize of (10, 4, 6) the first puff sits 3.2 along
    /// x and is 6 wide.
    /// </summary>
    private GameObject CloudTemplate(List<Material> materials)
    {
        var t = GameObject.CreateTemplate("Cloud");
        t.transform.localScale = _cfg.CloudSize;
        Draw(t, Mesh.Sphere, materials[0]);
        t.AddComponent<MaterialRandomizer>().materials = materials;
        // The randomizer tints the body; the puffs stay the first colour, a soft highlight.
        Shape("Puff", t.transform, Mesh.Sphere, materials[0], new Vector3(0.32f, 0.25f, 0.1f), new Vector3(0.6f, 0.9f, 0.7f));
        Shape("Puff", t.transform, Mesh.Sphere, materials[0], new Vector3(-0.3f, 0.18f, -0.1f), new Vector3(0.55f, 0.8f, 0.65f));
        return t;
    }

    /// <summary>
    /// Places no cloud itself; it only passes the borders, offsets and template to the generator.
    /// The course length plays no part, so a longer course may need a larger linesCount.
    /// </summary>
    private void BuildCloudSea(Transform root)
    {
        var materials = CloudMaterials();
        var sea = Obj("CloudSea", root, _cfg.CloudsPosition);
        var generator = sea.AddComponent<CloudsGenerator>();
        generator.leftBorder = _cfg.LeftBorder;
        generator.rightBorder = _cfg.RightBorder;
        generator.linesCount = _cfg.LinesCount;
        generator.minLineOffset = _cfg.MinLineOffset;
        generator.maxLineOffset = _cfg.MaxLineOffset;
        generator.inLineMinOffset = _cfg.InLineMinOffset;
        generator.inLineMaxOffset = _cfg.InLineMaxOffset;
        generator.cloudPrefub = CloudTemplate(materials);
    }

    private void BuildSkyClouds(Transform root, float courseLength)
    {
        var template = CloudTemplate(CloudMaterials());
        var sky = Obj("SkyClouds", root);
        var z = 0f;
        // Stops at the count or at 120 past the course's end, whichever comes first. z is tested
        // before it grows, so the last cloud can land beyond the limit: for a course of 300 and a
        // step of 10, a z of 419 still allows a cloud at up to 433.
        for (var i = 0; i < _cfg.SkyClouds && z < courseLength + 120f; i++)
        {
            // Stepping before placing keeps the first cloud off z 0. A SkyEvery of 10 gives gaps
            // of 6 to 14.
            z += _cfg.SkyEvery * Random.Range(0.6f, 1.4f);
            // The configured distance carries no side; this sign does. A range of 30 to 60 becomes
            // -60 to -30 on the negative side.
            var side = Random.Range(0, 2) == 0 ? -1f : 1f;
            var p = new Vector3(side * Random.Range(_cfg.SkySide.X, _cfg.SkySide.Y), Random.Range(_cfg.SkyHeight.X, _cfg.SkyHeight.Y), z);
            var cloud = Object.Instantiate(template, sky.transform);
            cloud.transform.localPosition = p;
            // Replaces the template's scale. One factor for the three axes keeps the cloud's
            // proportions: 2 turns (10, 4, 6) into (20, 8, 12).
            cloud.transform.localScale = _cfg.CloudSize * Random.Range(_cfg.SkyScale.X, _cfg.SkyScale.Y);
            var drift = cloud.AddComponent<PlaneMovement>();
            drift.speed = Random.Range(-0.4f, 0.4f);
        }
    }

    private void BuildPinwheels(Transform root, float courseLength)
    {
        var post = Mat("Post", Color.FromHex("#F4F1EA"), 0.2f, 0.2f);
        var group = Obj("Pinwheels", root);
        var n = 0;
        // The first stands at 20 and none at or past the course's end: a length of 100 and a
        // spacing of 30 give 20, 50 and 80. A course of 20 or less gets none. n counts the wheels
        // and drives both side and colours.
        for (var z = 20f; z < courseLength; z += _cfg.PinwheelEvery, n++)
        {
            var side = n % 2 == 0 ? -1f : 1f;
            // The parts below are placed relative to this base at y -8, so the wheel's 11.2 comes
            // out at 3.2 in the group.
            var stand = Obj("Pinwheel", group.transform, new Vector3(side * _cfg.PinwheelSide, -8f, z));
            Shape("Post", stand.transform, Mesh.Cylinder, post, new Vector3(0f, 5.5f, 0f), new Vector3(0.18f, 5.5f, 0.18f));
            var wheel = Obj("Wheel", stand.transform, new Vector3(0f, 11.2f, -0.25f));
            var spin = wheel.AddComponent<Spinner>();
            // The axis flips with the side, so wheels on opposite sides turn in opposite senses at
            // the same configured speed.
            spin.axis = new Vector3(0f, 0f, side);
            spin.degreesPerSecond = _cfg.PinwheelSpeed;
            spin.reach = 1.8f;
            for (var blade = 0; blade < 4; blade++)
            {
                // Adding n shifts the colours by one from wheel to wheel. With three colours, the
                // second wheel (n = 1) takes entries 1, 2, 0, 1.
                var color = _cfg.PinwheelColors[(blade + n) % _cfg.PinwheelColors.Count];
                // The offset is turned by the quarter only, while the blade's own turn adds 20
                // degrees, so it leans about its own centre: blade 1 sits at 90 degrees and is
                // turned by 110.
                Shape("Blade", wheel.transform, Mesh.Cube, Mat("Blade", color, 0.4f, 0.3f), Rotation.Rotate(Rotation.AngleAxis(blade * 90f, Vector3.UnitZ), new Vector3(0f, 0.9f, 0f)),
                    new Vector3(0.7f, 1.8f, 0.06f), new Vector3(0f, 0f, blade * 90f + 20f));
            }
            Shape("Hub", wheel.transform, Mesh.Sphere, post, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f));
        }
    }

    private void BuildBlimp(Transform root)
    {
        var blimp = Obj("Blimp", root, _cfg.BlimpPosition);
        // Turns the parent, so the parts below keep plain local positions and follow the blimp's
        // heading.
        blimp.transform.eulerAngles = _cfg.BlimpEuler;
        var body = Mat("Blimp", _cfg.BlimpColor, 0.7f, 0.35f);
        var white = Mat("BlimpStripe", Color.white, 0.5f, 0.3f);
        Shape("Envelope", blimp.transform, Mesh.Sphere, body, Vector3.Zero, new Vector3(14f, 4.6f, 4.6f));
        // Shorter than the envelope but slightly thicker, so it breaks the surface only around the
        // middle, as a band about 2.4 wide. At 4.6 thick or less it would vanish inside.
        Shape("Stripe", blimp.transform, Mesh.Sphere, white, Vector3.Zero, new Vector3(9f, 4.7f, 4.7f));
        Shape("Gondola", blimp.transform, Mesh.Cube, white, new Vector3(0.5f, -2.7f, 0f), new Vector3(3f, 0.9f, 1.2f));
        foreach (var y in new[] { -1f, 1f })
            Shape("Fin", blimp.transform, Mesh.Cube, body, new Vector3(-6.3f, y * 1.6f, 0f), new Vector3(1.8f, 1.6f, 0.15f));
        blimp.AddComponent<PlaneMovement>().speed = _cfg.BlimpSpeed;
    }

    private void BuildStarField(Transform root, Transform runner)
    {
        var field = Obj("StarField", root, new Vector3(0f, _cfg.StarsHeight, 0f));
        var follow = field.AddComponent<StarsFollowThePlayer>();
        // The same height as the field's starting position; change the two together.
        follow.Y = _cfg.StarsHeight;
        follow.Player = runner.gameObject;
        // One material shared by the whole field, so a change to it recolours the stars together.
        var material = new Material("Star", _cfg.StarsColor) { unlit = true, emission = _cfg.StarsColor };
        for (var i = 0; i < _cfg.StarsCount; i++)
        {
            var s = _cfg.StarsSpread;
            var p = new Vector3(Random.Range(-s.X, s.X), Random.Range(-s.Y, s.Y), Random.Range(-s.Z, s.Z));
            // Random size and starting angle, with a random speed below, keep the stars from
            // looking alike or turning in step. As children of the field they move along with it.
            var star = Shape("Star", field.transform, Meshes.Star, material, p, Vector3.One * Random.Range(0.8f, 1.8f), new Vector3(0f, 0f, Random.Range(0f, 72f)));
            var spin = star.gameObject.AddComponent<RotateObject>();
            spin.rotateSpeed = Random.Range(10f, 40f);
        }
    }
}
