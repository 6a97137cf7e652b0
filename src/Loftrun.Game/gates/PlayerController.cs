/// <summary>
/// The runner of the gate course: once the run starts it runs forward; left and right swipes move it a
/// lane; each balloon collected lifts it a level, each failed gate takes one and lowers it a level, and
/// losing the last one makes it fall as a ragdoll and stop.
/// </summary>
public class PlayerController : Behaviour
{
    /// <summary>How long an accepted lane swipe locks out the next one.</summary>
    public const float SwipeLockSeconds = 0.75f;

    public static PlayerController Instance { get; private set; } = null!;

    public GameObject ragdoll = null!;
    public GameObject humanModel = null!;

    /// <summary>Every balloon the player can carry, in the order they become active.</summary>
    public List<GameObject> balloons = new();

    public Action<SwipeDirection, Vector2>? swipeHandler;
    public int balloonIndex;
    public bool isCanMove;
    public bool isCanTake = true;
    public bool isSwiped;
    public float startHeight;

    public bool IsCanTake => isCanTake;

    /// <summary>A new list of the active balloons, in activation order.</summary>
    public List<GameObject> ActiveBalloons => balloons.GetRange(0, Math.Clamp(balloonIndex, 0, balloons.Count));

    /// <summary>Every balloon is already active.</summary>
    public bool IsFull => balloonIndex >= balloons.Count;

    /// <summary>The player has fallen: it runs no more.</summary>
    public bool IsFallen { get; private set; }

    /// <summary>Raised once, when the last balloon is lost.</summary>
    public event Action? Fallen;

    /// <summary>How many balloons are active.</summary>
    public int ActiveCount => Math.Clamp(balloonIndex, 0, balloons.Count);

    private DataInstaller Data => GameManager.Instance.dataInstaller;

    // The lane moves, rises and sinks under way, and the swipe lock: run where the scene's streams tick,
    // each first in the frame after it began, through one stream made with the scene.
    private readonly List<Move> _laneMoves = new(4);
    private readonly List<Move> _heightMoves = new(4);
    private readonly Countdown _swipeLock = new();

    private struct Move
    {
        public float Target;
        public bool Rising;
        public long Begun;
    }

    protected override void Awake()
    {
        Instance = this;
        startHeight = transform.position.Y;
        FrameStream.EveryUpdate().Subscribe(OnFrame);
    }

    protected override void Start()
    {
        EventManager.OnStartGame += () => isCanMove = true;
        swipeHandler = OnSwipe;
        SwipeDetector.Swiped += swipeHandler;
    }

    protected override void OnDestroy() => SwipeDetector.Swiped -= swipeHandler;

    /// <summary>The object the balloons hang from: its x is the lane the gates test, its height the level they meet.</summary>
    public Transform Holder => balloons.Count > 0 && balloons[0].transform.parent is { } holder ? holder : transform;

    /// <summary>The player's height once the rise or sink under way has ended (its height now when none is).</summary>
    public float SettledHeight => _heightMoves.Count > 0 ? _heightMoves[^1].Target : transform.position.Y;

    /// <summary>The balloons' height once the rise or sink under way has ended: the level whose gates and pickups they meet.</summary>
    public float SettledHolderHeight => Holder.position.Y + SettledHeight - transform.position.Y;

    protected override void Update()
    {
        if (!isCanMove) return;
        var from = Holder.position.Z;
        transform.position += new Vector3(0f, 0f, Data.MoveSpeed * Time.deltaTime);
        // Everything the balloons went past in this frame is met, however long the frame was; nothing
        // past the finish counts, as the run ends there.
        CourseSweep.Cross(this, from, MathF.Min(Holder.position.Z, Data.LevelLength));
    }

    /// <summary>
    /// Ends the rise or sink under way at once, on its target level, so that a gate or pickup met on the
    /// way is met on the level the player was heading for, and a sink after it starts from the grid.
    /// </summary>
    public void SettleHeight()
    {
        if (_heightMoves.Count == 0) return;
        var p = transform.position;
        p.Y = _heightMoves[^1].Target;
        transform.position = p;
        _heightMoves.Clear();
        if (!IsFallen) isCanTake = true;
    }

