/*
 * Assembles the scene objects of a gate race from the loaded game assets. Build first creates the
 * RivalRace and fills it with the player, rivals, row spacing and course length, then makes one
 * figure per rival and finally the start arch. The figures keep a reference to the race, so the
 * race has to exist before them. A rival's index ties everything together: it picks the configured
 * rival, its lane and, through RivalRunner, its standings record.
 */
using static SceneKit;

/// <summary>
/// Builds the race of the gate course: the supplier of standings, a running figure for every rival
/// beside the course, and the balloon that glides over the start along the trajectory mover's arc.
/// </summary>
public sealed class RaceBuilder(GameAssets assets)
{
    private readonly RivalsConfig _rivals = assets.Rivals;

    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public RivalRace Race { get; private set; } = null!;
    /// <summary>
    /// In the order of the configured rivals, so Runners[i] shows rival i; Build appends and does
    /// not clear.
    /// </summary>
    public List<RivalRunner> Runners { get; } = new();

    /// <summary>Builds the race; <paramref name="withGhost"/>, the player's ghost runs in the standings bar too.</summary>
    public void Build(Transform player, bool withGhost = false)
    {
        var data = assets.Data;
        Race = Obj("RivalRace").AddComponent<RivalRace>();
        Race.playerName = _rivals.PlayerName;
        Race.playerColor = _rivals.PlayerColor;
        // The order must be kept: rival i scores in players[i + 1], because the player's record
        // comes first.
        Race.rivals.AddRange(_rivals.Rivals);
        Race.player = player;
        // Rivals meet rows at multiples of this spacing, up to the course length: with spacing 20
        // and length 100, at 20, 40, 60, 80 and 100.
        Race.rowSpacing = data.GatesZOffset;
        Race.courseLength = data.LevelLength;

        var names = new List<string> { _rivals.PlayerName };
        foreach (var rival in _rivals.Rivals) names.Add(rival.Name);
        if (withGhost)
        {
            var c = _rivals.PlayerColor;
            // The ghost takes the player's colour with its alpha scaled, so alpha 1 and a
            // GhostAlpha of 0.4 give 0.4. It has to be set before the race starts, since StartRace
            // looks at it to choose which list the bar gets.
            Race.ghost = new PlayerUI(_rivals.GhostName, 0, c with { a = c.a * assets.Runner.GhostAlpha }, mainPlayer: false);
            names.Add(_rivals.GhostName);
        }
        StandingsTexts.Warm(names, LevelSpawner.MostRows(data));

        for (var i = 0; i < _rivals.Rivals.Count; i++) Runners.Add(BuildRunner(i, player));
        BuildStartArch();
    }

    private RivalRunner BuildRunner(int index, Transform player)
    {
        var rival = _rivals.Rivals[index];
        // Safe to index because RivalsConfig.Read rejects a file with fewer lanes than rivals.
        var lane = _rivals.RivalLanes[index];
        var go = Obj("Rival " + rival.Name, null, new Vector3(lane, 0f, player.position.Z));
        // Body sits between the moving root and the scaled figure. RunOn moves the root and a
        // stumble tilts Body, so the balloons lean with the figure but do not take on FigureScale.
        var body = Obj("Body", go.transform);
        var model = Obj("Figure", body.transform);
        model.transform.localScale = Vector3.One * assets.Gates.Look.FigureScale;
        var animator = model.AddComponent<Animator>();
        animator.controller = "runner";
        animator.runtimeController = assets.PosesOf("runner");
        var skeleton = RunnerBuilder.BuildSkeleton(model.transform, InColours(rival.Color));
        // Needs the finished skeleton, whose hand holds the strings.
        BuildBalloons(body.transform, skeleton.Hand, rival.Color);

        var runner = go.AddComponent<RivalRunner>();
        runner.race = Race;
        runner.rivalIndex = index;
        runner.player = player;
        runner.animator = animator;
        runner.body = body.transform;
        runner.lane = lane;
        // With 3 ahead and 5 per point, a rival leading by two points heads for 3 + 2 * 5 = 13 in
        // front of the player.
        runner.ahead = _rivals.Ahead;
        runner.leadPerPoint = _rivals.LeadPerPoint;
        // Used only once the race is finished; until then the pace comes from closing the gap to
        // PlaceZ.
        runner.runSpeed = assets.Data.MoveSpeed;
        return runner;
    }

    /// <summary>The runner's look with the rival's colour on the shirt.</summary>
    private RunnerConfig InColours(Color shirt) => new()
    {
        Skin = assets.Runner.Skin,
        Shirt = shirt,
        Trousers = assets.Runner.Trousers,
        Shoes = assets.Runner.Shoes,
        Hair = assets.Runner.Hair,
    };

    /// <summary>Three balloons in the rival's colour above its head, tied to its hand.</summary>
    private void BuildBalloons(Transform body, Transform hand, Color colour)
    {
        var look = assets.Gates.Look;
        var material = Mat("RivalBalloon", colour, 0.85f, 0.3f);
        var places = new[] { new Vector3(0f, 2.6f, 0f), new Vector3(-0.45f, 2.3f, 0.1f), new Vector3(0.45f, 2.35f, -0.1f) };
        for (var i = 0; i < places.Length; i++)
        {
            var go = Obj("Balloon" + i, body, places[i]);
            go.transform.localScale = Vector3.One * look.BalloonSize;
            Draw(go, Meshes.Balloon, material, shadow: true);
            var line = go.AddComponent<LineRenderer>();
            // World-space points keep the string's ends independent of the balloon's own position
            // and scale.
            line.useWorldSpace = true;
            line.startWidth = line.endWidth = 0.02f;
            line.startColor = line.endColor = new Color(0.95f, 0.95f, 0.95f, 0.9f);
            line.sharedMaterial = Mat("String", Color.white);
            var rope = go.AddComponent<GateRope>();
            rope.hand = hand;
            rope.line = line;
        }
    }

    private void BuildStartArch()
    {
        var arch = assets.StartArch;
        var go = Obj("StartArch");
        var trajectory = go.AddComponent<Trajectory>();
        var marker = GameObject.CreateTemplate("ArchMarker");
        Draw(marker, Mesh.Sphere, Mat("ArchMarker", Color.white));
        trajectory.TrajectoryObjectPrefab = marker;
        trajectory.Width = arch.Width;
        trajectory.Height = arch.Height;
        trajectory.Speed = arch.Speed;
        trajectory.Visible = arch.ShowMarkers;

        var glider = Obj("ArchBalloon");
        glider.transform.localScale = Vector3.One * arch.BalloonSize;
        Draw(glider, Meshes.Balloon, Mat("ArchBalloon", arch.Balloon, 0.9f, 0.35f), shadow: true);
        // The balloon starts hidden; the loop below holds the reference to it.
        glider.SetActive(false);
        var loop = go.AddComponent<TrajectoryLoop>();
        loop.trajectory = trajectory;
        loop.glider = glider;
        loop.pause = arch.Pause;
    }
}
