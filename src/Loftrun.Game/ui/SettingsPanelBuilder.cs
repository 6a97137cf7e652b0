using static UiKit;

/// <summary>Builds the settings panel of either course, placed as the designers' layout says.</summary>
public sealed class SettingsPanelBuilder(UiLayout layout)
{
    public static readonly string[] LayoutPaths =
    [
        "StartPanel/SettingsButton",
        "SettingsPanel", "SettingsPanel/Card", "SettingsPanel/Card/Title", "SettingsPanel/Card/Page",
        "SettingsPanel/Card/Rows", "SettingsPanel/Card/Rows/Next",
        "SettingsPanel/Card/PagePrevious", "SettingsPanel/Card/PageNext", "SettingsPanel/Card/BackButton",
        "SettingsRow/Label", "SettingsRow/Toggle", "SettingsRow/Less", "SettingsRow/Value", "SettingsRow/More",
        "SettingsRow/Choice", "SettingsRow/Open",
        "SettingsPanel/Controls", "SettingsPanel/Controls/Title", "SettingsPanel/Controls/Rows", "SettingsPanel/Controls/Rows/Next",
        "SettingsPanel/Controls/Message", "SettingsPanel/Controls/Waiting", "SettingsPanel/Controls/Refused", "SettingsPanel/Controls/Bound", "SettingsPanel/Controls/Picked",
        "SettingsPanel/Controls/ResetButton", "SettingsPanel/Controls/BackButton",
        "SettingsPanel/Controls/KeysHeading", "SettingsPanel/Controls/PadHeading",
        "ControlsRow/Label", "ControlsRow/Keys", "ControlsRow/Pad",
    ];

    /// <summary>The layout paths of the rows: each row's entry, and a choice row's names.</summary>
    public static IEnumerable<string> RowPaths => SettingsRows.All.SelectMany(r =>
        r.Kind == SettingsRowKind.Choice ? new[] { r.Path, r.Path + "/Choice" } : new[] { r.Path });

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
    /// The names a choice row's button shows, one per value: the text of its widget split at '|'. A layout
    /// with too few or too many, or an empty one, is refused.
    /// </summary>
    public static string[] ChoiceNames(UiLayout layout, string row, int count, string what)
    {
        var path = $"SettingsPanel/Card/{row}/Choice";
        var names = layout[path].Text.Split('|');
        if (names.Length != count || names.Any(n => n.Trim().Length == 0))
            throw new AssetException(layout.File, $"widgets.{path}.text", $"must name the {count} {what} apart by '|'");
        return names;
    }

    /// <summary>
    /// The names the frame limit's button shows, one per limit in <see cref="FrameLimits.All"/>'s order: the
    /// text of its widget split at '|'. A layout with too few or too many, or an empty one, is refused.
    /// </summary>
    public static string[] FrameLimitNames(UiLayout layout) =>
        ChoiceNames(layout, "FrameLimit", FrameLimits.All.Length, "frame limits (monitor, 60, 120, 144, none), as \"MONITOR|60|120|144|NONE\"");

    private static int ChoiceCount(string row) => row switch
    {
        "FrameLimit" => FrameLimits.All.Length,
        "LiftToggle" => 2,
        _ => throw new InvalidOperationException($"the choice row {row} has no count of names"),
    };

