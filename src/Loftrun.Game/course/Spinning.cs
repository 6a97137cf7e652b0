/// <summary>
/// A course piece that turns about one of its own axes at a steady rate (a coin, a saw, a pinwheel).
/// It has no per-frame work of its own: <see cref="NearSpinners"/> poses it from the game clock
/// while a camera is near, so it looks the same whenever it comes into view.
/// </summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond;
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>How far the drawn piece reaches from its centre along the course.</summary>
    public float reach = 1f;

    private Quaternion _rest;
    private Vector3 _unitAxis;
    private double _since;

    /// <summary>Where along the course it was when it was indexed.</summary>
    internal float indexedZ;

    protected override void Awake()
    {
        _rest = transform.localRotation;
        _unitAxis = Vector3.Normalize(axis);
        _since = Time.timeAsDouble;
    }

    protected override void OnEnable() => NearSpinners.Instance?.Add(this);

    protected override void OnDisable() => NearSpinners.Instance?.Remove(this);

    /// <summary>The turn that steady spinning since it first came alive has brought it to by <paramref name="now"/>.</summary>
    internal Quaternion TurnAt(double now)
    {
        var degrees = (float)(degreesPerSecond * (now - _since) % 360.0);
        return Quaternion.CreateFromAxisAngle(_unitAxis, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Turns it from its rest by <paramref name="turn"/>, as <see cref="TurnAt"/> gives it.</summary>
    internal void PoseWith(Quaternion turn) => transform.localRotation = _rest * turn;

    /// <summary>Whether <paramref name="other"/> turns exactly as this one does at any moment: the same rate, axis and start, bit for bit.</summary>
    internal bool SpinsAs(Spinner other)
        => BitConverter.SingleToInt32Bits(degreesPerSecond) == BitConverter.SingleToInt32Bits(other.degreesPerSecond)
           && BitConverter.DoubleToInt64Bits(_since) == BitConverter.DoubleToInt64Bits(other._since)
           && BitConverter.SingleToInt32Bits(_unitAxis.X) == BitConverter.SingleToInt32Bits(other._unitAxis.X)
           && BitConverter.SingleToInt32Bits(_unitAxis.Y) == BitConverter.SingleToInt32Bits(other._unitAxis.Y)
           && BitConverter.SingleToInt32Bits(_unitAxis.Z) == BitConverter.SingleToInt32Bits(other._unitAxis.Z);
}

/// <summary>
/// Turns the spinners within reach of a camera each frame and leaves the rest alone, so a course of a
/// thousand pieces spins no more of them per frame than one of a hundred. A spinner is posed from the
/// clock, never by adding up steps, so one that was left alone looks right the moment it comes near.
/// </summary>
public class NearSpinners : Behaviour
{
    /// <summary>Beyond a camera's far plane nothing is drawn; this much more covers a frame of camera travel.</summary>
    public const float Margin = 10f;

    public static NearSpinners? Instance { get; private set; }

    private readonly AlongCourseIndex<Spinner> _spinners = new();
    private float _reach;

    // The pieces of a kind placed with the level spin alike (every coin: one rate, one axis, one start), so
    // a frame's turn is made once for each such set: the first spinner of the set and its turn.
    private const int SharedTurns = 8;
    private readonly Spinner?[] _turnOf = new Spinner?[SharedTurns];
    private readonly Quaternion[] _turns = new Quaternion[SharedTurns];
    private int _turnCount;

    /// <summary>How many spinners were turned in the last frame.</summary>
    public int PosedLastFrame { get; private set; }

    public int Count => _spinners.Count;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Add(Spinner spinner)
    {
        spinner.indexedZ = spinner.transform.position.Z;
        _spinners.Add(spinner, spinner.indexedZ);
        _reach = MathF.Max(_reach, spinner.reach);
    }

    public void Remove(Spinner spinner) => _spinners.Remove(spinner, spinner.indexedZ);

    protected override void Update()
    {
        PosedLastFrame = 0;
        if (!ViewedStretch(out var from, out var to)) return;
        _spinners.Within(from - _reach, to + _reach, out var first, out var end);
        var now = Time.timeAsDouble;
        _turnCount = 0;
        for (var i = first; i < end; i++)
        {
            var spinner = _spinners[i];
            spinner.PoseWith(TurnFor(spinner, now));
        }
        // Nothing kept past the frame: a spinner destroyed later is not held on to.
        Array.Clear(_turnOf, 0, _turnCount);
        PosedLastFrame = end - first;
    }

    private Quaternion TurnFor(Spinner spinner, double now)
    {
        for (var k = 0; k < _turnCount; k++)
            if (_turnOf[k]!.SpinsAs(spinner)) return _turns[k];
        var turn = spinner.TurnAt(now);
        if (_turnCount < SharedTurns)
        {
            _turnOf[_turnCount] = spinner;
            _turns[_turnCount++] = turn;
        }
        return turn;
    }

    /// <summary>The stretch of the course any live camera can see: within its far plane either way along z.</summary>
    private static bool ViewedStretch(out float from, out float to)
    {
        from = float.MaxValue;
        to = float.MinValue;
        var cameras = Camera.allCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var z = c.transform.position.Z;
            var far = c.farClipPlane + Margin;
            from = MathF.Min(from, z - far);
            to = MathF.Max(to, z + far);
        }
        return cameras.Count > 0;
    }
}
