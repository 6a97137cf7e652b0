/// <summary>
/// Turns the runner's press (the primary pointer, Space or the Up arrow, see <see cref="RunnerPresses"/>)
/// into four moments: press, a long hold (once per period while held), a long release (once per
/// period while not held) and release. Nothing moves on while the game is paused.
/// </summary>
public class InputController : Behaviour
{
    public static InputController Instance { get; private set; } = null!;

    private static readonly Action Nothing = static () => { };

    public Action OnTapStarted = Nothing;
    public Action OnLongTap = Nothing;
    public Action OnLongOutOfTap = Nothing;
    public Action OnTapEnded = Nothing;

    public float longTapTreasHold;

    private bool _tapStarted;
    private float _tappingTime;
    private float _unTappingTime;

    private readonly RunnerPresses _presses = new();

    public bool TapStarted => _tapStarted;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        var paused = GamePause.IsPaused;
        _presses.Toggle = Assists.LiftToggle;
        _presses.Sample(paused);
        if (paused) return;
        var dt = Time.deltaTime;
        if (_presses.Down)
        {
            OnTapStarted();
            _tapStarted = true;
            Held(dt);
        }
        else if (_tapStarted)
        {
            Held(dt);
        }
        else
        {
            Released(dt);
        }
    }

    private void Held(float dt)
    {
        if (_tappingTime >= longTapTreasHold)
        {
            OnLongTap();
            _tappingTime -= longTapTreasHold;
        }
        _tappingTime += dt;
        _unTappingTime = 0f;
        EndIfReleased();
    }

    private void Released(float dt)
    {
        if (_unTappingTime >= longTapTreasHold)
        {
            OnLongOutOfTap();
            _unTappingTime -= longTapTreasHold;
        }
        _unTappingTime += dt;
        _tappingTime = 0f;
        EndIfReleased();
    }

    private void EndIfReleased()
    {
        if (!_presses.Up) return;
        _tapStarted = false;
        OnTapEnded();
    }
}

/// <summary>Reports press and release of the primary pointer and whether it is held.</summary>
public class TapInput : Behaviour
{
    public static TapInput Instance { get; private set; } = null!;

    public Action? OnTapDown;
    public Action? OnTapUp;
    private bool isTapped;

    public bool IsTapped => isTapped;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) OnTapDown?.Invoke();
        else if (Input.GetMouseButtonUp(0)) OnTapUp?.Invoke();
        isTapped = Input.GetMouseButton(0);
    }
}

/// <summary>Passes on the direction of the on-screen joystick.</summary>
public class JoystickInput : Behaviour
{
    public static JoystickInput Instance { get; private set; } = null!;

    public Joystick? joystick;

    public Joystick? Joystick => joystick;

    public Vector2 Direction => joystick?.Direction ?? Vector2.Zero;

    protected override void Awake() => Instance = this;
}