    /// <summary>Refuses a layout whose settings texts the panel cannot use.</summary>
    public static UiLayout Check(UiLayout layout)
    {
        FrameLimitNames(layout);
        foreach (var row in SettingsRows.All.Where(r => r.Kind == SettingsRowKind.Choice))
            ChoiceNames(layout, row.Name, ChoiceCount(row.Name), "choices");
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
        menu.card = card.gameObject;
        Write(Place("SettingsPanel/Card/Title", card), "SettingsPanel/Card/Title");
        menu.pageText = Write(Place("SettingsPanel/Card/Page", card), "SettingsPanel/Card/Page");
        var slots = Slots("SettingsPanel/Card/Rows", "SettingsPanel/Card/BackButton", card);
        menu.rowsPerPage = slots.Count;
        for (var i = 0; i < SettingsRows.All.Length; i++)
            menu.rows.Add(BuildRow(SettingsRows.All[i], card, slots[i % slots.Count], menu));
        menu.pagePrevious = MakeButton("SettingsPanel/Card/PagePrevious", card, menu.PreviousPage).gameObject;
        menu.pageNext = MakeButton("SettingsPanel/Card/PageNext", card, menu.NextPage).gameObject;
        var back = MakeButton("SettingsPanel/Card/BackButton", card, menu.Back);
        Named(menu);
        var focus = panel.gameObject.AddComponent<FocusScope>();
        focus.defaultButton = menu.soundEffectsToggle;
        focus.backButton = back;
        BuildControls(panel, menu);

        panel.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Where rows go on a page, from the top: the first at the <paramref name="rows"/> widget, each next one its
    /// <c>/Next</c> offset further, as many as end above the top of <paramref name="below"/>.
    /// </summary>
    private List<Vector2> Slots(string rows, string below, RectTransform card)
    {
        var first = layout[rows];
        var step = layout[rows + "/Next"].Position;
        var floor = layout[below];
        // From the card's top, downwards: where the lowest row may end.
        var limit = card.sizeDelta.Y - (floor.Position.Y + floor.Size.Y * (1f - floor.Pivot.Y));
        var slots = new List<Vector2>();
        for (var at = first.Position; -at.Y + first.Size.Y / 2f <= limit; at += step)
            slots.Add(at);
        if (slots.Count == 0) throw new AssetException(layout.File, $"widgets.{rows}.position", "leaves no room for a row above " + below);
        return slots;
    }

    private SettingsMenu.RowWidgets BuildRow(SettingsRow row, RectTransform card, Vector2 slot, SettingsMenu menu)
    {
        var look = layout["SettingsPanel/Card/Rows"];
        var root = Rect(row.Name, card, look.Anchor, slot, look.Size, look.Pivot);
        Write(Place("SettingsRow/Label", root), "SettingsRow/Label", layout[row.Path].Text);
        switch (row.Kind)
        {
            case SettingsRowKind.Stepper:
                var less = MakeButton("SettingsRow/Less", root, () => menu.Press(row));
                var value = Write(Place("SettingsRow/Value", root), "SettingsRow/Value");
                MakeButton("SettingsRow/More", root, () => menu.More(row));
                return new SettingsMenu.RowWidgets { Row = row, Root = root.gameObject, Main = less, Value = value };
            case SettingsRowKind.Choice:
                var names = ChoiceNames(layout, row.Name, ChoiceCount(row.Name), "choices");
                var choice = MakeButton("SettingsRow/Choice", root, () => menu.Press(row), names[0]);
                return new SettingsMenu.RowWidgets { Row = row, Root = root.gameObject, Main = choice, Names = names };
            case SettingsRowKind.Open:
                return new SettingsMenu.RowWidgets { Row = row, Root = root.gameObject, Main = MakeButton("SettingsRow/Open", root, () => menu.Press(row)) };
            default:
                return new SettingsMenu.RowWidgets { Row = row, Root = root.gameObject, Main = MakeButton("SettingsRow/Toggle", root, () => menu.Press(row)) };
        }
    }

    // The rows the panel's own methods and its tests name.
    private static void Named(SettingsMenu menu)
    {
        SettingsMenu.RowWidgets Of(string name) => menu.rows.First(r => r.Row.Name == name);
        menu.soundEffectsToggle = Of("SoundEffects").Main;
        menu.musicToggle = Of("Music").Main;
        menu.showFpsToggle = Of("ShowFps").Main;
        menu.fullScreenToggle = Of("FullScreen").Main;
        menu.frameLimitButton = Of("FrameLimit").Main;
        menu.ghostsToggle = Of("Ghosts").Main;
        menu.rumbleToggle = Of("Rumble").Main;
        menu.volumeText = Of("Volume").Value!;
    }

    /// <summary>The CONTROLS page: every action with its keys (press one, then the new key), a line for what happened, RESET and BACK.</summary>
    private void BuildControls(RectTransform panel, SettingsMenu menu)
    {
        var page = Place("SettingsPanel/Controls", panel);
        Paint(page, "SettingsPanel/Controls");
        menu.controls = page.gameObject;
        Write(Place("SettingsPanel/Controls/Title", page), "SettingsPanel/Controls/Title");
        Write(Place("SettingsPanel/Controls/KeysHeading", page), "SettingsPanel/Controls/KeysHeading");
        Write(Place("SettingsPanel/Controls/PadHeading", page), "SettingsPanel/Controls/PadHeading");
        var slots = Slots("SettingsPanel/Controls/Rows", "SettingsPanel/Controls/Message", page);
        if (slots.Count < InputBindings.All.Length)
            throw new AssetException(layout.File, "widgets.SettingsPanel/Controls/Rows.position", $"leaves room for {slots.Count} of the {InputBindings.All.Length} actions");
        var look = layout["SettingsPanel/Controls/Rows"];
        foreach (var action in InputBindings.All)
        {
            var row = Rect(action.ToString(), page, look.Anchor, slots[(int)action], look.Size, look.Pivot);
            Write(Place("ControlsRow/Label", row), "ControlsRow/Label", InputBindings.Names[(int)action]);
            // Either button picks the action; the key pressed then takes the place of the keys of its kind.
            var keys = MakeButton("ControlsRow/Keys", row, () => menu.Pick(action));
            var pad = MakeButton("ControlsRow/Pad", row, () => menu.Pick(action));
            menu.controlRows.Add(new SettingsMenu.ControlRow { Action = action, Keys = keys, Pad = pad });
        }
        menu.controlsMessage = Write(Place("SettingsPanel/Controls/Message", page), "SettingsPanel/Controls/Message", "");
        menu.waitingMessage = layout["SettingsPanel/Controls/Waiting"].Text;
        menu.refusedMessage = layout["SettingsPanel/Controls/Refused"].Text;
        menu.boundMessage = layout["SettingsPanel/Controls/Bound"].Text;
        menu.pickedMark = layout["SettingsPanel/Controls/Picked"].Text;
        MakeButton("SettingsPanel/Controls/ResetButton", page, menu.ResetControls);
        var back = MakeButton("SettingsPanel/Controls/BackButton", page, menu.CloseControls);
        // The page is a panel of its own for the keys: they stay on it, and back steps out to the settings.
        var focus = page.gameObject.AddComponent<FocusScope>();
        focus.defaultButton = menu.controlRows[0].Keys;
        focus.backButton = back;
        page.gameObject.SetActive(false);
    }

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

    private Button MakeButton(string path, Transform parent, Action onClick, string? text = null)
    {
        var s = layout[path];
        return Button(path[(path.LastIndexOf('/') + 1)..], parent, s.Anchor, s.Position, s.Size, s.Color, text ?? s.Text, s.FontSize, onClick, UiSprites.Button, s.Pivot);
    }
}
