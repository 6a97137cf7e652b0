using DefaultNamespace;

/// <summary>
/// Plans a hop over the hazard ahead: the fewest balloons that clear, held for how long, and when to
/// press. It follows the runner's own motion rules forward on the <see cref="CourseMap"/> to see
/// which take-offs clear, and waits rather than spend more balloons now when fewer will clear a little later.
/// </summary>
internal sealed class HopPlanner(CourseMap map)
{
    /// <summary>The most balloons a hop spends.</summary>
    public const int MostBalloons = 3;

    /// <summary>Seconds a hop may wait and still be safe before the player keeps waiting for it.</summary>
    private const float WaitMargin = 0.07f;

    /// <summary>Seconds between the later take-offs the player weighs against hopping now.</summary>
    private const float LaterStep = 0.08f;

    /// <summary>The longest stretch of safe take-off moments the player looks ahead through.</summary>
    private const float MaxWindow = 0.6f;

    /// <summary>Seconds ahead the simulated hop follows the runner before giving up on it.</summary>
    private const float Horizon = 8f;

    private readonly RunUpTrack _runUp = new(map);
    private readonly FlightTrack _rise = new(map);

    // The moments that clear with this many balloons opened at this time: the take-off waits for their middle.
    private int _windowBalloons;
    private double _windowOpenedAt;

    /// <summary>Forgets the moments that clear: nothing is ahead to hop.</summary>
    public void CloseWindow() => _windowBalloons = 0;

    /// <summary>
    /// Decides what the runner does at <paramref name="now"/> about <paramref name="danger"/>: a hop
    /// (let go <paramref name="release"/> seconds after the press), a wait, or no hop that clears.
    /// </summary>
    public AutoDecision Plan(double now, in RunnerNow runner, CourseBox danger, out float release)
    {
        var p = runner.Position;
        var hop = new Hop(runner.Speed * runner.Boost, runner.UpSpeed, runner.Period, runner.Frame, danger.ZMax);
        var maxBalloons = Math.Min(runner.Reserve, MostBalloons);
        var wait = MathF.Max(WaitMargin, 1.5f * hop.Frame);
        var untilDanger = MathF.Max(0f, (danger.ZMin - p.Z) / hop.Speed);
        // A block before the hazard is climbed first, slowly: a hop from its top may need fewer balloons.
        var climb = map.GroundAt(danger.ZMin) - p.Y;
        if (climb > 0.3f) untilDanger += climb / (hop.Up * 0.25f);
        for (var balloons = 1; balloons <= maxBalloons; balloons++)
        {
            for (var hold = 0; hold < Hop.HoldChoices; hold++)
            {
                release = hop.ReleaseAfter(balloons, hold);
                if (!Safe(p, 0f, release, hop))
                {
                    if (SafeLater(p, release, hop, wait, untilDanger)) return AutoDecision.WaitForHop(balloons);
                    continue;
                }
                // Take off in the middle of the moments that clear: room both before and after the landing.
                if (_windowBalloons != balloons)
                {
                    _windowBalloons = balloons;
                    _windowOpenedAt = now;
                }
                var stillSafe = StillSafeFor(p, release, hop, wait);
                if (now - _windowOpenedAt < stillSafe && !map.ThreatWithin(p, hop.Speed, wait + 0.1f)) return AutoDecision.WaitInWindow;
                _windowBalloons = 0;
                return AutoDecision.Hop(balloons);
            }
        }
        release = 0f;
        return AutoDecision.NoSafeHop;
    }

    /// <summary>For how many seconds of running on the hop stays safe, counted in steps from <paramref name="first"/>.</summary>
    private float StillSafeFor(Vector3 p, float release, Hop hop, float first)
    {
        var safeFor = 0f;
        for (var delay = first; delay <= MaxWindow; delay += LaterStep)
        {
            if (!Safe(p, delay, release, hop)) break;
            safeFor = delay;
        }
        return safeFor;
    }

    /// <summary>Does the hop become safe if the runner runs on a while first (up to reaching the hazard)?</summary>
    private bool SafeLater(Vector3 p, float release, Hop hop, float from, float until)
    {
        for (var delay = from; delay <= until; delay += LaterStep)
            if (Safe(p, delay, release, hop)) return true;
        return false;
    }

    /// <summary>
    /// Runs the runner's own motion rules forward frame by frame: run for <paramref name="delay"/>
    /// seconds, press, let go <paramref name="release"/> seconds later (a balloon joins each time a
    /// period of holding has passed), fall; safe when nothing dangerous is touched and it lands past
    /// the hazard with room to run before the next one.
    /// </summary>
    public bool Safe(Vector3 start, float delay, float release, Hop hop)
    {
        // Finer than a frame of 1/120 s changes nothing a margin does not already cover.
        var dt = MathF.Max(hop.Frame, 1f / 120f);
        if (!_runUp.RunOn(start, delay, hop, dt, out var z, out var y)) return false;

        var balloons = 1;
        var target = y + BalloonsBag.LiftPerBalloon;
        var frames = (int)(Horizon / dt);
        // What a frame moves by is the same every frame of the hop: worked out once.
        var runStep = hop.Speed * dt;
        var riseStep = hop.Up * dt;
        var fallStep = hop.Up * 1.5f * dt;
        var first = 0;
        // The rise is shared by every hold weighed from this take-off: kept, it is flown once.
        var flyingFrames = 0;
        while (flyingFrames < frames && flyingFrames * dt < release) flyingFrames++;
        if (flyingFrames >= frames) return false;
        if (_rise.Fly(z, y, hop, dt, flyingFrames, out var riseZ, out var riseY, out var kept))
        {
            z = riseZ;
            y = riseY;
            first = flyingFrames;
        }
        else if (kept) return false;
        for (var f = first; f < frames; f++)
        {
            var elapsed = f * dt;
            var flying = elapsed < release;
            var z0 = z;
            var y0 = y;
            if (flying)
            {
                if (f > 0 && elapsed >= balloons * hop.Period)
                {
                    balloons++;
                    target = y + BalloonsBag.LiftPerBalloon * balloons;
                }
                var blocked = map.GroundAt(z + CourseMap.RunnerHalfDepth) > y + 0.05f;
                if (!blocked) z += runStep;
                y = Mathf.MoveTowards(y, target, riseStep);
            }
            else
            {
                var ground = map.GroundAt(z);
                if (y - fallStep <= ground)
                {
                    y = ground;
                    return z >= hop.PassZ + CourseMap.RunnerHalfDepth + CourseMap.HazardMargin && !map.Hits(z0, y0, z, y, flying: false) && map.RoomToRun(z);
                }
                y -= fallStep;
                z += fallStep;
            }
            if (map.Hits(z0, y0, z, y, flying)) return false;
        }
        return false;
    }
}
