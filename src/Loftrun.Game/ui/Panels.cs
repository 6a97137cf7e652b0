using DefaultNamespace;

/// <summary>Base of every panel: shown by activating its object, hidden by deactivating it.</summary>
public class UIMenu : Behaviour
{
    public virtual void Open() => gameObject.SetActive(true);
    public virtual void Close() => gameObject.SetActive(false);
    public virtual void UpdatePanel() { }
}

/// <summary>
/// A panel that opens over the one shown (the pause, the settings): while it is open the panel under it
/// is hidden, so nothing of that one shows through or takes keys, and it comes back when this one closes.
/// </summary>
public class OverlayMenu : UIMenu
{
    private GameObject? _covered;

    /// <summary>The panel this one hides while it is open, if any.</summary>
    public GameObject? Covered => _covered;

    /// <summary>Opens over <paramref name="beneath"/>, hiding it until this panel closes.</summary>
    protected void OpenOver(GameObject? beneath)
    {
        if (_covered == null && beneath != null && beneath != gameObject && beneath.activeSelf)
        {
            _covered = beneath;
            beneath.SetActive(false);
        }
        base.Open();
    }

    public override void Close()
    {
        base.Close();
        var covered = _covered;
        _covered = null;
        if (covered.IsAlive()) covered!.SetActive(true);
    }
}

/// <summary>Keeps the panels, opens and closes them by type, and switches to the end-of-level screen.</summary>
public class MainUI : Behaviour
{
    public static MainUI Instance { get; private set; } = null!;

    public List<UIMenu> menus = new();
    public UIMenu currentPanel = null!;
    public bool showFps = true;
    public Text? fpsText;
    public float deltaTime;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnEnable() => EventManager.OnEndGame += EndGame;

    protected override void OnDestroy() => EventManager.OnEndGame -= EndGame;

    protected override void Start()
    {
        if (fpsText != null) fpsText.gameObject.SetActive(showFps);
    }

    protected override void Update()
    {
        if (!showFps || fpsText == null) return;
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        var fps = (int)MathF.Ceiling(1f / deltaTime);
        // Only a new reading makes a new string.
        if (fps != _shownFps)
        {
            _shownFps = fps;
            fpsText.text = NumberText.Of(fps);
        }
    }

    private int _shownFps = int.MinValue;

    /// <summary>Shows or hides the frame-rate counter from now on.</summary>
    public void SetShowFps(bool show)
    {
        showFps = show;
        deltaTime = 0f;
        _shownFps = int.MinValue;
        if (fpsText != null) fpsText.gameObject.SetActive(show);
    }

    public static T? GetPanel<T>() where T : UIMenu
    {
        foreach (var menu in Instance.menus)
        {
            var panel = menu.GetComponent<T>();
            if (panel != null) return panel;
        }
        return null;
    }

    public static T OpenPanel<T>() where T : UIMenu
    {
        var panel = GetPanel<T>() ?? throw new InvalidOperationException($"There is no {typeof(T).Name} among the panels.");
        panel.Open();
        Instance.currentPanel = panel;
        return panel;
    }

    public static void ClosePanel<T>() where T : UIMenu
    {
        var panel = GetPanel<T>() ?? throw new InvalidOperationException($"There is no {typeof(T).Name} among the panels.");
        panel.Close();
    }

    public static void CloseCurrentPanel() => Instance.currentPanel.Close();

    public static void EndGame(EndGameStatus status)
    {
        // The gate course has no end-of-level screen: its results open with the next run's scene.
        if (GetPanel<EndGameMenu>() == null) return;
        CloseCurrentPanel();
        OpenPanel<EndGameMenu>().Show(status);
    }
}

/// <summary>The panel shown when the scene starts: it names the level.</summary>
public class StartGameMenu : UIMenu
{
    public Text levelText = null!;

    protected override void Start() => levelText.text = DailyRun.Date is { } date ? "DAILY " + date : "LEVEL " + ((long)LevelManager.Instance.CurrentLevel.Value + 1);
}

/// <summary>The panel of the run: a fill bar shows how far the runner has come toward the finish.</summary>
public class GameplayMenu : UIMenu
{
    public Image progressBar = null!;
    public Vector3 finish;

