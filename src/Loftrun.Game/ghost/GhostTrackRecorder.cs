using DefaultNamespace;

/// <summary>
/// Samples the player's runner of the active course after every frame: at least once per
/// <see cref="Interval"/> of run time, at once whenever what it shows changes (pose, balloons, formation,
/// score), and where its path bends, so that a ghost blending between samples keeps within
/// <see cref="Tolerance"/> of where the runner was. Times count from the beginning of the frame of the
/// start tap; before it, the one sample kept is the runner as it waits. Sampling stops with the end of the
/// run. Nothing is allocated per frame: the buffer is made in the constructor and only grows (by
/// doubling) for a run longer than it holds.
/// </summary>
public sealed class GhostTrackRecorder
{
    /// <summary>Longest run time between two samples.</summary>
    public const float Interval = 0.1f;

    /// <summary>How far (in metres) the runner may leave the straight run on from the last sample before its path is sampled again.</summary>
    public const float Tolerance = 0.03f;

    private GhostSample[] _samples;
    private int _count;
    private GhostCourse _course;
    private Character? _runner;
    private PlayerController? _gatePlayer;
    private bool _started;
    private bool _ended;
    private double _startTime;

    // The frame before this one, not stored, and the runner's speed just after the last stored sample.
    private GhostSample _previous;
    private Vector3 _velocity;

    /// <param name="capacity">Samples held before the buffer grows; the default is several minutes of run.</param>
    public GhostTrackRecorder(int capacity = 4096) => _samples = new GhostSample[Math.Max(capacity, 2)];

    /// <summary>Samples taken so far.</summary>
    public int Count => _count;

    /// <summary>False when <see cref="Begin"/> found no runner to follow (<see cref="Finish"/> has nothing to give then).</summary>
    public bool HasTrack => _count > 0;

    /// <summary>Starts a fresh track of the scene just built.</summary>
    public void Begin()
    {
        _count = 0;
        _started = false;
        _ended = false;
        _gatePlayer = null;
        _runner = null;
        if (GateRun.Current != null && PlayerController.Instance.IsAlive())
        {
            _course = GhostCourse.Gates;
            _gatePlayer = PlayerController.Instance;
        }
        else
        {
            _course = GhostCourse.Balloons;
            _runner = Character.Instance.IsAlive() ? Character.Instance : null;
        }
        if (!Capture(0, out _samples[0])) return;
        _count = 1;
    }

    /// <summary>Called after every engine frame.</summary>
    public void AfterFrame()
    {
        if (_ended || _count == 0) return;
        if (!_started)
        {
            if (!Started())
            {
                if (Capture(0, out var waiting)) _samples[0] = waiting;
                return;
            }
            _started = true;
            // The run's clock starts with the frame of the start tap, as the ghost's does.
            _startTime = Time.timeAsDouble - Time.deltaTime;
            _previous = _samples[0];
            _velocity = Vector3.Zero;
        }
        var ms = (int)Math.Round((Time.timeAsDouble - _startTime) * 1000.0);
        if (!Capture(ms, out var now)) return;
        var ended = Ended();
        ref readonly var last = ref _samples[_count - 1];
        if (ms <= last.TimeMs)
        {
            // No time went by (a pause): the runner as it is now stands for this moment.
            if (!now.SameLook(last) || now.Position != last.Position) _samples[_count - 1] = now;
            _previous = now;
            _ended = ended;
            return;
        }
        if (Strays(now))
        {
            // The path turned: the frame before is where the straight run from the last sample ended,
            // and the run goes on from there at the speed of the latest frame.
            if (_previous.TimeMs > last.TimeMs) Add(_previous);
            else Add(now);
            _velocity = Speed(_previous, now);
        }
        ref readonly var stored = ref _samples[_count - 1];
        if (stored.TimeMs < ms && (ended || !now.SameLook(stored) || ms - stored.TimeMs >= (int)(Interval * 1000f)))
        {
            Add(now);
            _velocity = Speed(_previous, now);
        }
        _previous = now;
        _ended = ended;
    }

    /// <summary>Whether <paramref name="now"/> lies off the straight run on from the last sample.</summary>
    private bool Strays(in GhostSample now)
    {
        ref readonly var last = ref _samples[_count - 1];
        var expected = last.Position + _velocity * ((now.TimeMs - last.TimeMs) / 1000f);
        return Vector3.Distance(now.Position, expected) > Tolerance;
    }

    private static Vector3 Speed(in GhostSample from, in GhostSample to) =>
        to.TimeMs > from.TimeMs ? (to.Position - from.Position) / ((to.TimeMs - from.TimeMs) / 1000f) : Vector3.Zero;

    /// <summary>The track so far.</summary>
    public GhostTrack Finish()
    {
        if (_count == 0) throw new InvalidOperationException("Nothing was recorded: the scene had no runner to follow.");
        return new GhostTrack(_course, _samples.AsSpan(0, _count));
    }

    private void Add(in GhostSample sample)
    {
        if (_count == _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
        _samples[_count++] = sample;
    }

    private bool Started() => _course == GhostCourse.Gates
        ? GateRun.Current is { started: true }
        : GameController.Instance.IsAlive() && GameController.Instance.GameStarted;

    private bool Ended() => _course == GhostCourse.Gates
        ? GateRun.Current is not { ended: false } || _gatePlayer!.IsFallen
        : !GameController.Instance.IsAlive() || GameController.Instance.GameEnded;

    private bool Capture(int ms, out GhostSample s)
    {
        s = default;
        s.TimeMs = ms;
        Transform t;
        if (_course == GhostCourse.Gates)
        {
            var player = _gatePlayer;
            if (!player.IsAlive()) return false;
            t = player!.transform;
            s.Pose = player.IsFallen ? GhostPose.Fallen : !player.isCanMove ? GhostPose.Standing : player.balloonIndex > 0 ? GhostPose.Flying : GhostPose.Running;
            s.Balloons = (byte)Math.Min(player.ActiveCount, byte.MaxValue);
            s.Formation = BalloonsController.Instance.IsAlive() ? (byte)BalloonsController.Instance.currentForm : (byte)0;
            s.Score = (ushort)Math.Clamp(GateRun.Current?.gatesPassed ?? 0, 0, ushort.MaxValue);
        }
        else
        {
            var runner = _runner;
            if (!runner.IsAlive()) return false;
            t = runner!.transform;
            s.Pose = (GhostPose)runner.animationController.PreAnimation;
            s.Balloons = (byte)Math.Min(runner.balloonsBag.collectedBalloons.Count, byte.MaxValue);
            s.Lifting = (byte)Math.Min(runner.balloonsBag.activatedBalloons.Count, byte.MaxValue);
        }
        var p = t.position;
        s.X = GhostSample.Centimetres(p.X);
        s.Y = GhostSample.Centimetres(p.Y);
        s.Z = GhostSample.Centimetres(p.Z);
        s.Yaw = GhostSample.Turn(t.eulerAngles.Y);
        return true;
    }
}
