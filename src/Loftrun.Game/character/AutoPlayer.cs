using DefaultNamespace;

/// <summary>
/// Plays the balloon course through the same pointer input as a person: it presses the start
/// widget, reads what lies ahead (ground, blocks, hazards, no-fly zones, the staircase), hops over
/// hazards with as few balloons as will do, flies as high as its balloons allow at the staircase and
/// lets go over the best step it can reach, then presses the continue button. Every decision is
/// made in game seconds, so it plays the same at any frame rate. On the gate course
/// <see cref="GateAutoPlayer"/> plays instead.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private const float Resolution = 0.25f;
    private const float RunnerHalfDepth = 0.4f;
    private const float RunnerHeight = 1.85f;
    private const float BunchLow = 2.0f;
    private const float BunchHigh = 4.4f;
    private const float LookAhead = 18f;
    private const int MaxGroundSamples = (int)((LevelReader.MaxCourseLength + 500f) / Resolution);

    /// <summary>Room kept around hazards: the physics notices contacts only at its own steps.</summary>
    private const float HazardMargin = 0.15f;

    /// <summary>Ground to run on between a landing and the next hazard a unit tall, enough to hop again.</summary>
    private const float RunUp = 2.4f;

    /// <summary>Seconds a hop may wait and still be safe before the player keeps waiting for it.</summary>
    private const float WaitMargin = 0.07f;

    /// <summary>Seconds between the later take-offs the player weighs against hopping now.</summary>
    private const float LaterStep = 0.08f;

    /// <summary>Seconds between two looks at a hop the player is waiting for.</summary>
    private const double PlanEvery = 1.0 / 60.0;

    /// <summary>The longest stretch of safe take-off moments the player looks ahead through.</summary>
    private const float MaxWindow = 0.6f;

    /// <summary>Seconds ahead the simulated hop follows the runner before giving up on it.</summary>
    private const float Horizon = 8f;

    /// <summary>The latest take-off for the staircase, before its first step.</summary>
    private const float StairsTakeOff = 9f;

    /// <summary>From how far before the first step the player looks for a take-off that clears the lower steps.</summary>
    private const float StairsApproach = 45f;

    // Room for a long level's pieces, made with the player so reading a course grows nothing.
    private const int PieceCapacity = 512;
    private readonly ZOrderedBoxes _hazards = new(PieceCapacity);
    private readonly ZOrderedBoxes _noFly = new(64);
    private readonly List<Step> _steps = new(64);

    /// <summary>Balloon pickups as (z, y).</summary>
    private readonly List<Vector2> _pickups = new(PieceCapacity);
    // Room for the longest course there can be, so reading one allocates nothing.
    private readonly float[] _ground = new float[MaxGroundSamples];
    private int _groundCount;

    // The run-up shared by the delays weighed for one hop: positions and clock after each step.
    private Vector3 _runUpStart = new(float.NaN);
    private Hop _runUpHop;
    private int _runUpCourse = -1;
    private int _runUpSteps;
    private int _runUpHitAt = int.MaxValue;
    // Room for a run-up of several seconds at the finest step, so weighing a hop grows nothing mid-run.
    private float[] _runUpZ = new float[1024];
    private float[] _runUpY = new float[1024];
    private float[] _runUpT = new float[1024];
    private float _groundStart;
    private float _finishZ;
    private int _courseLoad = -1;

    // Reused while the course is read.
    private readonly List<DeathTrigger> _foundHazards = new(PieceCapacity);
    private readonly List<BalloonDestroer> _foundZones = new(64);
    private readonly List<FinishTrigger> _foundSteps = new(64);
    private readonly List<GameObject> _foundPickups = new(PieceCapacity);
    private readonly List<Collider> _foundColliders = new(8);
    private readonly List<Step> _stepPool = MakeSteps(64);
    private readonly Comparison<Step> _byStart = static (a, b) => a.ZMin.CompareTo(b.ZMin);

    private static List<Step> MakeSteps(int count)
    {
        var steps = new List<Step>(count);
        for (var i = 0; i < count; i++) steps.Add(new Step());
        return steps;
    }

    private bool _held;
    private bool _waiting;
    private double _plannedAt = double.MinValue;
    private int _windowBalloons;
    private double _windowOpenedAt;
    private double _releaseAt;
    private bool _uiClickDown;
    private Vector2 _uiPressAt;
    private double _endScreenSince = -1;
    private double _startSince = -1;
    private bool _staircase;
    private bool _letGoOnStairs;
    private bool _flyingForStairs;
    private Step? _targetStep;
    private float _stuckZ;
    private double _stuckSince;

    /// <summary>A finish step (or the chest) as read from the course; kept and reused by the next read.</summary>
    private sealed class Step
    {
        public float ZMin;
        public float ZMax;
        public float Top;
        public int Number;
        public bool Chest;
    }

    // The decisions' texts, made with the player so that deciding makes no new text: by balloon count
    // (a hop takes one to three) and by step number.
    private const int NamedSteps = 64;
    private readonly string[] _waitForHop = ["", "wait for a hop x1", "wait for a hop x2", "wait for a hop x3"];
    private readonly string[] _hopWith = ["", "hop x1", "hop x2", "hop x3"];
    private readonly string[] _flyForStep = Numbered("stairs: fly for step ");
    private readonly string[] _letGoOver = Numbered("stairs: let go over step ");

    private static string[] Numbered(string prefix)
    {
        var texts = new string[NamedSteps];
        for (var i = 0; i < texts.Length; i++) texts[i] = prefix + i;
        return texts;
    }

    private string FlyFor(Step step) => step.Chest ? "stairs: fly for the chest" : Named(_flyForStep, "stairs: fly for step ", step.Number);

    private string LetGoOver(Step step) => Named(_letGoOver, "stairs: let go over step ", step.Number);

    private static string Named(string[] named, string prefix, int number) => number >= 0 && number < named.Length ? named[number] : prefix + number;

    /// <summary>Seconds the player waits on a screen before pressing its button, as a person would.</summary>
    public float ScreenDelay { get; set; } = 0.75f;

    /// <summary>What the player decided in the last frame, for reports and tests.</summary>
    public string LastDecision { get; private set; } = "";

    private readonly GateAutoPlayer _gates = new();

    /// <summary>The player of the gate course, which takes over on that course.</summary>
    public GateAutoPlayer Gates => _gates;

    public void Sample(InputState state, int frame)
    {
        if (!_knowsWalkable)
        {
            _walkableMask = LayerMask.GetMask(SceneKit.WalkableLayerName);
            _knowsWalkable = true;
        }
        if (GateRun.Current != null)
        {
            _gates.Sample(state);
            return;
        }
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        var now = Time.timeAsDouble;

        // A click on a screen button: down in one sample, up at the same place in the next.
        if (_uiClickDown)
        {
            state.MousePosition = _uiPressAt;
            state.SetButton(0, false);
            _uiClickDown = false;
            return;
        }

        if (!MainUI.Instance.IsAlive() || !GameController.Instance.IsAlive())
        {
            Release(state);
            return;
        }
        var game = GameController.Instance;
        var panel = MainUI.Instance.currentPanel;

        if (panel is EndGameMenu end && end.gameObject.activeInHierarchy)
        {
            Release(state);
            if (_endScreenSince < 0) _endScreenSince = now;
            if (now - _endScreenSince >= ScreenDelay)
            {
                var button = end.NextLevelPanel.transform.Find("ContinueButton");
                if (button != null) ClickAt(state, (RectTransform)button);
            }
            return;
        }
        _endScreenSince = -1;

        if (!game.GameStarted)
        {
            Release(state);
            var widget = StartWidget();
            if (widget == null) return;
            if (_startSince < 0) _startSince = now;
            if (now - _startSince >= ScreenDelay / 2f)
                ClickAt(state, (RectTransform)widget.transform, CentreOf((RectTransform)widget.transform) + new Vector2(0f, -Screen.height * 0.2f));
            return;
        }
        _startSince = -1;

        if (game.GameEnded)
        {
            Release(state);
            return;
        }

        if (_courseLoad != SceneManager.loadCount) ReadCourse();
        Play(state, now);
    }

    private void Play(InputState state, double now)
    {
        var runner = Character.Instance;
        var bag = runner.balloonsBag;
        var p = runner.transform.position;
        var reserve = bag.NumberOfTotalBalloons - bag.NumberOfActivatedBalloons;

        if (!_staircase && (p.Z >= _finishZ - 2f || _steps.Count > 0 && p.Z >= _steps[0].ZMin - StairsApproach))
        {
            _staircase = true;
            _letGoOnStairs = false;
        }

        if (_held)
        {
            if (_flyingForStairs) FlyOverStairs(state, now, runner, bag);
            else if (now >= _releaseAt) Release(state);
            else state.SetButton(0, true);
            return;
        }
        if (reserve == 0 || !bag.EnabledToActiveBalloon || runner.GetFlag(Character.State.IS_DAMAGING)
            || !runner.GetFlag(Character.State.ON_GROUND) && !runner.GetFlag(Character.State.IN_OBSTACLE))
        {
            LastDecision = _staircase ? "stairs: walk" : "run";
            return;
        }
        if (FirstDangerAhead(p) is not { } danger) _windowBalloons = 0;
        else
        {
            // Waiting is weighed again every sixtieth of a second, however short the frames.
            if (_waiting && now - _plannedAt < PlanEvery) return;
            _plannedAt = now;
            HopOver(state, now, runner, p, reserve, danger);
            _waiting = LastDecision.StartsWith("wait", StringComparison.Ordinal);
            return;
        }
        _waiting = false;
        if (_staircase && !_letGoOnStairs && _steps.Count > 0) TakeOffForStairs(state, now, runner, bag, p, reserve);
        else LastDecision = "run";
    }

    private void HopOver(InputState state, double now, Character runner, Vector3 p, int reserve, CourseBox danger)
    {
        // Hop with the fewest balloons that clears, as late as is still safe; wait rather than spend
        // more balloons now when fewer will clear a little later.
        var hop = new Hop(runner.speed * runner.boost, runner.upSpeed, InputController.Instance.longTapTreasHold, FrameLength(), danger.ZMax);
        var maxBalloons = Math.Min(reserve, 3);
        var wait = MathF.Max(WaitMargin, 1.5f * hop.Frame);
        var untilDanger = MathF.Max(0f, (danger.ZMin - p.Z) / hop.Speed);
        // A block before the hazard is climbed first, slowly: a hop from its top may need fewer balloons.
        var climb = GroundAt(danger.ZMin) - p.Y;
        if (climb > 0.3f) untilDanger += climb / (hop.Up * 0.25f);
        for (var balloons = 1; balloons <= maxBalloons; balloons++)
        {
            for (var hold = 0; hold < Hop.HoldChoices; hold++)
            {
                var release = hop.ReleaseAfter(balloons, hold);
                if (!Safe(p, 0f, release, hop))
                {
                    if (SafeLater(p, release, hop, wait, untilDanger))
                    {
                        LastDecision = _waitForHop[balloons];
                        return;
                    }
                    continue;
                }
                // Take off in the middle of the moments that clear: room both before and after the landing.
                if (_windowBalloons != balloons)
                {
                    _windowBalloons = balloons;
                    _windowOpenedAt = now;
                }
                var stillSafe = StillSafeFor(p, release, hop, wait);
                if (now - _windowOpenedAt < stillSafe && !ThreatWithin(p, hop.Speed, wait + 0.1f))
                {
                    LastDecision = "wait";
                    return;
                }
                _windowBalloons = 0;
                _held = true;
                _flyingForStairs = false;
                _releaseAt = now + release - 1e-6;
                state.SetButton(0, true);
                LastDecision = _hopWith[balloons];
                return;
            }
        }
        LastDecision = "no safe hop";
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
    /// Takes off with every balloon for the best step it can reach: as soon as the climb, rising
    /// while balloons join, stays clear of the lower steps (touching one ends the run there), or at
    /// the last moment before the first step when no take-off does.
    /// </summary>
    private void TakeOffForStairs(InputState state, double now, Character runner, BalloonsBag bag, Vector3 p, int reserve)
    {
        if (!runner.GetFlag(Character.State.ON_GROUND))
        {
            LastDecision = "stairs: approach";
            return;
        }
        var period = InputController.Instance.longTapTreasHold;
        var lifting = Math.Min(reserve, bag.balloonOffsets.Count);
        var reach = MathF.Min(HighestTarget(p.Y, lifting, runner.upSpeed, period), BalloonsBag.MaxHeight);
        Step? target = null;
        if (reach >= BalloonsBag.MaxHeight - 0.01f)
            foreach (var s in _steps)
                if (s.Chest)
                {
                    target = s;
                    break;
                }
        if (target == null)
            foreach (var s in _steps)
                if (!s.Chest && s.Top + 0.6f <= reach && (target == null || s.Top > target.Top)) target = s;
        if (target == null)
        {
            LastDecision = "stairs: walk";
            return;
        }
        var lastChance = p.Z >= _steps[0].ZMin - StairsTakeOff;
        // The climb is weighed again every sixtieth of a second, however short the frames.
        if (!lastChance && now - _plannedAt < PlanEvery) return;
        _plannedAt = now;
        if (!lastChance && BalloonAheadBefore(p.Z, _steps[0].ZMin))
        {
            LastDecision = "stairs: pick up balloons first";
            return;
        }
        if (!lastChance && !ClimbClearsStairs(p, runner, lifting, period, MathF.Min(reach, target.Top + 0.5f), target.ZMin))
        {
            LastDecision = "stairs: approach";
            return;
        }
        _targetStep = target;
        _held = true;
        _flyingForStairs = true;
        _stuckZ = p.Z;
        _stuckSince = now;
        state.SetButton(0, true);
        LastDecision = FlyFor(target);
    }

    /// <summary>Holds on until the runner is over its step, or lets go when a face holds it at its full height.</summary>
    private void FlyOverStairs(InputState state, double now, Character runner, BalloonsBag bag)
    {
        var p = runner.transform.position;
        state.SetButton(0, true);
        var target = _targetStep;
        if (target == null || target.Chest)
        {
            LastDecision = "stairs: up to the chest";
            return;
        }
        // Moving on? A face in the way holds the runner; letting go makes it land on the step below instead.
        if (p.Z - _stuckZ > 0.05f)
        {
            _stuckZ = p.Z;
            _stuckSince = now;
        }
        var stuck = now - _stuckSince > 0.35;
        var landingZ = p.Z + MathF.Max(0f, p.Y - target.Top);
        var overTarget = p.Y >= target.Top + 0.3f && landingZ >= target.ZMin + 0.7f;
        var reachedHeight = runner.GetFlag(Character.State.FLYING) && MathF.Abs(p.Y - bag.TargetHeight) < 0.05f
                            && bag.NumberOfTotalBalloons == bag.NumberOfActivatedBalloons;
        if (overTarget || stuck && reachedHeight || !runner.GetFlag(Character.State.FLYING) && bag.NumberOfActivatedBalloons == 0)
        {
            Release(state);
            _letGoOnStairs = true;
            LastDecision = LetGoOver(target);
        }
    }

    /// <summary>A balloon the runner picks up by running on, between <paramref name="z"/> and <paramref name="end"/>.</summary>
    private bool BalloonAheadBefore(float z, float end)
    {
        foreach (var b in _pickups)
            if (b.X > z + 0.3f && b.X < end && b.Y < GroundAt(b.X) + RunnerHeight + 0.5f) return true;
        return false;
    }

    /// <summary>
    /// Follows a take-off from <paramref name="start"/> holding on while every balloon joins: true
    /// when the runner rises to <paramref name="height"/> before <paramref name="targetZ"/> without
    /// touching a step or anything that hurts on the way.
    /// </summary>
    private bool ClimbClearsStairs(Vector3 start, Character runner, int balloons, float period, float height, float targetZ)
    {
        var dt = MathF.Max(FrameLength(), 1f / 120f);
        var stairsStart = _steps[0].ZMin - RunnerHalfDepth;
        var z = start.Z;
        var y = start.Y;
        var joined = 1;
        var aim = y + BalloonsBag.LiftPerBalloon;
        var frames = (int)(Horizon * 2f / dt);
        for (var f = 0; f < frames; f++)
        {
            var elapsed = f * dt;
            if (f > 0 && joined < balloons && elapsed >= joined * period)
            {
                joined++;
                aim = y + BalloonsBag.LiftPerBalloon * joined;
            }
            var boost = z >= _finishZ ? FinishPoint.Boost : runner.boost;
            var z0 = z;
            var y0 = y;
            z += runner.speed * boost * dt;
            y = MathF.Min(Mathf.MoveTowards(y, aim, runner.upSpeed * dt), BalloonsBag.MaxHeight);
            if (Hits(z0, y0, z, y, flying: true)) return false;
            if (y >= height - 0.01f) return z <= targetZ + 0.5f;
            if (z > targetZ) return false;
            if (z + RunnerHalfDepth < stairsStart) continue;
            var under = MathF.Max(GroundAt(z - RunnerHalfDepth), MathF.Max(GroundAt(z), GroundAt(z + RunnerHalfDepth)));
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

    /// <summary>The length of the frame being played, in seconds.</summary>
    private static float FrameLength()
    {
        var dt = Time.deltaTime;
        return dt > 1e-4f ? dt : 1f / 60f;
    }

    /// <summary>The first hazard ahead the runner, running on as it is, would meet.</summary>
    private CourseBox? FirstDangerAhead(Vector3 p)
    {
        CourseBox? first = null;
        _hazards.Near(p.Z - RunnerHalfDepth, p.Z + LookAhead, out var from, out var end);
        for (var i = from; i < end; i++)
        {
            var h = _hazards[i];
            if (h.ZMax < p.Z - RunnerHalfDepth || h.ZMin > p.Z + LookAhead) continue;
            if (!InRunningPath(h, MathF.Max(h.ZMin, p.Z))) continue;
            if (first == null || h.ZMin < first.Value.ZMin) first = h;
        }
        return first;
    }

    private bool InRunningPath(CourseBox h, float z)
    {
        var ground = GroundAt(z);
        return h.YMin < ground + RunnerHeight && h.YMax > ground - 0.1f;
    }

    private bool ThreatWithin(Vector3 p, float speed, float seconds)
    {
        var reachZ = p.Z + speed * seconds + RunnerHalfDepth + 0.3f;
        _hazards.Near(p.Z, reachZ, out var from, out var end);
        for (var i = from; i < end; i++)
            if (_hazards[i].ZMin <= reachZ && _hazards[i].ZMax >= p.Z) return true;
        return false;
    }

    /// <summary>What a hop is made of: the runner's speeds, the balloon period, the frame length and the hazard to pass.</summary>
    private readonly record struct Hop(float Speed, float Up, float Period, float Frame, float PassZ)
    {
        public const int HoldChoices = 3;

        /// <summary>
        /// Seconds from the press to the release for <paramref name="balloons"/> balloons: the longest
        /// hold that the next balloon cannot join in (it joins at the first frame a period has passed),
        /// then two shorter ones for low hops under things.
        /// </summary>
        public float ReleaseAfter(int balloons, int choice)
        {
            var earliest = (balloons - 1) * Period + 0.01f;
            var latest = MathF.Max(earliest, balloons * Period - Frame - 0.01f);
            return choice switch
            {
                0 => latest,
                1 => earliest + (latest - earliest) * 0.5f,
                _ => earliest + MathF.Min(0.12f, (latest - earliest) * 0.25f),
            };
        }
    }

    /// <summary>
    /// Runs the runner's own motion rules forward frame by frame: run for <paramref name="delay"/>
    /// seconds, press, let go <paramref name="release"/> seconds later (a balloon joins each time a
    /// period of holding has passed), fall; safe when nothing dangerous is touched and it lands past
    /// the hazard with room to run before the next one.
    /// </summary>
    private bool Safe(Vector3 start, float delay, float release, Hop hop)
    {
        // Finer than a frame of 1/120 s changes nothing a margin does not already cover.
        var dt = MathF.Max(hop.Frame, 1f / 120f);
        if (!RunOnFirst(start, delay, hop, dt, out var z, out var y)) return false;

        var balloons = 1;
        var target = y + BalloonsBag.LiftPerBalloon;
        var frames = (int)(Horizon / dt);
        for (var f = 0; f < frames; f++)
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
                var blocked = GroundAt(z + RunnerHalfDepth) > y + 0.05f;
                if (!blocked) z += hop.Speed * dt;
                y = Mathf.MoveTowards(y, target, hop.Up * dt);
            }
            else
            {
                var step = hop.Up * 1.5f * dt;
                var ground = GroundAt(z);
                if (y - step <= ground)
                {
                    y = ground;
                    return z >= hop.PassZ + RunnerHalfDepth + HazardMargin && !Hits(z0, y0, z, y, flying: false) && RoomToRun(z);
                }
                y -= step;
                z += step;
            }
            if (Hits(z0, y0, z, y, flying)) return false;
        }
        return false;
    }

    /// <summary>
    /// Runs on from <paramref name="start"/> for <paramref name="delay"/> seconds in steps of
    /// <paramref name="dt"/>; false when something hurts on the way. The steps are kept, so the many
    /// delays weighed for one hop share one run instead of each running from the start again.
    /// </summary>
    private bool RunOnFirst(Vector3 start, float delay, Hop hop, float dt, out float z, out float y)
    {
        if (_runUpStart != start || !SameRunUp(_runUpHop, hop) || _runUpCourse != _courseLoad)
        {
            _runUpStart = start;
            _runUpHop = hop;
            _runUpCourse = _courseLoad;
            _runUpSteps = 0;
            _runUpHitAt = int.MaxValue;
            _runUpZ[0] = start.Z;
            _runUpY[0] = start.Y;
            _runUpT[0] = 0f;
        }
        // Steps are taken while the clock, added up step by step, is below the delay.
        var steps = 0;
        while (true)
        {
            if (steps == _runUpSteps)
            {
                if (!(_runUpT[steps] < delay)) break;
                if (_runUpHitAt <= steps) break;
                TakeRunUpStep(hop, dt);
            }
            if (!(_runUpT[steps] < delay)) break;
            steps++;
            if (steps >= _runUpHitAt)
            {
                z = y = 0f;
                return false;
            }
        }
        z = _runUpZ[steps];
        y = _runUpY[steps];
        return true;
    }

    // Field by field: the record's own equality goes through a comparer made on first use, which allocates.
    private static bool SameRunUp(Hop a, Hop b) =>
        a.Speed == b.Speed && a.Up == b.Up && a.Period == b.Period && a.Frame == b.Frame && a.PassZ == b.PassZ;

    private void TakeRunUpStep(Hop hop, float dt)
    {
        var i = _runUpSteps;
        if (i + 1 >= _runUpZ.Length)
        {
            Array.Resize(ref _runUpZ, _runUpZ.Length * 2);
            Array.Resize(ref _runUpY, _runUpY.Length * 2);
            Array.Resize(ref _runUpT, _runUpT.Length * 2);
        }
        var z = _runUpZ[i];
        var y = _runUpY[i];
        var ahead = GroundAt(z + RunnerHalfDepth);
        var z0 = z;
        var y0 = y;
        if (ahead > y + 0.25f) y += hop.Up * 0.25f * dt;
        else
        {
            z += hop.Speed * dt;
            y = MathF.Max(GroundAt(z), y - hop.Up * 1.5f * dt);
        }
        _runUpZ[i + 1] = z;
        _runUpY[i + 1] = y;
        _runUpT[i + 1] = _runUpT[i] + dt;
        _runUpSteps = i + 1;
        if (Hits(z0, y0, z, y, flying: false)) _runUpHitAt = i + 1;
    }

    /// <summary>No hazard in the running path just ahead of a landing at <paramref name="z"/>.</summary>
    private bool RoomToRun(float z)
    {
        _hazards.Near(z - RunnerHalfDepth - HazardMargin, z - RunnerHalfDepth - HazardMargin, out var from, out _);
        for (var i = from; i < _hazards.Count; i++)
        {
            var h = _hazards[i];
            if (h.ZMax < z - RunnerHalfDepth - HazardMargin) continue;
            // A taller hazard needs a longer run-up: the runner rises about as fast as it runs.
            var ground = GroundAt(MathF.Max(h.ZMin, z));
            var room = RunnerHalfDepth + RunUp + MathF.Max(0f, h.YMax - ground - 1f) * 1.2f;
            if (h.ZMin > z + room) continue;
            if (InRunningPath(h, MathF.Max(h.ZMin, z))) return false;
        }
        return true;
    }

    /// <summary>Does the runner, moving from (z0, y0) to (z1, y1) in one frame, touch anything that hurts?</summary>
    private bool Hits(float z0, float y0, float z1, float y1, bool flying)
    {
        var zMin = MathF.Min(z0, z1) - RunnerHalfDepth - HazardMargin;
        var zMax = MathF.Max(z0, z1) + RunnerHalfDepth + HazardMargin;
        var yMin = MathF.Min(y0, y1);
        var yMax = MathF.Max(y0, y1);
        _hazards.Near(zMin, zMax, out var from, out var end);
        for (var i = from; i < end; i++)
        {
            var h = _hazards[i];
            if (h.ZMax < zMin || h.ZMin > zMax) continue;
            if (h.YMin < yMax + RunnerHeight + HazardMargin && h.YMax > yMin - HazardMargin) return true;
            if (flying && h.YMin < yMax + BunchHigh && h.YMax > yMin + BunchLow) return true;
        }
        _noFly.Near(zMin, zMax, out from, out end);
        for (var i = from; i < end; i++)
        {
            var n = _noFly[i];
            if (n.ZMax < zMin || n.ZMin > zMax) continue;
            if (n.YMin < yMax + RunnerHeight + HazardMargin && n.YMax > yMin) return true;
        }
        return false;
    }

    private float GroundAt(float z)
    {
        if (_groundCount == 0) return 0f;
        var i = (int)MathF.Round((z - _groundStart) / Resolution);
        if (i < 0) i = 0;
        if (i >= _groundCount) i = _groundCount - 1;
        return _ground[i];
    }

    /// <summary>Reads the active level from the scene: surface heights along the course line, hazards, zones, steps.</summary>
    private void ReadCourse()
    {
        _courseLoad = SceneManager.loadCount;
        _hazards.Clear();
        _noFly.Clear();
        _steps.Clear();
        _pickups.Clear();
        _staircase = false;
        _letGoOnStairs = false;
        _flyingForStairs = false;
        _held = false;
        _targetStep = null;

        Object.FindObjectsOfType(_foundHazards);
        foreach (var hazard in _foundHazards)
        {
            hazard.gameObject.GetComponents(_foundColliders);
            foreach (var c in _foundColliders) _hazards.Add(BoxOf(c.bounds));
        }
        Object.FindObjectsOfType(_foundZones);
        foreach (var zone in _foundZones)
        {
            zone.gameObject.GetComponents(_foundColliders);
            foreach (var c in _foundColliders) _noFly.Add(BoxOf(c.bounds));
        }
        _hazards.Seal();
        _noFly.Seal();
        Object.FindObjectsOfType(_foundSteps);
        foreach (var trigger in _foundSteps)
        {
            var b = trigger.GetComponent<Collider>()!.bounds;
            if (_stepPool.Count == _steps.Count) _stepPool.Add(new Step());
            var step = _stepPool[_steps.Count];
            step.ZMin = b.min.Z;
            step.ZMax = b.max.Z;
            step.Top = b.min.Y;
            step.Number = trigger.FinishLevel;
            step.Chest = trigger.chest;
            _steps.Add(step);
        }
        _steps.Sort(_byStart);
        GameObject.FindGameObjectsWithTag("Balloon", _foundPickups);
        foreach (var pickup in _foundPickups)
            _pickups.Add(new Vector2(pickup.transform.position.Z, pickup.transform.position.Y));
        _foundHazards.Clear();
        _foundZones.Clear();
        _foundSteps.Clear();
        _foundPickups.Clear();
        _foundColliders.Clear();
        _finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? float.MaxValue;

        var end = _steps.Count > 0 ? _steps[^1].ZMax + 20f : _finishZ + 80f;
        _groundStart = Character.Instance.transform.position.Z - 10f;
        // A level is never longer than the reader allows: a scene without a finish must not ask for more.
        var count = Math.Clamp((int)((end - _groundStart) / Resolution), 1, MaxGroundSamples);
        _groundCount = count;
        var mask = _walkableMask;
        for (var i = 0; i < count; i++)
        {
            var z = _groundStart + i * Resolution;
            _ground[i] = Physics.Raycast(new Vector3(0f, 400f, z), -Vector3.UnitY, out var hit, 800f, mask) && hit.point.Y > -25f ? hit.point.Y : -30f;
        }
    }

    private int _walkableMask;
    private bool _knowsWalkable;

    private static CourseBox BoxOf(Bounds b) => new(b.min.Z, b.max.Z, b.min.Y, b.max.Y);

    private void Release(InputState state)
    {
        _held = false;
        state.SetButton(0, false);
    }

    private GameObject? _startWidget;

    /// <summary>The start widget on screen, looked up by name only until it is found (a look-up walks the whole scene).</summary>
    private GameObject? StartWidget()
    {
        if (_startWidget.IsAlive() && _startWidget!.activeInHierarchy && _startWidget.name == "TapToStartButton") return _startWidget;
        _startWidget = GameObject.Find("TapToStartButton");
        return _startWidget;
    }

    private static Vector2 CentreOf(RectTransform rt)
    {
        var canvas = rt.root.GetComponent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        return rt.canvasRect.center * scale;
    }

    private void ClickAt(InputState state, RectTransform target, Vector2? at = null)
    {
        _uiPressAt = at ?? CentreOf(target);
        state.MousePosition = _uiPressAt;
        state.SetButton(0, true);
        _uiClickDown = true;
    }
}
