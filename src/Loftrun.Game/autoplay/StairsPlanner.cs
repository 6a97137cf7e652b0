using DefaultNamespace;

/// <summary>
/// Plans the finish: which step to fly for (the chest when the balloons reach the ceiling, else the
/// highest step they lift the runner over), when to take off so the climb clears the lower steps,
/// and when to let go over the step.
/// </summary>
internal sealed class StairsPlanner(CourseMap map, PlanClock clock)
{
    /// <summary>The latest take-off for the staircase, before its first step.</summary>
    private const float TakeOffBefore = 9f;

    /// <summary>From how far before the first step the player looks for a take-off that clears the lower steps.</summary>
    private const float Approach = 45f;

    /// <summary>Seconds ahead the simulated climb follows the runner before giving up on it.</summary>
    private const float Horizon = 16f;

    private StairStep? _target;
    private float _stuckZ;
    private double _stuckSince;

    /// <summary>The runner is near the staircase (or past the finish line): hops give way to the finish.</summary>
    public bool Near { get; private set; }

    /// <summary>The runner let go over its step: no second take-off.</summary>
    public bool LetGo { get; private set; }

    /// <summary>Waits for a take-off: near the steps and not yet let go.</summary>
    public bool Ahead => Near && !LetGo && map.StepCount > 0;

    /// <summary>A new course: nothing planned yet.</summary>
    public void Reset()
    {
        Near = false;
        LetGo = false;
        _target = null;
    }

    /// <summary>Notes the runner at <paramref name="p"/> coming near the staircase.</summary>
    public void Notice(Vector3 p)
    {
        if (Near) return;
        if (p.Z >= map.FinishZ - 2f || map.StepCount > 0 && p.Z >= map.Step(0).ZMin - Approach)
        {
            Near = true;
            LetGo = false;
        }
    }

    /// <summary>
    /// Takes off with every balloon for the best step it can reach: as soon as the climb, rising
    /// while balloons join, stays clear of the lower steps (touching one ends the run there), or at
    /// the last moment before the first step when no take-off does. Null while it looks again only
    /// a moment later.
    /// </summary>
    public AutoDecision? TakeOff(double now, in RunnerNow runner)
    {
        if (!runner.OnGround) return AutoDecision.StairsApproach;
        var p = runner.Position;
        var lifting = Math.Min(runner.Reserve, runner.MostLifting);
        var reach = MathF.Min(HighestTarget(p.Y, lifting, runner.UpSpeed, runner.Period), BalloonsBag.MaxHeight);
        var target = TargetFor(reach);
        if (target == null) return AutoDecision.StairsWalk;
        var first = map.Step(0);
        var lastChance = p.Z >= first.ZMin - TakeOffBefore;
        if (!lastChance && !clock.Due(now)) return null;
        clock.Mark(now);
        if (!lastChance && map.BalloonAheadBefore(p.Z, first.ZMin)) return AutoDecision.StairsPickUpFirst;
        if (!lastChance && !ClimbClears(runner, lifting, MathF.Min(reach, target.Top + 0.5f), target.ZMin)) return AutoDecision.StairsApproach;
        _target = target;
        _stuckZ = p.Z;
        _stuckSince = now;
        return AutoDecision.FlyFor(target.Number, target.Chest);
    }

    /// <summary>The step to fly for with balloons that reach <paramref name="reach"/>: the chest at the ceiling, else the highest step they lift the runner over.</summary>
    public StairStep? TargetFor(float reach)
    {
        StairStep? target = null;
        var count = map.StepCount;
        if (reach >= BalloonsBag.MaxHeight - 0.01f)
            for (var i = 0; i < count; i++)
                if (map.Step(i).Chest)
                {
                    target = map.Step(i);
                    break;
                }
        if (target == null)
            for (var i = 0; i < count; i++)
            {
                var s = map.Step(i);
                if (!s.Chest && s.Top + 0.6f <= reach && (target == null || s.Top > target.Top)) target = s;
            }
        return target;
    }

