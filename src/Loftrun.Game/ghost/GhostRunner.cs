using DefaultNamespace;

/// <summary>
/// A translucent runner that replays a best run's track beside the player: it waits at the start, sets
/// off with the player's start tap and follows the track by run time, blended between samples, then
/// fades out at the track's end. It only moves what it is made of: it has no colliders, plays no sound,
/// draws no random numbers and reports nothing, so the run it is shown in goes exactly as without it.
/// On the gate course it also holds the ghost's line of the standings.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    /// <summary>Seconds the ghost takes to fade out once its track is over.</summary>
    public const float FadeSeconds = 1f;

    public GhostCourse course;
    public GhostTrack? track;

    /// <summary>Finds the track when the scene starts (the level shown is known by then); it also makes what the track needs.</summary>
    public Func<GhostRunner, GhostTrack?>? findTrack;

    /// <summary>The figure placed at the track's runner; shown once there is a track.</summary>
    public Transform figure = null!;
    public Animator animator = null!;
    public Transform hand = null!;

    /// <summary>Balloon course: the balloons on the back, in the order the bag fills its rows.</summary>
    public GameObject[] reserve = [];

    /// <summary>Balloon course: the lifting balloons under <see cref="lift"/>, placed by the bag's formations.</summary>
    public GameObject[] lifting = [];
    public Transform? lift;
    public List<List<Vector3>> liftFormations = new();
    public float liftHeight;
    public float liftTurnSpeed;

    /// <summary>Gate course: the carried balloons and their places per count and formation.</summary>
    public GameObject[] carried = [];
    public List<BalloonsFormInstaller> gateFormations = new();

    /// <summary>Gate course: the ghost's line of the standings, and the race it runs in.</summary>
    public PlayerUI? standing;
    public RivalRace? race;

    /// <summary>Every material of the ghost with its alpha, for the fade.</summary>
    public List<Material> materials = new();
    private float[] _alphas = [];

    private bool _started;
    private double _startTime;
    private GhostPose _pose = (GhostPose)255;
    private int _balloons = -1;
    private int _lifting = -1;
    private BalloonsForm _formation;
    private float _shownFade = 1f;

    /// <summary>The moment shown last (for tests and tools).</summary>
    public GhostFrame Shown;

    /// <summary>Seconds of the track shown last.</summary>
    public float ShownTime { get; private set; }

    public bool Faded => !figure.gameObject.activeSelf;

    protected override void Start()
    {
        track ??= findTrack?.Invoke(this);
        if (track == null || track.Course != course)
        {
            gameObject.SetActive(false);
            return;
        }
        _alphas = new float[materials.Count];
        for (var i = 0; i < materials.Count; i++) _alphas[i] = materials[i].color.a;
        figure.gameObject.SetActive(true);
        Show(0f);
    }

    protected override void LateUpdate()
    {
        if (track == null || Faded) return;
        if (!_started)
        {
            if (!RunStarted())
            {
                Show(0f);
                return;
            }
            _started = true;
            // The run's clock starts with the frame of the start tap, as the recorder's does.
            _startTime = Time.timeAsDouble - Time.deltaTime;
        }
        Show((float)(Time.timeAsDouble - _startTime));
    }

    private bool RunStarted() => course == GhostCourse.Gates
        ? race != null ? race.started : GateRun.Current is { started: true }
        : GameController.Instance.IsAlive() && GameController.Instance.GameStarted;

    private void Show(float time)
    {
        ShownTime = time;
        track!.At(time, out var f);
        Shown = f;
        figure.position = f.Position;
        figure.eulerAngles = new Vector3(0f, f.Yaw, 0f);
        if (f.Pose != _pose) Pose(f.Pose);
        if (course == GhostCourse.Gates) ShowGate(f);
        else ShowBalloons(f);
        var fade = !f.Over ? 1f : f.Pose == GhostPose.Fallen ? 0f : 1f - (time - track.Duration) / FadeSeconds;
        Fade(fade);
    }

    private void Pose(GhostPose pose)
    {
        if (_pose != (GhostPose)255) animator.SetBool(PoseName(_pose), false);
        _pose = pose;
        var name = PoseName(pose);
        if (name.Length > 0) animator.SetBool(name, true);
    }

    /// <summary>The animator's state for a pose ("" for standing); a fallen ghost is shown falling.</summary>
    public static string PoseName(GhostPose pose) => pose switch
    {
        GhostPose.Standing => "",
        GhostPose.Fallen => AnimationController.animationClipName[(int)CharacterAnimations.FALLING01],
        _ => AnimationController.animationClipName[(int)pose],
    };

    private void ShowBalloons(in GhostFrame f)
    {
        var n = Math.Min(f.Balloons, reserve.Length);
        if (n != _balloons)
        {
            for (var i = 0; i < reserve.Length; i++) SetShown(reserve[i], i < n);
            _balloons = n;
        }
        var up = Math.Min(Math.Min(f.Lifting, lifting.Length), liftFormations.Count);
        if (up != _lifting)
        {
            for (var i = 0; i < lifting.Length; i++)
            {
                SetShown(lifting[i], i < up);
                if (i < up && i < liftFormations[up - 1].Count) lifting[i].transform.localPosition = liftFormations[up - 1][i];
            }
            _lifting = up;
        }
        if (lift == null || up == 0) return;
        var h = hand.position;
        lift.position = new Vector3(h.X, figure.position.Y + liftHeight, h.Z);
        if (up >= 2) lift.Rotate(Vector3.UnitY, liftTurnSpeed * Time.deltaTime, Space.Self);
    }

    private void ShowGate(in GhostFrame f)
    {
        var n = Math.Min(Math.Min(f.Balloons, carried.Length), gateFormations.Count);
        if (n != _balloons || f.Formation != _formation)
        {
            var points = n > 0 ? gateFormations[n - 1].PointsOf(f.Formation) : null;
            for (var i = 0; i < carried.Length; i++)
            {
                var on = i < n && i < points!.Count;
                SetShown(carried[i], on);
                if (on) carried[i].transform.localPosition = points![i];
            }
            _balloons = n;
            _formation = f.Formation;
        }
        // The standings follow the ghost while the player races; they stand once the player's run is over.
        if (standing == null || race == null || !race.started || race.finished || standing.score == f.Score) return;
        standing.score = f.Score;
        EventManager.UpdatePlayersBar();
    }

    private void Fade(float fade)
    {
        fade = Mathf.Clamp01(fade);
        if (fade == _shownFade) return;
        _shownFade = fade;
        if (fade <= 0f)
        {
            figure.gameObject.SetActive(false);
            return;
        }
        for (var i = 0; i < materials.Count; i++)
        {
            var c = materials[i].color;
            c.a = _alphas[i] * fade;
            materials[i].color = c;
        }
    }

    private static void SetShown(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}
