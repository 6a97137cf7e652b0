namespace Loftrun.Game.Tests.autoplay;

/// <summary>Small courses laid straight into a <see cref="CourseMap"/>, and the runner on them, for the planners' tests.</summary>
internal static class PlannerFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// A course of flat ground at height 0 with the given hazards, the runner at <paramref name="runnerZ"/>;
    /// <paramref name="add"/> adds other pieces (no-fly zones, steps, pickups), <paramref name="lay"/> raises ground once it is laid.
    /// </summary>
    public static CourseMap Flat(float runnerZ, CourseBox[] hazards, Action<CourseMap>? add = null, Action<CourseMap>? lay = null, float finishZ = 400f)
    {
        var map = new CourseMap();
        map.Clear();
        foreach (var h in hazards) map.AddHazard(h);
        add?.Invoke(map);
        map.Seal(finishZ, runnerZ);
        map.SetGround(float.NegativeInfinity, float.PositiveInfinity, 0f);
        lay?.Invoke(map);
        return map;
    }

    public const float FinishZ = 100f;
    public const float FirstStepZ = 110f;
    public const int StepCount = 10;
    private const float StepSpacing = 3.5f;

    public static float StepStart(int number) => FirstStepZ + (number - 1) * StepSpacing;

    public static float StepTop(int number) => number * StepSpacing - 0.7f;

    /// <summary>
    /// The finish line at <see cref="FinishZ"/> and ten numbered steps from <see cref="FirstStepZ"/>, each
    /// 3.5 further and higher, with (or without) the chest on the last; <paramref name="hazards"/> and
    /// <paramref name="pickups"/> (as z, y) on the flat before them.
    /// </summary>
    public static CourseMap Staircase(CourseBox[]? hazards = null, Vector2[]? pickups = null, bool chest = true) =>
        Flat(0f, hazards ?? [], add: m =>
        {
            for (var n = 1; n <= StepCount; n++) m.AddStep(StepStart(n), StepStart(n + 1), StepTop(n), n, false);
            if (chest) m.AddStep(StepStart(StepCount), StepStart(StepCount + 1), StepTop(StepCount) + 1.78f, StepCount, true);
            foreach (var p in pickups ?? []) m.AddPickup(p.X, p.Y);
        }, lay: m =>
        {
            for (var n = 1; n <= StepCount; n++) m.SetGround(StepStart(n), StepStart(n + 1), StepTop(n));
        }, finishZ: FinishZ);

    /// <summary>A hazard standing on the ground: from <paramref name="z"/> along <paramref name="length"/>, <paramref name="height"/> tall.</summary>
    public static CourseBox Hazard(float z, float length, float height, float y = 0f) => new(z, z + length, y, y + height);

    /// <summary>The shipped runner standing on the ground at (<paramref name="z"/>, <paramref name="y"/>) with balloons on its back.</summary>
    public static RunnerNow Standing(float z, int reserve, float y = 0f)
    {
        var config = TestGame.Assets.Runner;
        return new RunnerNow
        {
            Position = new Vector3(0f, y, z),
            Speed = config.Speed,
            Boost = 1f,
            UpSpeed = config.UpSpeed,
            Period = config.LongTapTreasHold,
            Frame = Frame,
            Balloons = reserve,
            MostLifting = config.BalloonOffsets.Count,
            CanLift = true,
            OnGround = true,
        };
    }

    /// <summary>
    /// Runs the runner on along flat ground from <paramref name="startZ"/>, asking the hop planner
    /// every frame about the first hazard ahead, until it hops or the runner reaches
    /// <paramref name="untilZ"/>: the decisions it made on the way, the last with where it was made.
    /// </summary>
    public static (List<AutoDecision> Decisions, float Z, float Release) RunToHop(CourseMap map, float startZ, float untilZ, int reserve)
    {
        var planner = new HopPlanner(map);
        var decisions = new List<AutoDecision>();
        var now = 5.0;
        var z = startZ;
        while (z < untilZ)
        {
            var runner = Standing(z, reserve);
            if (map.FirstDangerAhead(runner.Position) is { } danger)
            {
                var decision = planner.Plan(now, runner, danger, out var release);
                decisions.Add(decision);
                if (decision.Kind == DecisionKind.Hop) return (decisions, z, release);
            }
            else planner.CloseWindow();
            z += runner.Speed * Frame;
            now += Frame;
        }
        return (decisions, z, 0f);
    }
}
