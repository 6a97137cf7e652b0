/// <summary>What the automatic player of the gate course chose to do in a frame.</summary>
public enum GateDecision : byte
{
    /// <summary>Nothing decided yet.</summary>
    None,

    /// <summary>Runs on in its lane and formation.</summary>
    Run,

    /// <summary>Swipes a lane over, towards a balloon pickup.</summary>
    ToPickup,

    /// <summary>Swipes a lane over, towards the gate its balloons meet next.</summary>
    ToGate,

    /// <summary>Swipes to the formation the next gate lets through.</summary>
    Reshape,
}

/// <summary>
/// Plays the gate course through the same input as a person: it clicks the start panel, then swipes
/// with quick drags of the pointer, to the lane and into the formation of each gate its balloons will
/// meet and to the lane of a pickup on their way; on the results it clicks the button.
/// A drag is pressed in one frame and let go in the next, and a lane swipe moves the player only from
/// the frame after that, so the player plans by the distance it runs meanwhile: it reshapes for the first
/// gate beyond this frame's run, steers for the first gate or pickup beyond two frames' run, and frees
/// its pointer for a lane swipe the next frame calls for. Waits are in game seconds, so it plays the
/// same course at any frame length.
/// </summary>
public sealed class GateAutoPlayer
{
    /// <summary>How long the player looks at a screen before pressing its button.</summary>
    public const float ScreenDelaySeconds = 0.75f;

    /// <summary>How far a swipe drags, as a share of the shorter screen side.</summary>
    public const float DragFraction = 0.15f;

    /// <summary>How many of the next gates and pickups the player plans for.</summary>
    private const int PlanLength = 4;

    private Vector2 _dragTo;
    private bool _dragging;
    private bool _pointerDown;
    private Vector2 _pointerAt;
    private float _screenSince = -1f;
    private UIMenu? _screen;

    // The last swipe let go, and when; once taken, until when its lock holds the next of its kind.
    private SwipeKind _released;
    private double _releasedAt;
    private long _laneLockEnds;
    private long _formLockEnds;

    private enum SwipeKind { None, Lane, Form }

    /// <summary>One thing ahead the balloons will meet: a gate (with the balloons it is met with) or a pickup.</summary>
    private struct Step
    {
        public float Z;
        public int Lane;
        public GateGenerator? Gate;
        public int Balloons;
    }

    private readonly Step[] _plan = new Step[PlanLength];
    private int _planCount;

    /// <summary>What the player decided last, kept until it decides anew.</summary>
    public GateDecision Decision { get; private set; }

    /// <summary>What the player decided last, in words, for reports and tests.</summary>
    public string LastDecision => Decision switch
    {
        GateDecision.ToPickup => "to the pickup",
        GateDecision.ToGate => "to the gate",
        GateDecision.Reshape => "reshape",
        GateDecision.Run => "run",
        _ => "",
    };

    public void Sample(InputState state)
    {
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        // A click lasts one frame, and the next frame is left empty so the next press counts.
        if (_pointerDown)
        {
            state.MousePosition = _pointerAt;
            state.SetButton(0, false);
            _pointerDown = false;
            return;
        }
        // A swipe: pressed in one frame, let go further along in the next.
        if (_dragging)
        {
            state.MousePosition = _dragTo;
            state.SetButton(0, false);
            _dragging = false;
            _releasedAt = Time.timeAsDouble;
            return;
        }
        state.SetButton(0, false);
        NoteTakenSwipe();

        var panel = MainUI.Instance.IsAlive() ? MainUI.Instance.currentPanel : null;
        if (panel is GateResultsMenu or GateStartMenu)
        {
            if (!ReferenceEquals(panel, _screen))
            {
                _screen = panel;
                _screenSince = Time.time;
            }
            if (Time.time - _screenSince < ScreenDelaySeconds) return;
            var target = panel is GateResultsMenu
                ? panel.transform.Find("ContinueButton")
                : panel.transform.Find("TapToStart");
            if (target != null) Click(state, (RectTransform)target);
            _screenSince = float.MaxValue;
            return;
        }
        _screen = null;

        var player = PlayerController.Instance;
        if (!player.IsAlive() || !player.isCanMove) return;
        Play(state, player);
    }

    /// <summary>The swipe let go last frame was taken if its lock is on now: the next of its kind waits for the lock.</summary>
    private void NoteTakenSwipe()
    {
        var kind = _released;
        _released = SwipeKind.None;
        if (kind == SwipeKind.Lane && PlayerController.Instance.IsAlive() && PlayerController.Instance.isSwiped)
            _laneLockEnds = Ticks(_releasedAt) + Ticks(PlayerController.SwipeLockSeconds);
        if (kind == SwipeKind.Form && BalloonsController.Instance.IsAlive() && BalloonsController.Instance.isSwiped)
            _formLockEnds = Ticks(_releasedAt) + Ticks(BalloonsController.SwipeLockSeconds);
    }

