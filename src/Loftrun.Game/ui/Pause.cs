using DefaultNamespace;

/// <summary>
/// Pauses the game on Escape or when the window loses the focus during a run: the clock stops (so
/// the run's game time, timers and motion stand still), the sound holds, and the pause panel opens over the screen.
/// Never on the end screen or once the run has ended. Escape again or RESUME closes the panel and, during a
/// run, counts the player in (3, 2, 1 over about a second of real time, the game still stopped) before it goes
/// on where it stopped; a second RESUME, Escape, Enter, Space or a click skips the count.
/// </summary>
public class GamePause : Behaviour
{
    public static GamePause? Instance { get; private set; }

    /// <summary>
    /// Whether a lost focus pauses a run. The automatic player's runs go on (nobody is at the
    /// keyboard, and windows side by side take each other's focus); Escape still pauses them.
    /// </summary>
    public static bool followsFocus = true;

    /// <summary>True while the scene's game is paused or counting in.</summary>
    public static bool IsPaused => Instance.IsAlive() && Instance!._paused;

    /// <summary>True while the count after RESUME runs.</summary>
    public static bool IsCounting => Instance.IsAlive() && Instance!._counting;

    public PauseMenu panel = null!;

    /// <summary>Starts the level again from its start screen.</summary>
    public Action restart = null!;

    /// <summary>The count shown over the run after RESUME (hidden otherwise).</summary>
    public GameObject count = null!;

    public Text countText = null!;

    /// <summary>What the count shows, one after the other, each for an equal share of <see cref="countSeconds"/>.</summary>
    public string[] countSteps = [];

    /// <summary>The count's length in real seconds; 0 goes on at once.</summary>
    public float countSeconds;

    private bool _paused;
    private bool _counting;
    private float _countLeft;
    private int _countShown = -1;
    private int _countStartFrame = -1;
    private bool _skipAsked;
    private float _scaleBefore = 1f;

