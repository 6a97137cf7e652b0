using System.Reactive.Linq;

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

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        swipeHandler = OnSwipe;
        SwipeDetector.Swiped += swipeHandler;
    }

    protected override void OnDestroy() => SwipeDetector.Swiped -= swipeHandler;

    private void OnSwipe(SwipeDirection direction, Vector2 velocity)
    {
        if (isSwiped) return;
        var n = PlayerController.Instance.ActiveBalloons.Count;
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
        Observable.Timer(TimeSpan.FromSeconds(SwipeLockSeconds), FrameScheduler.Scene).Subscribe(_ => isSwiped = false);
    }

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
        var active = PlayerController.Instance.ActiveBalloons;
        var n = active.Count;
        if (n == 0) return false;
        var points = balloonsForms[n - 1].PointsOf(form);
        for (var j = 0; j < points.Count; j++)
        {
            var balloon = active[j].transform;
            var point = points[j];
            if (!smooth)
            {
                balloon.localPosition = point;
                continue;
            }
            var move = FrameStream.EveryUpdate()
                .TakeUntil(Observable.Timer(TimeSpan.FromSeconds(SmoothMoveSeconds), FrameScheduler.Scene))
                .Subscribe(_ => balloon.localPosition = Vector3.Lerp(balloon.localPosition, point, MathF.Min(10f * Time.deltaTime, 1f)));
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
