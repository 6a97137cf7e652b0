/// <summary>
/// Keeps the formation of the player's balloons: vertical swipes change it, and the active balloons
/// are moved to the formation's places, at once or smoothly over one second.
/// </summary>
public class BalloonsController : Behaviour
{
    /// <summary>How long an accepted swipe locks out the next one.</summary>
    public const float SwipeLockSeconds = 0.25f;

    /// <summary>How long a smooth move runs.</summary>
    public const float SmoothMoveSeconds = 1f;

    public static BalloonsController Instance { get; private set; } = null!;

    /// <summary>Entry k holds the places for k + 1 active balloons.</summary>
    public List<BalloonsFormInstaller> balloonsForms = new();

    public Action<SwipeDirection, Vector2>? swipeHandler;
    public BalloonsForm currentForm;
    public bool isSwiped;
    public List<IDisposable> timers = new();

    public List<BalloonsFormInstaller> BalloonsForms => balloonsForms;
    public BalloonsForm CurrentForm => currentForm;

    // The smooth moves and the swipe lock run where the scene's streams tick, through one stream made
    // with the scene; a move is kept for every balloon there can be, and used again by the next swipe.
    private FormationMove[] _moves = [];
    private readonly Countdown _swipeLock = new();

    /// <summary>One balloon's smooth move: it eases towards its place from the frame after the swipe until its second is over.</summary>
    private sealed class FormationMove : IDisposable
    {
        public Transform Balloon = null!;
        public Vector3 Point;
        public long Begun;
        public long Until;
        public bool Over = true;

        public void Dispose() => Over = true;
    }

    protected override void Awake()
    {
        Instance = this;
        var most = 0;
        foreach (var form in balloonsForms) most = Math.Max(most, Math.Max(form.BottomForm.Count, Math.Max(form.MiddleForm.Count, form.TopForm.Count)));
        _moves = new FormationMove[most];
        for (var i = 0; i < most; i++) _moves[i] = new FormationMove();
        timers.EnsureCapacity(most);
        FrameStream.EveryUpdate().Subscribe(OnFrame);
    }

    protected override void Start()
    {
        swipeHandler = OnSwipe;
        SwipeDetector.Swiped += swipeHandler;
    }

    protected override void OnDestroy() => SwipeDetector.Swiped -= swipeHandler;

    private void OnSwipe(SwipeDirection direction, Vector2 velocity)
    {
        if (isSwiped) return;
        var n = PlayerController.Instance.ActiveCount;
        BalloonsForm next;
        switch (direction)
        {
            case SwipeDirection.Up when currentForm == BalloonsForm.BOTTOM:
                next = n == 2 ? BalloonsForm.TOP : BalloonsForm.MIDDLE;
                break;
            case SwipeDirection.Up when currentForm == BalloonsForm.MIDDLE:
                next = BalloonsForm.TOP;
                break;
            case SwipeDirection.Down when currentForm == BalloonsForm.TOP:
                next = n == 2 ? BalloonsForm.BOTTOM : BalloonsForm.MIDDLE;
                break;
            case SwipeDirection.Down when currentForm == BalloonsForm.MIDDLE:
                next = BalloonsForm.BOTTOM;
                break;
            default:
                return;
        }
        // With no balloon the formation is only recorded, and the next swipe is taken at once.
        if (!RepositionBalloons(next, smooth: true)) return;
        GameSounds.Play(SoundCue.FormationSwipe);
        isSwiped = true;
        _swipeLock.Start(SwipeLockSeconds);
    }

    private void OnFrame(long frame)
    {
        while (_swipeLock.Due()) isSwiped = false;
        var now = Ticks(Time.timeAsDouble);
        for (var i = 0; i < timers.Count; i++)
        {
            if (timers[i] is not FormationMove move || move.Over || move.Begun >= frame) continue;
            // Its second is over before the frame's streams tick: the move ends without a last step.
            if (now >= move.Until)
            {
                move.Over = true;
                continue;
            }
            move.Balloon.localPosition = Vector3.Lerp(move.Balloon.localPosition, move.Point, MathF.Min(10f * Time.deltaTime, 1f));
        }
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    /// <summary>Stops any smooth move and puts the active balloons into the current formation at once.</summary>
    public void RepositionBalloons()
    {
        DisponseTimers();
        RepositionBalloons(currentForm, smooth: false);
    }

    /// <summary>Makes <paramref name="form"/> current and moves the balloons there; false when there was no balloon to move.</summary>
    private bool RepositionBalloons(BalloonsForm form, bool smooth)
    {
        DisponseTimers();
        currentForm = form;
        var player = PlayerController.Instance;
        var n = player.ActiveCount;
        if (n == 0) return false;
        var points = balloonsForms[n - 1].PointsOf(form);
        var until = Ticks(Time.timeAsDouble) + TimeSpan.FromSeconds(SmoothMoveSeconds).Ticks;
        for (var j = 0; j < points.Count; j++)
        {
            var balloon = player.balloons[j].transform;
            var point = points[j];
            if (!smooth)
            {
                balloon.localPosition = point;
                continue;
            }
            var move = j < _moves.Length ? _moves[j] : new FormationMove();
            move.Balloon = balloon;
            move.Point = point;
            move.Begun = Time.frameCount;
            move.Until = until;
            move.Over = false;
            timers.Add(move);
        }
        return true;
    }

    private void DisponseTimers()
    {
        foreach (var timer in timers) timer.Dispose();
        timers.Clear();
    }
}
