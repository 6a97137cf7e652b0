using DefaultNamespace;

/// <summary>
/// Pauses the game on Escape or when the window loses the focus during a run: the clock stops (so
/// the run's game time, timers and motion stand still), the sound holds, and the pause panel opens over the screen.
/// Never on the end screen or once the run has ended. Escape again or RESUME goes on where it stopped.
/// </summary>
public class GamePause : Behaviour
{
    public static GamePause? Instance { get; private set; }

    /// <summary>
    /// Whether a lost focus pauses a run. The automatic player's runs go on (nobody is at the
    /// keyboard, and windows side by side take each other's focus); Escape still pauses them.
    /// </summary>
    public static bool followsFocus = true;

    /// <summary>True while the scene's game is paused.</summary>
    public static bool IsPaused => Instance.IsAlive() && Instance!._paused;

    public PauseMenu panel = null!;

    /// <summary>Starts the level again from its start screen.</summary>
    public Action restart = null!;

    private bool _paused;
    private float _scaleBefore = 1f;
    private bool _wasFocused = true;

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
        if (_paused)
        {
            if (!Input.GetKeyDown(Key.Escape)) return;
            // Escape steps back out of the settings first, then out of the pause.
            if (SettingsOpen()) MainUI.GetPanel<SettingsMenu>()!.Back();
            else Resume();
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && CanPause()) Pause();
        else if (lostFocus && followsFocus && RunGoing() && CanPause()) Pause();
    }

    /// <summary>Whether a pause may start now: never on an end screen, never once the run has ended.</summary>
    public static bool CanPause()
    {
        if (SettingsOpen()) return false;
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
        if (_paused) return;
        _paused = true;
        _scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        Audio.paused = true;
        panel.Open();
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Time.timeScale = _scaleBefore;
        Audio.paused = false;
        panel.Close();
    }

    /// <summary>Opens the settings over the pause; BACK returns to it.</summary>
    public void OpenSettings()
    {
        if (_paused) SettingsMenu.OpenSettings();
    }

    public void RestartLevel()
    {
        Resume();
        restart();
    }

    public void QuitGame()
    {
        Resume();
        Application.Quit();
    }
}

/// <summary>The pause panel: RESUME, SETTINGS, RESTART LEVEL and QUIT over the paused screen, which it hides. It never becomes the current panel.</summary>
public class PauseMenu : OverlayMenu
{
    public override void Open() => OpenOver(MainUI.Instance.IsAlive() ? MainUI.Instance.currentPanel?.gameObject : null);
}

/// <summary>Enter presses this button while its panel is the one in front (the highlighted button of the panel).</summary>
public class EnterKeyButton : Behaviour
{
    /// <summary>The panel the button belongs to.</summary>
    public UIMenu panel = null!;

    public Button button = null!;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Enter)) return;
        if (GamePause.SettingsOpen()) return;
        var front = panel is PauseMenu ? GamePause.IsPaused : !GamePause.IsPaused && MainUI.Instance.currentPanel == panel;
        if (front) button.Press();
    }
}
