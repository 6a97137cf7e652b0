/// <summary>
/// The settings panel: the rows of <see cref="SettingsRows.All"/> on as many pages as they need (&lt; and &gt;
/// turn them), and the CONTROLS page, where a player picks an action and presses its new key. It opens
/// over whatever panel is shown (the start screen, a pause panel), hiding it, without becoming the
/// current panel, and BACK closes it, shows that panel again and tells its opener.
/// </summary>
public class SettingsMenu : OverlayMenu
{
    /// <summary>A row as built: the row and its widgets.</summary>
    public sealed class RowWidgets
    {
        public required SettingsRow Row { get; init; }
        public required GameObject Root { get; init; }

        /// <summary>The toggle, the choice, the opener, or a stepper's -.</summary>
        public required Button Main { get; init; }

        /// <summary>A stepper's value.</summary>
        public Text? Value { get; init; }

        /// <summary>A choice's names.</summary>
        public string[] Names { get; init; } = [];
    }

    /// <summary>An action's row on the CONTROLS page.</summary>
    public sealed class ControlRow
    {
        public required GameAction Action { get; init; }
        /// <summary>The keyboard's keys.</summary>
        public required Button Keys { get; init; }

        /// <summary>The controller's buttons.</summary>
        public required Button Pad { get; init; }
        public int ShownVersion = -1;
    }

    public GameSettings settings = null!;
    public List<RowWidgets> rows = [];
    public int rowsPerPage = 1;
    public Text pageText = null!;
    public GameObject pagePrevious = null!;
    public GameObject pageNext = null!;

    public GameObject card = null!;
    public GameObject controls = null!;
    public List<ControlRow> controlRows = [];
    public Text controlsMessage = null!;

    /// <summary>The messages of the CONTROLS page: waiting for a key ({0} the action), a key refused ({0} the action that has it), a key bound ({0} the action, {1} the key).</summary>
    public string waitingMessage = "PRESS A KEY FOR {0}";
    public string refusedMessage = "ALREADY USED BY {0}";
    public string boundMessage = "{0}: {1}";

    /// <summary>What the picked action's buttons show while the page waits for its key.</summary>
    public string pickedMark = "...";

    public Color onColor = Color.white;
    public Color offColor = Color.white;

    // The rows the tests and the pause know by name.
    public Button soundEffectsToggle = null!;
    public Button musicToggle = null!;
    public Button showFpsToggle = null!;
    public Button fullScreenToggle = null!;
    public Button frameLimitButton = null!;
    public Button ghostsToggle = null!;
    public Button rumbleToggle = null!;
    public Text volumeText = null!;

    private Action? _onClosed;
    private bool _shownFullScreen;
    private int _page;
    private GameAction? _waitingFor;
    private int _pickedFrame = -1;
    private int _boundFrame = -1;
    private int _closedFrame = -1;

    /// <summary>The CONTROLS page waits for a key, or took one in this frame: keys are the page's, not the pause's.</summary>
    public static bool TakingKeys => MainUI.GetPanel<SettingsMenu>() is { } m && (m._waitingFor != null || m._boundFrame == Time.frameCount);

    /// <summary>BACK closed the panel in this frame (a back key that is also the pause key then does not pause as well).</summary>
    public static bool ClosedThisFrame => MainUI.GetPanel<SettingsMenu>() is { } m && m._closedFrame == Time.frameCount;

    /// <summary>Opens the scene's settings panel over the shown one; <paramref name="onClosed"/> runs when BACK closes it.</summary>
    public static SettingsMenu OpenSettings(Action? onClosed = null)
    {
        var panel = MainUI.GetPanel<SettingsMenu>() ?? throw new InvalidOperationException("There is no SettingsMenu among the panels.");
        panel.Show(onClosed);
        return panel;
    }

    public bool IsOpen => gameObject.activeInHierarchy;

    public bool ControlsOpen => IsOpen && controls.activeSelf;

    public int Page => _page;

    public int PageCount => (rows.Count + rowsPerPage - 1) / rowsPerPage;

    public void Show(Action? onClosed = null)
    {
        _onClosed = onClosed;
        var pause = GamePause.Instance;
        OpenOver(GamePause.IsPaused ? pause!.panel.gameObject : MainUI.Instance.currentPanel.gameObject);
        ShowPage(0);
        CloseControls();
    }

    /// <summary>Steps back: from the CONTROLS page to the settings, from the settings to whoever opened them.</summary>
    public void Back()
    {
        if (ControlsOpen)
        {
            CloseControls();
            return;
        }
        Close();
        _closedFrame = Time.frameCount;
        var then = _onClosed;
        _onClosed = null;
        then?.Invoke();
    }

    public void NextPage() => ShowPage(Math.Min(_page + 1, PageCount - 1));

    public void PreviousPage() => ShowPage(Math.Max(_page - 1, 0));

    public void ShowPage(int page)
    {
        _page = page;
        for (var i = 0; i < rows.Count; i++) rows[i].Root.SetActive(i / rowsPerPage == page);
        var text = PageCount > 1 ? $"{page + 1}/{PageCount}" : "";
        if (pageText.text != text) pageText.text = text;
        pagePrevious.SetActive(page > 0);
        pageNext.SetActive(page < PageCount - 1);
        UpdatePanel();
    }

    /// <summary>Presses a row's main button (the toggle, the choice, the opener, a stepper's -).</summary>
    public void Press(SettingsRow row)
    {
        row.Press(this);
        UpdatePanel();
    }

    /// <summary>A stepper's +.</summary>
    public void More(SettingsRow row)
    {
        row.More(this);
        UpdatePanel();
    }

