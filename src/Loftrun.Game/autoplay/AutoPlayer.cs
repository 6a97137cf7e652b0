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
    private readonly CourseMap _map = new();
    private readonly CourseReader _reader = new();
    private readonly PlanClock _clock = new();
    private readonly HopPlanner _hops;
    private readonly StairsPlanner _stairs;
    private readonly PointerHand _hand = new();
    private readonly GateAutoPlayer _gates = new();
    private int _courseLoad = -1;

    // Whether the last look at the hop ahead said to wait: it is looked at again only a moment later.
    private bool _waiting;

    // What the held press is for: the climb at the finish (let go over the step) or a hop (let go on time).
    private bool _flyingForStairs;

    private double _endScreenSince = -1;
    private double _startSince = -1;
    private GameObject? _startWidget;

    public AutoPlayer()
    {
        _hops = new HopPlanner(_map);
        _stairs = new StairsPlanner(_map, _clock);
    }

    /// <summary>Seconds the player waits on a screen before pressing its button, as a person would.</summary>
    public float ScreenDelay { get; set; } = 0.75f;

    /// <summary>What the player decided last, kept until it decides anew.</summary>
    public AutoDecision Decision { get; private set; }

    /// <summary>What the player decided last, in words, for reports and tests.</summary>
    public string LastDecision => Decision.Text;

    /// <summary>The player of the gate course, which takes over on that course.</summary>
    public GateAutoPlayer Gates => _gates;

    public void Sample(InputState state, int frame)
    {
        _reader.Prepare();
        if (GateRun.Current != null)
        {
            _gates.Sample(state);
            return;
        }
        PointerHand.Rest(state);
        // With the lift set to toggle it taps to lift and taps to let go, as such a player must.
        if (!_hand.Held) _hand.Toggle = Assists.LiftToggle;
        _hand.BeginSample(state);
        if (_hand.FinishClick(state)) return;

        if (!MainUI.Instance.IsAlive() || !GameController.Instance.IsAlive())
        {
            _hand.Release(state);
            return;
        }
        var now = Time.timeAsDouble;
        if (OnScreen(state, now)) return;
        if (GameController.Instance.GameEnded)
        {
            _hand.Release(state);
            return;
        }

        var runner = Character.Instance;
        if (_courseLoad != SceneManager.loadCount) ReadCourse(runner.transform.position.Z);
        Play(state, now, RunnerNow.Of(runner, InputController.Instance.longTapTreasHold, FrameLength()));
    }

    /// <summary>On the end screen or before the start: presses the screen's button after a look, as a person would.</summary>
    private bool OnScreen(InputState state, double now)
    {
        if (MainUI.Instance.currentPanel is EndGameMenu end && end.gameObject.activeInHierarchy)
        {
            _hand.Release(state);
            if (_endScreenSince < 0) _endScreenSince = now;
            if (now - _endScreenSince >= ScreenDelay)
            {
                var button = end.NextLevelPanel.transform.Find("ContinueButton");
                if (button != null) _hand.Click(state, CentreOf((RectTransform)button));
            }
            return true;
        }
        _endScreenSince = -1;

        if (!GameController.Instance.GameStarted)
        {
            _hand.Release(state);
            var widget = StartWidget();
            if (widget == null) return true;
            if (_startSince < 0) _startSince = now;
            if (now - _startSince >= ScreenDelay / 2f)
                _hand.Click(state, CentreOf((RectTransform)widget.transform) + new Vector2(0f, -Screen.height * 0.2f));
            return true;
        }
        _startSince = -1;
        return false;
    }

    private void ReadCourse(float runnerZ)
    {
        _courseLoad = SceneManager.loadCount;
        _reader.Read(_map, runnerZ);
        _stairs.Reset();
        _flyingForStairs = false;
        _hand.Forget();
    }

    private void Play(InputState state, double now, in RunnerNow runner)
    {
        var p = runner.Position;
        _stairs.Notice(p);

        if (_hand.Held)
        {
            if (_flyingForStairs) FlyOverStairs(state, now, runner);
            else if (_hand.Due(now)) _hand.Release(state);
            else _hand.Keep(state);
            return;
        }
        if (runner.Reserve == 0 || !runner.CanLift || runner.Damaged || !runner.OnGround && !runner.InObstacle)
        {
            Decision = _stairs.Near ? AutoDecision.StairsWalk : AutoDecision.Run;
            return;
        }
        if (_map.FirstDangerAhead(p) is { } danger)
        {
            if (_waiting && !_clock.Due(now)) return;
            _clock.Mark(now);
            Decision = _hops.Plan(now, runner, danger, out var release);
            _waiting = Decision.Waits;
            if (Decision.Kind == DecisionKind.Hop)
            {
                _flyingForStairs = false;
                _hand.PressFor(state, now, release);
            }
            return;
        }
        _hops.CloseWindow();
        _waiting = false;
        if (!_stairs.Ahead)
        {
            Decision = AutoDecision.Run;
            return;
        }
        if (_stairs.TakeOff(now, runner) is not { } takeOff) return;
        Decision = takeOff;
        if (takeOff.Kind == DecisionKind.StairsFlyFor)
        {
            _flyingForStairs = true;
            _hand.Press(state);
        }
    }

    private void FlyOverStairs(InputState state, double now, in RunnerNow runner)
    {
        _hand.Keep(state);
        if (_stairs.Fly(now, runner) is not { } flight) return;
        Decision = flight;
        if (flight.Kind == DecisionKind.StairsLetGoOver) _hand.Release(state);
    }

    /// <summary>The length of the frame being played, in seconds.</summary>
    private static float FrameLength()
    {
        var dt = Time.deltaTime;
        return dt > 1e-4f ? dt : 1f / 60f;
    }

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
}