    /// <summary>
    /// Holds on until the runner is over its step, or lets go when a face holds it at its full
    /// height. A let-go is <see cref="DecisionKind.StairsLetGoOver"/>; null while it holds on as it was.
    /// </summary>
    public AutoDecision? Fly(double now, in RunnerNow runner)
    {
        var p = runner.Position;
        var target = _target;
        if (target == null || target.Chest) return AutoDecision.StairsUpToChest;
        // Moving on? A face in the way holds the runner; letting go makes it land on the step below instead.
        if (p.Z - _stuckZ > 0.05f)
        {
            _stuckZ = p.Z;
            _stuckSince = now;
        }
        var stuck = now - _stuckSince > 0.35;
        var landingZ = p.Z + MathF.Max(0f, p.Y - target.Top);
        var overTarget = p.Y >= target.Top + 0.3f && landingZ >= target.ZMin + 0.7f;
        var reachedHeight = runner.Flying && MathF.Abs(p.Y - runner.TargetHeight) < 0.05f && runner.Balloons == runner.Lifting;
        if (overTarget || stuck && reachedHeight || !runner.Flying && runner.Lifting == 0)
        {
            LetGo = true;
            return AutoDecision.LetGoOver(target.Number);
        }
        return null;
    }

    /// <summary>
    /// Follows a take-off from where the runner stands holding on while every balloon joins: true
    /// when it rises to <paramref name="height"/> before <paramref name="targetZ"/> without touching a
    /// step or anything that hurts on the way.
    /// </summary>
    private bool ClimbClears(in RunnerNow runner, int balloons, float height, float targetZ)
    {
        var dt = MathF.Max(runner.Frame, 1f / 120f);
        var stairsStart = map.Step(0).ZMin - CourseMap.RunnerHalfDepth;
        var z = runner.Position.Z;
        var y = runner.Position.Y;
        var joined = 1;
        var aim = y + BalloonsBag.LiftPerBalloon;
        var frames = (int)(Horizon / dt);
        for (var f = 0; f < frames; f++)
        {
            var elapsed = f * dt;
            if (f > 0 && joined < balloons && elapsed >= joined * runner.Period)
            {
                joined++;
                aim = y + BalloonsBag.LiftPerBalloon * joined;
            }
            var boost = z >= map.FinishZ ? FinishPoint.Boost : runner.Boost;
            var z0 = z;
            var y0 = y;
            z += runner.Speed * boost * dt;
            y = MathF.Min(Mathf.MoveTowards(y, aim, runner.UpSpeed * dt), BalloonsBag.MaxHeight);
            if (map.Hits(z0, y0, z, y, flying: true)) return false;
            if (y >= height - 0.01f) return z <= targetZ + 0.5f;
            if (z > targetZ) return false;
            if (z + CourseMap.RunnerHalfDepth < stairsStart) continue;
            var under = MathF.Max(map.GroundAt(z - CourseMap.RunnerHalfDepth), MathF.Max(map.GroundAt(z), map.GroundAt(z + CourseMap.RunnerHalfDepth)));
            if (y < under + 0.4f) return false;
        }
        return false;
    }

    /// <summary>
    /// The height a runner starting at <paramref name="y"/> aims for at the end of one long hold:
    /// each balloon adds its lift to the height the runner has risen to when it joins.
    /// </summary>
    public static float HighestTarget(float y, int balloons, float upSpeed, float period)
    {
        if (balloons <= 0) return y;
        return y + upSpeed * period * (balloons - 1) + BalloonsBag.LiftPerBalloon * balloons;
    }
}

/// <summary>When the player last weighed a plan: waits and take-offs are weighed again every sixtieth of a second, however short the frames.</summary>
internal sealed class PlanClock
{
    public const double Every = 1.0 / 60.0;

    private double _last = double.MinValue;

    public bool Due(double now) => !(now - _last < Every);

    public void Mark(double now) => _last = now;
}