    private void OnSwipe(SwipeDirection direction, Vector2 velocity)
    {
        if (!isCanMove || isSwiped) return;
        var r = Data.RoadsXOffset;
        var x = transform.position.X;
        float targetX;
        switch (direction)
        {
            case SwipeDirection.Left:
                if (x < -r / 2f) return;
                targetX = x - r;
                break;
            case SwipeDirection.Right:
                if (x > r / 2f) return;
                targetX = x + r;
                break;
            default:
                return;
        }
        _laneMoves.Add(new Move { Target = targetX, Begun = Time.frameCount });
        GameSounds.Play(SoundCue.LaneSwipe);
        isSwiped = true;
        _swipeLock.Start(SwipeLockSeconds);
    }

    private void OnFrame(long frame)
    {
        while (_swipeLock.Due()) isSwiped = false;
        // Each move steps until it is there, in the order they began.
        for (var i = 0; i < _laneMoves.Count; i++)
        {
            var move = _laneMoves[i];
            if (move.Begun >= frame || StepToLane(move.Target)) continue;
            _laneMoves.RemoveAt(i--);
        }
        for (var i = 0; i < _heightMoves.Count; i++)
        {
            var move = _heightMoves[i];
            if (move.Begun >= frame || (move.Rising ? StepRise(move.Target) : StepSink(move.Target))) continue;
            _heightMoves.RemoveAt(i--);
        }
    }

    /// <summary>One frame of a lane move; false once the lane is reached.</summary>
    private bool StepToLane(float targetX)
    {
        var p = transform.position;
        if (MathF.Abs(p.X - targetX) > 0.05f)
        {
            // Aim a little beyond the lane, away from the centre, so the ease ends on it.
            var side = targetX >= 0f ? 1f : -1f;
            p.X = Mathf.Lerp(p.X, targetX + 0.025f * side, MathF.Min(7f * Time.deltaTime, 1f));
            transform.position = p;
            return true;
        }
        p.X = targetX;
        transform.position = p;
        return false;
    }

    /// <summary>Activates the next balloon and rises one level; a full bunch changes nothing.</summary>
    public void Rise()
    {
        if (IsFull) return;
        balloons[balloonIndex].SetActive(true);
        balloonIndex++;
        var targetY = startHeight + Data.HeightsYOffset * balloonIndex;
        isCanTake = false;
        _heightMoves.Add(new Move { Target = targetY, Rising = true, Begun = Time.frameCount });
    }

    /// <summary>Loses the most recently activated balloon and sinks one level; falls when none is left.</summary>
    public void Decrease()
    {
        var targetY = transform.position.Y - Data.HeightsYOffset;
        balloonIndex--;
        balloons[balloonIndex].SetActive(false);
        isCanTake = false;
        if (balloonIndex <= 0)
        {
            Fall();
            return;
        }
        _heightMoves.Add(new Move { Target = targetY, Rising = false, Begun = Time.frameCount });
    }

    public void Fall()
    {
        ragdoll.SetActive(true);
        humanModel.SetActive(false);
        isCanMove = false;
        if (IsFallen) return;
        IsFallen = true;
        Fallen?.Invoke();
    }

    private bool StepRise(float targetY)
    {
        var p = transform.position;
        if (p.Y < targetY)
        {
            isCanTake = false;
            p.Y = Mathf.Lerp(p.Y, targetY + 0.1f, MathF.Min(2f * Time.deltaTime, 1f));
            transform.position = p;
            return true;
        }
        isCanTake = true;
        p.Y = targetY;
        transform.position = p;
        return false;
    }

    private bool StepSink(float targetY)
    {
        var p = transform.position;
        if (p.Y > targetY)
        {
            isCanTake = false;
            p.Y = Mathf.Lerp(p.Y, targetY - 0.1f, MathF.Min(2f * Time.deltaTime, 1f));
            transform.position = p;
            return true;
        }
        isCanTake = true;
        p.Y = targetY;
        transform.position = p;
        return false;
    }
}
