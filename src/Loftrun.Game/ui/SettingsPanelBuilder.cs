using static UiKit;

/// <summary>Builds the settings panel of either course, placed as the designers' layout says.</summary>
public sealed class SettingsPanelBuilder(UiLayout layout)
{
    public static readonly string[] LayoutPaths =
    [
        "StartPanel/SettingsButton",
        "SettingsPanel", "SettingsPanel/Card", "SettingsPanel/Card/Title",
        "SettingsPanel/Card/SoundEffects", "SettingsPanel/Card/Music", "SettingsPanel/Card/Volume",
        "SettingsPanel/Card/ShowFps", "SettingsPanel/Card/FullScreen", "SettingsPanel/Card/FrameLimit",
        "SettingsPanel/Card/FrameLimit/Choice", "SettingsPanel/Card/BackButton",
        "SettingsRow/Label", "SettingsRow/Toggle", "SettingsRow/Less", "SettingsRow/Value", "SettingsRow/More",
    ];

    /// <summary>The scene's settings and key bindings, read from the store, with the sound and the window's pacing set from them at once.</summary>
    public static GameSettings LoadSettings(GameAssets assets)
    {
        InputBindings.Load();
        var settings = new GameSettings(assets.Sound.DefaultVolume, assets.Game.ShowFps);
        settings.ApplySound();
        settings.ApplyFrameLimit();
        settings.ApplyAssists();
        return settings;
    }

    /// <summary>
    /// The names the frame limit's button shows, one per limit in <see cref="FrameLimits.All"/>'s order: the
    /// text of its widget split at '|'. A layout with too few or too many, or an empty one, is refused.
    /// </summary>
    public static string[] FrameLimitNames(UiLayout layout)
    {
        const string path = "SettingsPanel/Card/FrameLimit/Choice";
        var names = layout[path].Text.Split('|');
        if (names.Length != FrameLimits.All.Length || names.Any(n => n.Trim().Length == 0))
            throw new AssetException(layout.File, $"widgets.{path}.text",
                $"must name the {FrameLimits.All.Length} frame limits (monitor, 60, 120, 144, none) apart by '|', as \"MONITOR|60|120|144|NONE\"");
        return names;
    }

    /// <summary>Refuses a layout whose settings texts the panel cannot use.</summary>
    public static UiLayout Check(UiLayout layout)
    {
        FrameLimitNames(layout);
        return layout;
    }

    /// <summary>The start screen's button that opens the panel.</summary>
    public void BuildOpenButton(Transform startPanel) => MakeButton("StartPanel/SettingsButton", startPanel, () => SettingsMenu.OpenSettings());

    /// <summary>The panel, hidden; built last so it covers whichever panel opens it.</summary>
    public SettingsMenu Build(Transform root, GameSettings settings)
    {
        var panel = Place("SettingsPanel", root, fill: true);
        // The shade takes the presses meant for the panels beneath.
        Paint(panel, "SettingsPanel", takesHits: true);
        var menu = panel.gameObject.AddComponent<SettingsMenu>();
        menu.settings = settings;
        var toggleLook = layout["SettingsRow/Toggle"];
        menu.onColor = toggleLook.Color;
        menu.offColor = toggleLook.Accent;

        var card = Place("SettingsPanel/Card", panel);
        Paint(card, "SettingsPanel/Card");
        Write(Place("SettingsPanel/Card/Title", card), "SettingsPanel/Card/Title");
        menu.soundEffectsToggle = ToggleRow("SettingsPanel/Card/SoundEffects", card, menu.ToggleSoundEffects);
        menu.musicToggle = ToggleRow("SettingsPanel/Card/Music", card, menu.ToggleMusic);
        var volume = Row("SettingsPanel/Card/Volume", card);
        MakeButton("SettingsRow/Less", volume, menu.VolumeDown);
        menu.volumeText = Write(Place("SettingsRow/Value", volume), "SettingsRow/Value");
        MakeButton("SettingsRow/More", volume, menu.VolumeUp);
        menu.showFpsToggle = ToggleRow("SettingsPanel/Card/ShowFps", card, menu.ToggleShowFps);
        menu.fullScreenToggle = ToggleRow("SettingsPanel/Card/FullScreen", card, menu.ToggleFullScreen);
        menu.frameLimitNames = FrameLimitNames(layout);
        menu.frameLimitButton = MakeButton("SettingsPanel/Card/FrameLimit/Choice", Row("SettingsPanel/Card/FrameLimit", card), menu.CycleFrameLimit);
        MakeButton("SettingsPanel/Card/BackButton", card, menu.Back);

        panel.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>A settings row: its name on the left (the row's text in the layout).</summary>
    private RectTransform Row(string path, Transform card)
    {
        var row = Place(path, card);
        Write(Place("SettingsRow/Label", row), "SettingsRow/Label", layout[path].Text);
        return row;
    }

    private Button ToggleRow(string path, Transform card, Action toggle) => MakeButton("SettingsRow/Toggle", Row(path, card), toggle);

    private RectTransform Place(string path, Transform parent, bool fill = false)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (fill) return Fill(name, parent);
        var s = layout[path];
        return Rect(name, parent, s.Anchor, s.Position, s.Size, s.Pivot);
    }

    private Image Paint(RectTransform rt, string path, bool takesHits = false)
    {
        var s = layout[path];
        return Panel(rt, s.Color, s.Corner, takesHits);
    }

    private Text Write(RectTransform rt, string path, string? text = null)
    {
        var s = layout[path];
        return Label(rt, text ?? s.Text, s.FontSize, s.Color, s.Align, s.Bold);
    }

    private Button MakeButton(string path, Transform parent, Action onClick)
    {
        var s = layout[path];
        return Button(path[(path.LastIndexOf('/') + 1)..], parent, s.Anchor, s.Position, s.Size, s.Color, s.Text, s.FontSize, onClick, UiSprites.Button, s.Pivot);
    }
}