    private void Play(InputState state, PlayerController player)
    {
        var data = GameManager.Instance.dataInstaller;
        var r = data.RoadsXOffset;
        var holderZ = player.Holder.position.Z;
        // How far the player runs in one frame: a drag pressed now is let go after one, and the lane
        // move it starts shows after two.
        var run = data.MoveSpeed * Time.deltaTime;
        MakePlan(player, data, holderZ);

        var now = Ticks(Time.timeAsDouble);
        var next = Ticks(Time.timeAsDouble + Time.deltaTime);
        var lane = LaneOf(player.transform.position.X, r);
        var controller = BalloonsController.Instance;

        // The lane for what comes after the next two frames' run, once the lane lock is over by the release.
        var steer = StepAfter(holderZ + 2f * run, lanes: true);
        if (steer >= 0 && _plan[steer].Lane != lane && LaneFree(player, now))
        {
            Swipe(state, _plan[steer].Lane < lane ? SwipeDirection.Left : SwipeDirection.Right, SwipeKind.Lane);
            Decision = _plan[steer].Gate == null ? GateDecision.ToPickup : GateDecision.ToGate;
            return;
        }

        // The formation for the first gate past this frame's run.
        var shapeFor = StepAfter(holderZ + run, lanes: false);
        var want = shapeFor >= 0 ? Wanted(_plan[shapeFor].Gate!, controller.CurrentForm) : controller.CurrentForm;
        if (want != controller.CurrentForm && (!controller.isSwiped || now >= _formLockEnds))
        {
            // A lane swipe due next frame goes first unless this gate comes before the one after.
            var steerNext = StepAfter(holderZ + 3f * run, lanes: true);
            var laneNext = steerNext >= 0 && _plan[steerNext].Lane != lane && LaneFree(player, next);
            if (!laneNext || _plan[shapeFor].Z <= holderZ + 3f * run)
            {
                Swipe(state, want > controller.CurrentForm ? SwipeDirection.Up : SwipeDirection.Down, SwipeKind.Form);
                Decision = GateDecision.Reshape;
                return;
            }
        }
        Decision = GateDecision.Run;
    }

    private bool LaneFree(PlayerController player, long at) => !player.isSwiped || at >= _laneLockEnds;

    /// <summary>
    /// The next gates and pickups the balloons will meet, nearest first: a pickup on their level before
    /// the next gate is taken and lifts them a level, so the gates after it are those of the level above.
    /// </summary>
    private void MakePlan(PlayerController player, DataInstaller data, float holderZ)
    {
        var tolerance = data.HeightsYOffset / 2f;
        var y = player.SettledHolderHeight;
        var balloons = player.ActiveCount;
        var most = player.balloons.Count;
        var from = holderZ;
        _planCount = 0;
        while (_planCount < PlanLength)
        {
            var gate = CourseSweep.NextGate(from, float.MaxValue, y, tolerance);
            var pickup = balloons < most ? NextPickup(from, y, tolerance) : null;
            ref var step = ref _plan[_planCount];
            if (pickup != null && (gate == null || pickup.transform.position.Z < gate.transform.position.Z))
            {
                var p = pickup.transform.position;
                step = new Step { Z = p.Z, Lane = LaneOf(p.X, data.RoadsXOffset), Balloons = balloons };
                balloons++;
                y += data.HeightsYOffset;
                from = p.Z;
            }
            else if (gate != null)
            {
                var g = gate.transform.position;
                step = new Step { Z = g.Z, Lane = LaneOf(g.X, data.RoadsXOffset), Gate = gate, Balloons = balloons };
                from = g.Z;
            }
            else break;
            _planCount++;
        }
    }

    /// <summary>
    /// The first step of the plan beyond <paramref name="z"/> that asks for a lane (a pickup, or a gate met
    /// with balloons) or, when <paramref name="lanes"/> is false, for a formation; -1 when none does.
    /// </summary>
    private int StepAfter(float z, bool lanes)
    {
        for (var i = 0; i < _planCount; i++)
        {
            ref var step = ref _plan[i];
            if (step.Z <= z) continue;
            if (step.Gate == null)
            {
                if (lanes) return i;
                continue;
            }
            if (step.Balloons > 0) return i;
        }
        return -1;
    }

    /// <summary>A formation <paramref name="gate"/> lets through, <paramref name="current"/> when it does.</summary>
    private static BalloonsForm Wanted(GateGenerator gate, BalloonsForm current)
    {
        if (gate.IsFormCurrent(current)) return current;
        return gate.IsFormCurrent(BalloonsForm.TOP) ? BalloonsForm.TOP : gate.IsFormCurrent(BalloonsForm.BOTTOM) ? BalloonsForm.BOTTOM : BalloonsForm.MIDDLE;
    }

    private static int LaneOf(float x, float r) => r > 0f ? (int)MathF.Round(x / r) : 0;

    /// <summary>The nearest pickup past <paramref name="z"/> on the level at height <paramref name="y"/>, in any lane.</summary>
    private static BalloonTrigger? NextPickup(float z, float y, float tolerance)
    {
        BalloonTrigger? best = null;
        var pickups = GateCourseIndex.Pickups;
        for (var i = 0; i < pickups.Count; i++)
        {
            var b = pickups[i].transform.position;
            if (b.Z <= z || MathF.Abs(b.Y - y) >= tolerance) continue;
            if (best == null || b.Z < best.transform.position.Z) best = pickups[i];
        }
        return best;
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    private void Swipe(InputState state, SwipeDirection direction, SwipeKind kind)
    {
        var from = state.MousePosition;
        _dragTo = from + SwipeDetector.UnitOf(direction) * (DragFraction * MathF.Min(Screen.width, Screen.height));
        state.SetButton(0, true);
        _dragging = true;
        _released = kind;
    }

    private void Click(InputState state, RectTransform target)
    {
        var canvas = target.root.GetComponent<Canvas>();
        _pointerAt = target.canvasRect.center * (canvas?.scaleFactor ?? 1f);
        state.MousePosition = _pointerAt;
        state.SetButton(0, true);
        _pointerDown = true;
    }
}
