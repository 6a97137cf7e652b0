/// <summary>
/// Plays the gate course through the same input as a person: it clicks the start panel, then swipes
/// with quick drags of the pointer, to the lane and into the formation of the next gate its balloons will meet, and
/// to the lane of a pickup just ahead; on the results it clicks the button. Decisions are made in game
/// seconds, so they do not hang on the frame length.
/// </summary>
public sealed class GateAutoPlayer
{
    /// <summary>How long the player looks at a screen before pressing its button.</summary>
    public const float ScreenDelaySeconds = 0.75f;

    /// <summary>Half the height of one level, for telling which level a gate or pickup stands on.</summary>
    private const float LevelTolerance = 0.5f;

    /// <summary>How far a swipe drags, as a share of the shorter screen side.</summary>
    public const float DragFraction = 0.15f;

    private Vector2 _dragTo;
    private bool _dragging;
    private bool _pointerDown;
    private Vector2 _pointerAt;
    private float _screenSince = -1f;
    private UIMenu? _screen;

    // The decisions' texts, made once.
    private const string ToPickup = "to the pickup";
    private const string ToGate = "to the gate";
    private const string ToPickupReshaping = ToPickup + ", reshape";
    private const string ToGateReshaping = ToGate + ", reshape";

    /// <summary>What the player decided in the last frame, for reports and tests.</summary>
    public string LastDecision { get; private set; } = "";

    public void Sample(InputState state)
    {
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        // Every press lasts one frame, and the next frame is left empty so the next press counts.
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
            _pointerDown = true;
            _pointerAt = _dragTo;
            return;
        }
        state.SetButton(0, false);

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

    private void Play(InputState state, PlayerController player)
    {
        var data = GameManager.Instance.dataInstaller;
        var p = player.transform.position;
        // Where the balloons will be once a running rise or sink is over.
        var level = player.balloonIndex + 1;
        var holderY = player.startHeight + data.HeightsYOffset * level;

        var gate = NextGate(p.Z, holderY);
        var pickup = NextPickup(p.Z, holderY);
        float laneX;
        if (pickup != null && (gate == null || pickup.transform.position.Z < gate.transform.position.Z) && !player.IsFull)
        {
            laneX = pickup.transform.position.X;
            LastDecision = ToPickup;
        }
        else if (gate != null && player.balloonIndex > 0)
        {
            laneX = gate.transform.position.X;
            LastDecision = ToGate;
        }
        else
        {
            LastDecision = "run";
            return;
        }

        if (MathF.Abs(laneX - p.X) > data.RoadsXOffset / 2f && !player.isSwiped)
        {
            Swipe(state, laneX < p.X ? SwipeDirection.Left : SwipeDirection.Right);
            return;
        }
        if (gate == null || player.balloonIndex == 0) return;
        var controller = BalloonsController.Instance;
        if (gate.IsFormCurrent(controller.CurrentForm) || controller.isSwiped) return;
        var want = gate.IsFormCurrent(BalloonsForm.TOP) ? BalloonsForm.TOP : gate.IsFormCurrent(BalloonsForm.BOTTOM) ? BalloonsForm.BOTTOM : BalloonsForm.MIDDLE;
        Swipe(state, want > controller.CurrentForm ? SwipeDirection.Up : SwipeDirection.Down);
        LastDecision = LastDecision == ToPickup ? ToPickupReshaping : ToGateReshaping;
    }

    /// <summary>The nearest gate ahead, still to be checked, at the height the balloons will have.</summary>
    private static GateGenerator? NextGate(float z, float y)
    {
        GateGenerator? best = null;
        foreach (var gate in GateCourseIndex.Gates)
        {
            var g = gate.transform.position;
            if (g.Z < z + 0.5f || MathF.Abs(g.Y - y) > LevelTolerance) continue;
            if (best == null || g.Z < best.transform.position.Z) best = gate;
        }
        return best;
    }

    private static BalloonTrigger? NextPickup(float z, float y)
    {
        BalloonTrigger? best = null;
        foreach (var pickup in GateCourseIndex.Pickups)
        {
            var b = pickup.transform.position;
            if (b.Z < z + 0.5f || MathF.Abs(b.Y - y) > LevelTolerance) continue;
            if (best == null || b.Z < best.transform.position.Z) best = pickup;
        }
        return best;
    }

    private void Swipe(InputState state, SwipeDirection direction)
    {
        var from = state.MousePosition;
        _dragTo = from + SwipeDetector.UnitOf(direction) * (DragFraction * MathF.Min(Screen.width, Screen.height));
        state.SetButton(0, true);
        _dragging = true;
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