    public void ToggleSoundEffects() => Press(Row("SoundEffects"));

    public void ToggleMusic() => Press(Row("Music"));

    public void VolumeDown() => Press(Row("Volume"));

    public void VolumeUp() => More(Row("Volume"));

    public void ToggleShowFps() => Press(Row("ShowFps"));

    public void CycleFrameLimit() => Press(Row("FrameLimit"));

    public void ToggleFullScreen() => Press(Row("FullScreen"));

    public void ToggleGhosts() => Press(Row("Ghosts"));

    public void ToggleRumble() => Press(Row("Rumble"));

    private SettingsRow Row(string name) => rows.First(r => r.Row.Name == name).Row;

    public void OpenControls()
    {
        card.SetActive(false);
        controls.SetActive(true);
        Wait(null);
        controlsMessage.text = "";
        UpdateControls();
    }

    public void CloseControls()
    {
        if (_waitingFor is { } waiting) Unmark(waiting);
        Wait(null);
        controls.SetActive(false);
        card.SetActive(true);
    }

    /// <summary>Picks an action to bind: the next key pressed becomes its key. Picked again, it is let be.</summary>
    public void Pick(GameAction action)
    {
        if (_waitingFor == action)
        {
            Wait(null);
            controlsMessage.text = "";
            Unmark(action);
            return;
        }
        if (_waitingFor is { } before) Unmark(before);
        Wait(action);
        controlsMessage.text = string.Format(waitingMessage, InputBindings.Names[(int)action]);
        // The picked row shows that it waits.
        var row = controlRows[(int)action];
        row.Keys.GetComponentInChildren<Text>(true)!.text = pickedMark;
        row.Pad.GetComponentInChildren<Text>(true)!.text = pickedMark;
    }

    // While the page waits for a key, the keys neither move the focus nor press a button: the next one is the binding.
    private void Wait(GameAction? action)
    {
        _waitingFor = action;
        UiFocus.keysEnabled = action == null;
        if (action != null) _pickedFrame = Time.frameCount;
    }

    // A row that no longer waits shows its keys again.
    private void Unmark(GameAction action)
    {
        controlRows[(int)action].ShownVersion = -1;
        UpdateControls();
    }

    /// <summary>Binds a key to the action picked, or says which action has it already.</summary>
    public void Take(Key key)
    {
        if (_waitingFor is not { } action) return;
        _boundFrame = Time.frameCount;
        if (InputBindings.Bind(action, key) is { } other)
        {
            controlsMessage.text = string.Format(refusedMessage, InputBindings.Names[(int)other]);
            return;
        }
        Wait(null);
        controlsMessage.text = string.Format(boundMessage, InputBindings.Names[(int)action], InputBindings.NameOf(key));
        Unmark(action);
    }

    /// <summary>RESET: every action back to its default keys.</summary>
    public void ResetControls()
    {
        if (_waitingFor is { } waiting) Unmark(waiting);
        Wait(null);
        InputBindings.Reset();
        controlsMessage.text = "";
        UpdateControls();
    }

    public override void UpdatePanel()
    {
        foreach (var w in rows)
        {
            if (!w.Root.activeSelf) continue;
            switch (w.Row.Kind)
            {
                case SettingsRowKind.Toggle:
                    ShowToggle(w.Main, w.Row.On(settings));
                    break;
                case SettingsRowKind.Stepper:
                    var value = w.Row.Value(settings);
                    if (w.Value!.text != value) w.Value.text = value;
                    break;
                case SettingsRowKind.Choice:
                    var label = w.Main.GetComponentInChildren<Text>(true)!;
                    var name = w.Names[Math.Clamp(w.Row.Index(settings), 0, w.Names.Length - 1)];
                    if (label.text != name) label.text = name;
                    break;
            }
        }
        _shownFullScreen = Screen.fullScreen;
    }

    private void UpdateControls()
    {
        foreach (var row in controlRows)
        {
            if (row.ShownVersion == InputBindings.Version) continue;
            row.ShownVersion = InputBindings.Version;
            row.Keys.GetComponentInChildren<Text>(true)!.text = KeysText(row.Action, pad: false);
            row.Pad.GetComponentInChildren<Text>(true)!.text = KeysText(row.Action, pad: true);
        }
    }

    /// <summary>An action's keyboard keys, or its controller buttons (under the PAD heading, so without "PAD "), as its row shows them; "-" for none.</summary>
    public static string KeysText(GameAction action, bool pad)
    {
        var names = InputBindings.KeysOf(action).Where(k => InputBindings.IsPad(k) == pad)
            .Select(k => pad ? InputBindings.NameOf(k).Replace("PAD ", "") : InputBindings.NameOf(k)).ToList();
        return names.Count == 0 ? "-" : string.Join(", ", names);
    }

    protected override void Update()
    {
        // Full screen can also change from its key while the panel is open.
        if (Screen.fullScreen != _shownFullScreen) UpdatePanel();
        // The key that picked the action (Enter on a focused row) is not its new key.
        if (_waitingFor == null || _pickedFrame == Time.frameCount) return;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            // F11 stays the window's full screen.
            if (k == Key.F11 || !Input.GetKeyDown(k)) continue;
            Take(k);
            return;
        }
    }

    private void ShowToggle(Button toggle, bool on)
    {
        var label = toggle.GetComponentInChildren<Text>(true)!;
        var text = on ? "ON" : "OFF";
        if (label.text != text) label.text = text;
        var image = toggle.GetComponent<Image>()!;
        image.color = on ? onColor : offColor;
    }
}