    /// <summary>The clock's scale when the pause ends (a speed chosen in the settings over the pause).</summary>
    public float ResumeScale
    {
        get => _scaleBefore;
        set => _scaleBefore = value;
    }
    private bool _wasFocused = true;
    private bool _hadGamepad;
    private int _wentOnFrame = -1;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A scene left while paused leaves the clock as it found it.
        if (_paused)
        {
            Time.timeScale = _scaleBefore;
            Audio.paused = false;
        }
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        var focused = Application.isFocused;
        var lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        // A controller pulled out mid-run stops the run, whoever is playing.
        var pad = Gamepad.connected;
        var unplugged = _hadGamepad && !pad;
        _hadGamepad = pad;
        if (_counting)
        {
            if ((lostFocus && followsFocus) || unplugged) Pause();
            // A skip takes effect in the frame after its press, so the press is one made while paused
            // for everything that reads it, whatever runs first, and never also lifts the runner.
            else if (_skipAsked) GoOn();
            else
            {
                _skipAsked = SkipPressed();
                Count();
            }
            return;
        }
        if (_paused)
        {
            // A key pressed for the CONTROLS page is that page's.
            if (SettingsMenu.TakingKeys || !PauseOnlyKeyDown()) return;
            // The pause keys step back out of the controls and the settings first, then out of the pause (the back
            // keys do the same through the focus, which presses the panel's back button).
            if (SettingsOpen()) MainUI.GetPanel<SettingsMenu>()!.Back();
            else Resume();
            return;
        }
        // The back key that pressed RESUME in this frame may be a pause key too: it does not pause again.
        if (InputBindings.Down(GameAction.Pause) && _wentOnFrame != Time.frameCount && CanPause()) Pause();
        else if (((lostFocus && followsFocus) || unplugged) && RunGoing() && CanPause()) Pause();
    }

    // A pause key that is also a back key is left to the focus, so one press steps back once.
    private static bool PauseOnlyKeyDown()
    {
        var pause = InputBindings.KeysOf(GameAction.Pause);
        var back = InputBindings.KeysOf(GameAction.Back);
        for (var i = 0; i < pause.Count; i++)
        {
            if (!Input.GetKeyDown(pause[i])) continue;
            var isBack = false;
            for (var j = 0; j < back.Count; j++) isBack |= back[j] == pause[i];
            if (!isBack) return true;
        }
        return false;
    }

    /// <summary>Whether a pause may start now: never on an end screen, never once the run has ended.</summary>
    public static bool CanPause()
    {
        if (SettingsOpen() || SettingsMenu.ClosedThisFrame) return false;
        var current = MainUI.Instance.currentPanel;
        if (current is EndGameMenu or GateResultsMenu) return false;
        var game = GameController.Instance;
        return !(game.IsAlive() && game.GameEnded);
    }

    /// <summary>The settings panel is open over the screen.</summary>
    public static bool SettingsOpen() => MainUI.GetPanel<SettingsMenu>() is { IsOpen: true };

    /// <summary>A run is being played (on the start screen a lost focus has nothing to stop).</summary>
    private static bool RunGoing()
    {
        var current = MainUI.Instance.currentPanel;
        return current is GameplayMenu or GateGameplayMenu;
    }

    public void Pause()
    {
        if (_counting)
        {
            // Back from the count to the panel; the clock never started.
            StopCount();
            panel.Open();
            return;
        }
        if (_paused) return;
        _paused = true;
        _scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        Audio.paused = true;
        panel.Open();
    }

    /// <summary>RESUME: during a run the count starts (a second RESUME skips it); elsewhere the game goes on at once.</summary>
    public void Resume()
    {
        if (!_paused) return;
        if (_counting)
        {
            _skipAsked = true;
            return;
        }
        if (countSeconds <= 0f || countSteps.Length == 0 || !RunGoing())
        {
            GoOn();
            return;
        }
        panel.Close();
        _counting = true;
        _countLeft = countSeconds;
        _countShown = -1;
        _countStartFrame = Time.frameCount;
        _skipAsked = false;
        count.SetActive(true);
        ShowCount();
    }

    /// <summary>The game goes on at once, with the clock at the speed it had.</summary>
    private void GoOn()
    {
        if (!_paused) return;
        StopCount();
        _paused = false;
        _wentOnFrame = Time.frameCount;
        Time.timeScale = _scaleBefore;
        Audio.paused = false;
        panel.Close();
    }

    private void StopCount()
    {
        _counting = false;
        _skipAsked = false;
        count.SetActive(false);
    }

    // Back, pause, confirm, the lift and a click; not the press that started the count in this same frame.
    private bool SkipPressed()
    {
        if (Time.frameCount == _countStartFrame) return false;
        return InputBindings.Down(GameAction.Back) || InputBindings.Down(GameAction.Pause) || InputBindings.Down(GameAction.Confirm)
            || InputBindings.Down(GameAction.Lift) || Input.GetMouseButtonDown(0);
    }

    // Real time: the game's clock stands still until the count is over.
    private void Count()
    {
        _countLeft -= Time.unscaledDeltaTime;
        if (_countLeft <= 0f) GoOn();
        else ShowCount();
    }

    private void ShowCount()
    {
        var step = Math.Clamp((int)((countSeconds - _countLeft) / countSeconds * countSteps.Length), 0, countSteps.Length - 1);
        if (step == _countShown) return;
        _countShown = step;
        countText.text = countSteps[step];
    }

    /// <summary>Opens the settings over the pause; BACK returns to it.</summary>
    public void OpenSettings()
    {
        if (_paused && !_counting) SettingsMenu.OpenSettings();
    }

    public void RestartLevel()
    {
        GoOn();
        restart();
    }

    public void QuitGame()
    {
        GoOn();
        Application.Quit();
    }
}

/// <summary>The pause panel: RESUME, SETTINGS, RESTART LEVEL and QUIT over the paused screen, which it hides. It never becomes the current panel.</summary>
public class PauseMenu : OverlayMenu
{
    public override void Open() => OpenOver(MainUI.Instance.IsAlive() ? MainUI.Instance.currentPanel?.gameObject : null);
}

/// <summary>
/// The highlighted button of its panel: the keys' focus starts on it while this is enabled, so the confirm
/// keys (Enter, Space, the controller's A unless rebound) press it as soon as the panel shows.
/// </summary>
public class EnterKeyButton : Behaviour
{
    /// <summary>The panel the button belongs to.</summary>
    public UIMenu panel = null!;

    public Button button = null!;

    protected override void OnEnable() => MakeDefault();

    public void MakeDefault()
    {
        var scope = panel.GetComponent<FocusScope>();
        if (scope != null) scope.defaultButton = button;
    }
}
