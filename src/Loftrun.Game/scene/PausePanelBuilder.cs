using static UiKit;

/// <summary>Builds the pause panel, the count after RESUME and the pause itself on a canvas (both courses share it).</summary>
public static class PausePanelBuilder
{
    public static readonly string[] LayoutPaths =
    [
        "PausePanel", "PausePanel/Card", "PausePanel/Title",
        "PausePanel/ResumeButton", "PausePanel/SettingsButton", "PausePanel/RestartButton", "PausePanel/QuitButton",
        "ResumeCount", "ResumeCount/Number",
    ];

    public static GamePause Build(UiLayout layout, Transform root, Action restart)
    {
        var panel = Fill("PausePanel", root);
        var shade = layout["PausePanel"];
        Panel(panel, shade.Color, takesHits: true);
        var menu = panel.gameObject.AddComponent<PauseMenu>();

        var card = layout["PausePanel/Card"];
        // The title and the buttons sit on the card (placed from its centre).
        var cardRect = Rect("Card", panel, card.Anchor, card.Position, card.Size, card.Pivot);
        Panel(cardRect, card.Color, card.Corner);
        var title = layout["PausePanel/Title"];
        Label(Rect("Title", cardRect, title.Anchor, title.Position, title.Size, title.Pivot), title.Text, title.FontSize, title.Color, title.Align, title.Bold);

        // On the canvas, which stays active while the panel is closed.
        var pause = root.gameObject.AddComponent<GamePause>();
        pause.panel = menu;
        pause.restart = restart;
        var resume = MakeButton(layout, "PausePanel/ResumeButton", cardRect, pause.Resume);
        MakeButton(layout, "PausePanel/SettingsButton", cardRect, pause.OpenSettings);
        MakeButton(layout, "PausePanel/RestartButton", cardRect, pause.RestartLevel);
        MakeButton(layout, "PausePanel/QuitButton", cardRect, pause.QuitGame);
        var enter = resume.gameObject.AddComponent<EnterKeyButton>();
        enter.panel = menu;
        enter.button = resume;
        var focus = panel.gameObject.AddComponent<FocusScope>();
        focus.defaultButton = resume;
        focus.backButton = resume;
        panel.gameObject.SetActive(false);

        // Big over the run; what it shows and for how long come from the layout.
        var disc = layout["ResumeCount"];
        var count = Rect("ResumeCount", root, disc.Anchor, disc.Position, disc.Size, disc.Pivot);
        Panel(count, disc.Color, disc.Corner);
        var number = layout["ResumeCount/Number"];
        pause.countText = Label(Rect("Number", count, number.Anchor, number.Position, number.Size, number.Pivot), "", number.FontSize, number.Color, number.Align, number.Bold);
        pause.countSteps = number.Text.Split('|');
        pause.countSeconds = layout.ResumeCountSeconds;
        pause.count = count.gameObject;
        count.gameObject.SetActive(false);
        return pause;
    }

    private static Button MakeButton(UiLayout layout, string path, Transform parent, Action onClick)
    {
        var s = layout[path];
        // The object's name is what follows the last slash: "PausePanel/ResumeButton" has it at
        // index 10, so the name starts at 11, "ResumeButton". A path without a slash gives -1 + 1
        // = 0 and is used whole.
        return Button(path[(path.LastIndexOf('/') + 1)..], parent, s.Anchor, s.Position, s.Size, s.Color, s.Text, s.FontSize, onClick, UiSprites.Button, s.Pivot);
    }
}