    protected override void Start()
    {
        var finishPoint = GameObject.FindWithTag("FinishPoint")
            ?? throw new InvalidOperationException("The level has no object tagged FinishPoint.");
        finish = finishPoint.transform.position;
        var levels = LevelManager.Instance;
        if (DailyRun.Date is { } date)
        {
            if (Assists.Mark is { } dailyAssist) AppMetricaManager.instance.SendEvent("daily_start", true, date, DailyRun.Streak, dailyAssist);
            else AppMetricaManager.instance.SendEvent("daily_start", true, date, DailyRun.Streak);
            return;
        }
        // An assisted run says so; a run without one sends the event as it always was.
        if (Assists.Mark is { } assist)
            AppMetricaManager.instance.SendEvent("level_start", true, LevelManager.levelIndex + 1, LevelManager.levelIndex + 1,
                levels.LevelCount.Value, levels.IsRandomLevel ? "true" : "false", assist);
        else
            AppMetricaManager.instance.SendEvent("level_start", true,
                LevelManager.levelIndex + 1,
                LevelManager.levelIndex + 1,
                levels.LevelCount.Value,
                levels.IsRandomLevel ? "true" : "false");
    }

    protected override void Update()
    {
        progressBar.fillAmount = MathF.Min(1f, MathF.Max(0f, Character.Instance.transform.position.Z / finish.Z));
    }
}

/// <summary>
/// The widget the player presses to begin the run; it can be pressed once per scene. It is also the start
/// screen's focused button, so the confirm keys (Enter, Space, the controller's A) and the lift keys (Space,
/// the Up arrow, A, the right trigger, unless rebound) press it while the focus is on it (a lift key then goes
/// on as the runner's press, as the mouse does).
/// </summary>
public class TapToStartButton : Behaviour, IPointerDownHandler
{
    private static TapToStartButton? s_shown;
    private static int s_startedFrame = -1;
    private bool _started;
    private bool _keyPressed;

    /// <summary>A start widget is on screen, or the run began in this frame.</summary>
    public static bool Showing => s_shown.IsAlive() && s_shown!.isActiveAndEnabled || s_startedFrame == Time.frameCount;

    protected override void OnEnable() => s_shown = this;

    protected override void OnDisable()
    {
        if (s_shown == this) s_shown = null;
    }

    public void OnPointerDown(PointerEventData eventData) => StartRun();

    /// <summary>A key pressed the focused start button: the run starts in this widget's update, where the keys always started it.</summary>
    public void PressedByKey() => _keyPressed = true;

    protected override void Update()
    {
        if (!_keyPressed) return;
        _keyPressed = false;
        if (!GamePause.IsPaused) StartRun();
    }

    public void StartRun()
    {
        // Once: a tap's release in the same frame clicks the button too.
        if (!isActiveAndEnabled || IsDestroyed || _started) return;
        _started = true;
        GameController.Instance.GameStarted = true;
        s_startedFrame = Time.frameCount;
        GameSounds.Play(SoundCue.Click);
        MainUI.CloseCurrentPanel();
        MainUI.OpenPanel<GameplayMenu>();
        Destroy(gameObject);
    }
}

/// <summary>Holder of the two result panels.</summary>
public class UIController : Behaviour
{
    public static UIController Instance { get; private set; } = null!;

    public GameObject? LosePanel;
    public GameObject? WinPanel;

    protected override void Awake() => Instance = this;
}

/// <summary>Lowers the rendering resolution once per process on phones older than Android 9.</summary>
public class ScreenResolution : Behaviour
{
    private const int AndroidPie = 28;
    private const int RenderHeight = 1280;

    public static bool isSetted;

    protected override void Start()
    {
        if (isSetted) return;
        try
        {
            if (getSDKInt() < AndroidPie)
            {
                SetResolution(RenderHeight);
                isSetted = true;
            }
        }
        catch (Exception)
        {
            // Not a phone (or the platform refused): keep the resolution.
        }
    }

    private static int getSDKInt()
    {
        using var version = new AndroidJavaClass("android.os.Build$VERSION");
        return version.GetStatic<int>("SDK_INT");
    }

    /// <summary>Keeps the display's aspect with <paramref name="width"/> pixels along its long side.</summary>
    public static void SetResolution(int width)
    {
        var (w, h) = ResolutionFor(Screen.width, Screen.height, width);
        Screen.SetResolution(w, h, Screen.fullScreen);
    }

    public static (int width, int height) ResolutionFor(int screenWidth, int screenHeight, int width)
    {
        var newWidth = (int)MathF.Ceiling(screenWidth / (float)screenHeight * width);
        return (newWidth, width);
    }
}
