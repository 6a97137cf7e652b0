using System.Globalization;

/// <summary>The start panel of the gate course: a press anywhere, a swipe or a key starts the run.</summary>
public class GateStartMenu : UIMenu
{
    private Action<SwipeDirection, Vector2>? _swipeHandler;

    protected override void Start()
    {
        // The controller's D-pad moves the focus here, to the course buttons and the settings; A starts.
        _swipeHandler = (_, _) =>
        {
            if (!FromGamepad()) StartRun();
        };
        SwipeDetector.Swiped += _swipeHandler;
    }

    protected override void OnDestroy() => SwipeDetector.Swiped -= _swipeHandler;

    private bool _keyPressed;

    /// <summary>A key pressed the focused start button: the run starts in this panel's update, where the keys always started it.</summary>
    public void PressedByKey() => _keyPressed = true;

    protected override void OnDisable() => _keyPressed = false;

    protected override void Update()
    {
        if (!_keyPressed) return;
        _keyPressed = false;
        StartRun();
    }

    private static bool FromGamepad() =>
        Input.GetKeyDown(Key.GamepadLeft) || Input.GetKeyDown(Key.GamepadRight) || Input.GetKeyDown(Key.GamepadUp) || Input.GetKeyDown(Key.GamepadDown);

    /// <summary>Whether this panel is the one on screen, so a run may start from it.</summary>
    public bool CanStart => isActiveAndEnabled && MainUI.Instance.currentPanel == this;

    /// <summary>Starts the run, once, if this panel is the one on screen.</summary>
    public void StartRun()
    {
        if (!CanStart) return;
        MainUI.CloseCurrentPanel();
        MainUI.OpenPanel<GateGameplayMenu>();
        EventManager.StartGame();
    }
}

/// <summary>The full-screen widget of the gate course's start panel; also its focused button, which Space, Enter and A press.</summary>
public class GateStartButton : Behaviour, IPointerDownHandler
{
    public GateStartMenu menu = null!;

    public void OnPointerDown(PointerEventData eventData)
    {
        GameSounds.Play(SoundCue.Click);
        menu.StartRun();
    }
}

/// <summary>The panel of a gate run: the balloons held and the distance left to the finish.</summary>
public class GateGameplayMenu : UIMenu
{
    public Text balloonsText = null!;
    public Text distanceText = null!;
    public Image progressBar = null!;

    private int _shownBalloons = -1;
    private int _shownDistance = -1;

    // The texts are made once, so a run's frames make none.
    private string[] _distances = [];
    private string[] _counts = [];

    protected override void Start()
    {
        // Made with the scene when the builder knows the course; the panel starts only when the run does.
        if (_distances.Length > 0) return;
        var most = PlayerController.Instance.IsAlive() ? PlayerController.Instance.balloons.Count : 0;
        MakeTexts(GameManager.Instance.dataInstaller.LevelLength, most);
    }

    /// <summary>The distances up to <paramref name="levelLength"/> and the counts up to <paramref name="mostBalloons"/>, as the panel shows them.</summary>
    public void MakeTexts(float levelLength, int mostBalloons)
    {
        var length = (int)MathF.Ceiling(levelLength);
        _distances = new string[length + 1];
        for (var d = 0; d <= length; d++) _distances[d] = d.ToString(CultureInfo.InvariantCulture) + " m";
        _counts = new string[mostBalloons + 1];
        for (var n = 0; n <= mostBalloons; n++) _counts[n] = n.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (!player.IsAlive()) return;
        var length = GameManager.Instance.dataInstaller.LevelLength;
        var z = player.transform.position.Z;
        var balloons = player.balloonIndex;
        var distance = (int)MathF.Ceiling(MathF.Max(0f, length - z));
        if (balloons != _shownBalloons)
        {
            _shownBalloons = balloons;
            balloonsText.text = balloons < _counts.Length ? _counts[balloons] : balloons.ToString(CultureInfo.InvariantCulture);
        }
        if (distance != _shownDistance)
        {
            _shownDistance = distance;
            distanceText.text = distance < _distances.Length ? _distances[distance] : distance.ToString(CultureInfo.InvariantCulture) + " m";
        }
        progressBar.fillAmount = Mathf.Clamp01(z / length);
    }
}

/// <summary>The results of the last gate run, shown when the next run's scene opens.</summary>
public class GateResultsMenu : UIMenu
{
    public Text titleText = null!;
    public Text balloonsText = null!;
    public Text gatesText = null!;
    public Text bestText = null!;
    public string winTitle = "FINISH!";
    public string loseTitle = "YOU FELL!";
    public string newBestTitle = "NEW BEST!";
    public string gatesFormat = "{0} PASSED  •  {1} FAILED";
    public string bestFormat = "BEST  {0} BALLOONS  •  {1} GATES";

    public GateResult? Shown { get; private set; }

    public void Show(GateResult result)
    {
        Shown = result;
        var c = CultureInfo.InvariantCulture;
        titleText.text = result.Win ? (GateResults.LastWasBest ? newBestTitle : winTitle) : loseTitle;
        balloonsText.text = result.Balloons.ToString(c);
        gatesText.text = string.Format(c, gatesFormat, result.GatesPassed, result.GatesFailed);
        bestText.text = string.Format(c, bestFormat, GateResults.BestBalloonsAt(result.Tier), GateResults.BestGatesAt(result.Tier));
    }

    /// <summary>On to the start panel of the next run.</summary>
    public void ContinueClick()
    {
        if (MainUI.Instance.currentPanel != this) return;
        MainUI.CloseCurrentPanel();
        MainUI.OpenPanel<GateStartMenu>();
    }
}

/// <summary>A button of the start panels that switches to the other course.</summary>
public class CourseButton : Behaviour
{
    public int course;
    public Text? label;
    private bool _waiting;

    public void Click()
    {
        if (course == CourseChoice.Daily)
        {
            if (DailyRun.Active || _waiting) return;
            // Today's level may still be proven beside the game: the button says so and starts it when it is ready.
            if (DailyRun.Today?.Invoke() is not { } today)
            {
                _waiting = DailyRun.Today != null;
                if (label != null) label.text = _waiting ? "WAIT" : "NONE";
                return;
            }
            StartDaily(today);
            return;
        }
        if (!DailyRun.Active && CourseChoice.Current == course) return;
        DailyRun.End();
        CourseChoice.Switch(course);
    }

    protected override void Update()
    {
        if (!_waiting || DailyRun.Today?.Invoke() is not { } today) return;
        _waiting = false;
        StartDaily(today);
    }

    private static void StartDaily(DailyLevelOfDay today)
    {
        DailyRun.Begin(today);
        CourseChoice.Switch(CourseChoice.Balloons);
    }
}
