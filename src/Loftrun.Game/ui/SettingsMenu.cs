/// <summary>
/// The settings panel: sound effects, music, volume, the frame-rate counter, full screen, the frame
/// limit (pressed, it goes on to the next limit: monitor, 60, 120, 144, none, then monitor again), ghosts and
/// the controller's rumble. It opens
/// over whatever panel is shown (the start screen, a pause panel), hiding it, without becoming the
/// current panel, and BACK closes it, shows that panel again and tells its opener.
/// </summary>
public class SettingsMenu : OverlayMenu
{
    public GameSettings settings = null!;
    public Button soundEffectsToggle = null!;
    public Button musicToggle = null!;
    public Button showFpsToggle = null!;
    public Button fullScreenToggle = null!;
    public Button frameLimitButton = null!;
    public Button ghostsToggle = null!;
    public Button rumbleToggle = null!;
    public Text volumeText = null!;

    /// <summary>What the frame limit's button shows for each limit, in <see cref="FrameLimits.All"/>'s order.</summary>
    public string[] frameLimitNames = [];
    public Color onColor = Color.white;
    public Color offColor = Color.white;

    private Action? _onClosed;
    private bool _shownFullScreen;
    private int _shownVolume = -1;

    /// <summary>Opens the scene's settings panel over the shown one; <paramref name="onClosed"/> runs when BACK closes it.</summary>
    public static SettingsMenu OpenSettings(Action? onClosed = null)
    {
        var panel = MainUI.GetPanel<SettingsMenu>() ?? throw new InvalidOperationException("There is no SettingsMenu among the panels.");
        panel.Show(onClosed);
        return panel;
    }

    public bool IsOpen => gameObject.activeInHierarchy;

    public void Show(Action? onClosed = null)
    {
        _onClosed = onClosed;
        var pause = GamePause.Instance;
        OpenOver(GamePause.IsPaused ? pause!.panel.gameObject : MainUI.Instance.currentPanel.gameObject);
        UpdatePanel();
    }

    /// <summary>Closes the panel and hands back to whoever opened it.</summary>
    public void Back()
    {
        Close();
        var then = _onClosed;
        _onClosed = null;
        then?.Invoke();
    }

    public void ToggleSoundEffects()
    {
        settings.SoundEffects = !settings.SoundEffects;
        UpdatePanel();
    }

    public void ToggleMusic()
    {
        settings.Music = !settings.Music;
        UpdatePanel();
    }

    public void VolumeDown()
    {
        settings.Volume -= GameSettings.VolumeStep;
        UpdatePanel();
    }

    public void VolumeUp()
    {
        settings.Volume += GameSettings.VolumeStep;
        UpdatePanel();
    }

    public void ToggleShowFps()
    {
        settings.ShowFps = !settings.ShowFps;
        UpdatePanel();
    }

    public void ToggleRumble()
    {
        settings.Rumble = !settings.Rumble;
        UpdatePanel();
    }

    public void CycleFrameLimit()
    {
        settings.FrameLimit = FrameLimits.Next(settings.FrameLimit);
        UpdatePanel();
    }

    public void ToggleGhosts()
    {
        settings.Ghosts = !settings.Ghosts;
        UpdatePanel();
    }

    public void ToggleFullScreen()
    {
        Screen.SetFullScreen(!Screen.fullScreen);
        UpdatePanel();
    }

    public override void UpdatePanel()
    {
        Show(soundEffectsToggle, settings.SoundEffects);
        Show(musicToggle, settings.Music);
        Show(showFpsToggle, settings.ShowFps);
        Show(ghostsToggle, settings.Ghosts);
        Show(rumbleToggle, settings.Rumble);
        _shownFullScreen = Screen.fullScreen;
        Show(fullScreenToggle, _shownFullScreen);
        var limit = frameLimitButton.GetComponentInChildren<Text>()!;
        var name = frameLimitNames[Array.IndexOf(FrameLimits.All, settings.FrameLimit)];
        if (limit.text != name) limit.text = name;
        var percent = (int)MathF.Round(settings.Volume * 100f);
        if (percent != _shownVolume)
        {
            _shownVolume = percent;
            volumeText.text = percent + "%";
        }
    }

    // Full screen can also change from its key while the panel is open.
    protected override void Update()
    {
        if (Screen.fullScreen != _shownFullScreen) UpdatePanel();
    }

    private void Show(Button toggle, bool on)
    {
        var label = toggle.GetComponentInChildren<Text>()!;
        var text = on ? "ON" : "OFF";
        if (label.text != text) label.text = text;
        var image = toggle.GetComponent<Image>()!;
        image.color = on ? onColor : offColor;
    }
}
