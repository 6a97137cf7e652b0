/*
 * Creates the canvas and its panels in drawing order, later widgets lying over earlier ones, then
 * decides which panel shows first. Place, Paint and Write look up a layout path for the rectangle,
 * the shape's look and the words, so most widgets are a nesting of these calls. Each panel hands
 * its changing widgets to a menu component, and MainUI receives those menus. The start panel is
 * built switched on and the gameplay and results panels switched off; Build swaps start for
 * results when a finished run has some waiting.
 */
using static UiKit;

/// <summary>
/// Builds the gate course's canvas: the start panel (with the course choice), the run's panel
/// (balloons held, distance to the finish) and the results of the last run. Placement and looks come
/// from config/ui.json, looked up by each widget's path.
/// </summary>
public sealed class GateUiBuilder(GameAssets assets)
{
    /// <summary>Every widget of the gate course's canvas, so a layout lacking one is refused when read.</summary>
    public static readonly string[] LayoutPaths =
    [
        "Fps", "CoursePicker", "CoursePicker/Balloons", "CoursePicker/Daily", "CoursePicker/Gates",
        "GateStartPanel/TapToStart", "GateStartPanel/Title", "GateStartPanel/Hint",
        "GateStartPanel/HowTo", "GateStartPanel/HowTo/Text", "GateStartPanel/Keys", "GateStartPanel/Keys/Text", "GateStartPanel/Best", "GateStartPanel/Best/Text",
        "GatePanel/Balloons", "GatePanel/Balloons/Icon", "GatePanel/Balloons/Count",
        "GatePanel/Distance", "GatePanel/Distance/Text",
        "GatePanel/Progress", "GatePanel/Progress/Fill",
        "GateResultsPanel", "GateResultsPanel/Card", "GateResultsPanel/Title", "GateResultsPanel/BalloonsLabel",
        "GateResultsPanel/Balloons", "GateResultsPanel/Gates", "GateResultsPanel/Best", "GateResultsPanel/ContinueButton",
    ];

    private readonly UiLayout _layout = assets.Ui;

    /// <summary>
    /// Null until Build has run, whatever the type says.
    /// </summary>
    public MainUI Main { get; private set; } = null!;

    /// <summary>The tier played (0 the first); the start panel's title shows it counted from 1.</summary>
    public int Tier { get; init; }

    /// <summary>
    /// Without a race the rival arrows are left out and the standings bar gets 0 as its last
    /// argument; the panels are built just the same.
    /// </summary>
    public void Build(RaceBuilder? race = null)
    {
        UseOutline(_layout);
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Layout positions and sizes are in units of this resolution, which the scaler fits to the
        // real screen.
        scaler.referenceResolution = assets.Game.ReferenceResolution;
        scaler.screenMatchMode = _layout.ScreenMatchMode;
        scaler.matchWidthOrHeight = _layout.MatchWidthOrHeight;
        var root = canvasGo.transform;

        Main = canvasGo.AddComponent<MainUI>();
        // The same settings object is passed to the settings panel at the end, so the frame rate
        // display and that panel start from the same values.
        var settings = SettingsPanelBuilder.LoadSettings(assets);
        Main.showFps = settings.ShowFps;

        var standings = new StandingsUiBuilder(_layout, assets.Rivals);
        // Under the panels, so a panel's widgets stay readable over an arrow.
        if (race != null)
        {
            var rivalArrows = canvasGo.AddComponent<RivalArrows>();
            rivalArrows.arrows = standings.BuildArrows(root);
            rivalArrows.arrows.MakeSpares(race.Runners.Count);
            rivalArrows.race = race.Race;
            rivalArrows.runners.AddRange(race.Runners);
        }
        var start = BuildStartPanel(root);
        var gameplay = BuildGameplayPanel(root);
        // The bar hangs under the gameplay panel and so shows and hides with it. A missing race
        // makes the whole condition false, giving 0, the same as a race without a ghost.
        standings.BuildBar(gameplay.transform, race?.Race.ghost != null ? 1 : 0);
        var results = BuildResultsPanel(root);

        // A run that just ended shows its results first; the start panel follows them.
        var pending = GateResults.TakePending();
        // Taken before the test below, so standings are fetched even when there are no results;
        // they are shown only together with results.
        var finalStandings = RaceResults.TakePending();
        if (pending != null)
        {
            // Reverses the state the panel builders left: start on, results off. currentPanel has
            // to name the panel that is switched on, so both branches set it.
            start.gameObject.SetActive(false);
            results.gameObject.SetActive(true);
            results.Show(pending);
            if (finalStandings != null)
            {
                // Parented to the results panel, so the table disappears with it.
                var table = standings.BuildTable(results.transform);
                table.gameObject.AddComponent<RaceTable>();
                table.SetScoreTable(finalStandings);
            }
            Main.currentPanel = results;
        }
        else Main.currentPanel = start;

        Main.fpsText = Write(Place("Fps", root), "Fps");
        // The event manager is reset before the reload because the player and the spawner
        // subscribe to its events again in their Start. The handler is static and so captures
        // nothing of this builder or its scene.
        PausePanelBuilder.Build(_layout, root, static () =>
        {
            EventManager.Reset();
            SceneManager.LoadScene(0);
        });
        // Over the pause too, which opens it.
        var settingsMenu = new SettingsPanelBuilder(_layout).Build(root, settings);
        Main.menus = new List<UIMenu> { start, gameplay, results, settingsMenu };
    }

    /// <summary>
    /// The full path is the key into the layout, while the object is named by the last part alone:
    /// "GatePanel/Balloons/Icon" becomes "Icon", and "Fps", having no slash, stays whole. The
    /// parent is not derived from the path, so the caller must pass the matching one. A new path
    /// belongs in LayoutPaths too.
    /// </summary>
    private RectTransform Place(string path, Transform parent)
    {
        var s = _layout[path];
        var slash = path.LastIndexOf('/');
        return Rect(slash < 0 ? path : path[(slash + 1)..], parent, s.Anchor, s.Position, s.Size, s.Pivot);
    }

    /// <summary>
    /// Hits are off unless asked for, so that decoration over the start panel's tap area does not
    /// claim its presses. In this class only that tap area and the results backdrop ask for them.
    /// </summary>
    private Image Paint(RectTransform rt, string path, bool takesHits = false, Sprite? sprite = null)
    {
        var s = _layout[path];
        return Panel(rt, s.Color, s.Corner, takesHits, sprite);
    }

    private Text Write(RectTransform rt, string path)
    {
        var s = _layout[path];
        return Label(rt, s.Text, s.FontSize, s.Color, s.Align, s.Bold);
    }

    private Button MakeButton(string path, Transform parent, Action onClick)
    {
        // One layout entry supplies everything here, rectangle, colour and words, so a button
        // needs no separate Place, Paint or Write.
        var s = _layout[path];
        return Button(path[(path.LastIndexOf('/') + 1)..], parent, s.Anchor, s.Position, s.Size, s.Color, s.Text, s.FontSize, onClick, UiSprites.Button, s.Pivot);
    }

    /// <summary>A text on a pill of its own (<paramref name="path"/>, its text at path/Text), so it reads over any view.</summary>
    private Text Hint(string path, Transform panel)
    {
        var pill = Place(path, panel);
        Paint(pill, path);
        return Write(Place(path + "/Text", pill), path + "/Text");
    }

    /// <summary>The start panel's title with the tier's number: "GATE RUN" at tier 2 (0-based) reads "GATE RUN 3".</summary>
    public static string TitleAt(string title, int tier) => title + " " + (tier + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The tap area is made first because the title, hints, course picker and settings button must
    /// lie over it. Unlike the other two panels, this one is returned switched on.
    /// </summary>
    private GateStartMenu BuildStartPanel(Transform root)
    {
        var panel = Fill("GateStartPanel", root);
        var menu = panel.gameObject.AddComponent<GateStartMenu>();
        // The whole screen starts the run; the widgets drawn after it take their own presses first.
        var tap = Fill("TapToStart", panel);
        Paint(tap, "GateStartPanel/TapToStart", takesHits: true);
        var starter = tap.gameObject.AddComponent<GateStartButton>();
        starter.menu = menu;
        var title = Write(Place("GateStartPanel/Title", panel), "GateStartPanel/Title");
        // Write has just put the layout's bare title in place; the tier's number is added to it
        // once, here.
        title.text = TitleAt(title.text, Tier);
        var hint = Place("GateStartPanel/Hint", panel);
        Write(hint, "GateStartPanel/Hint");
        // The keys' focus starts on the whole screen's button, outlined round its words.
        var start = tap.gameObject.AddComponent<Button>();
        start.onClick.AddListener(menu.PressedByKey);
        start.focusFrame = hint;
        panel.gameObject.AddComponent<FocusScope>().defaultButton = start;
        Hint("GateStartPanel/HowTo", panel);
        BoundKeysText.Follow(Hint("GateStartPanel/Keys", panel));
        var best = Hint("GateStartPanel/Best", panel);
        // The layout's text is a format, which Hint has just written unfilled. {0} takes the best
        // balloons and {1} the best gates, so "{0} and {1}" with 12 and 30 reads "12 and 30". It
        // is filled only once, when the scene is built.
        best.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _layout["GateStartPanel/Best/Text"].Text, GateResults.BestBalloons, GateResults.BestGates);
        CoursePickerBuilder.Build(_layout, panel);
        new SettingsPanelBuilder(_layout).BuildOpenButton(panel);
        return menu;
    }

    private GateGameplayMenu BuildGameplayPanel(Transform root)
    {
        var panel = Fill("GatePanel", root);
        var menu = panel.gameObject.AddComponent<GateGameplayMenu>();
        menu.MakeTexts(assets.Data.LevelLength, GateCourseData.MaxBalloons(assets.Data));
        var balloons = Place("GatePanel/Balloons", panel);
        Paint(balloons, "GatePanel/Balloons");
        Paint(Place("GatePanel/Balloons/Icon", balloons), "GatePanel/Balloons/Icon", sprite: UiSprites.Balloon);
        menu.balloonsText = Write(Place("GatePanel/Balloons/Count", balloons), "GatePanel/Balloons/Count");
        var distance = Place("GatePanel/Distance", panel);
        Paint(distance, "GatePanel/Distance");
        menu.distanceText = Write(Place("GatePanel/Distance/Text", distance), "GatePanel/Distance/Text");
        var track = Place("GatePanel/Progress", panel);
        Paint(track, "GatePanel/Progress");
        var bar = Paint(Place("GatePanel/Progress/Fill", track), "GatePanel/Progress/Fill");
        // Filled makes fillAmount, from 0 to 1, set how much of the bar is drawn: 0.25 shows a
        // quarter. It starts empty.
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        menu.progressBar = bar;
        panel.gameObject.SetActive(false);
        return menu;
    }

    private GateResultsMenu BuildResultsPanel(Transform root)
    {
        var panel = Fill("GateResultsPanel", root);
        // Fill gives the panel its rectangle, so its layout entry is read only for the colour and
        // corner. Taking hits keeps presses from reaching what lies beneath.
        Paint(panel, "GateResultsPanel", takesHits: true);
        var menu = panel.gameObject.AddComponent<GateResultsMenu>();
        Paint(Place("GateResultsPanel/Card", panel), "GateResultsPanel/Card");
        var title = _layout["GateResultsPanel/Title"];
        menu.titleText = Write(Place("GateResultsPanel/Title", panel), "GateResultsPanel/Title");
        // The title's text holds the three titles: won, fell, new best.
        var titles = title.Text.Split('|');
        // The order is fixed: "A|B|C" gives A for a win, B for a loss and C for a new best. With
        // any other number of parts the menu keeps the titles it already has.
        if (titles.Length == 3) (menu.winTitle, menu.loseTitle, menu.newBestTitle) = (titles[0], titles[1], titles[2]);
        Write(Place("GateResultsPanel/BalloonsLabel", panel), "GateResultsPanel/BalloonsLabel");
        menu.balloonsText = Write(Place("GateResultsPanel/Balloons", panel), "GateResultsPanel/Balloons");
        menu.gatesText = Write(Place("GateResultsPanel/Gates", panel), "GateResultsPanel/Gates");
        // The layout's text serves twice, as the label's first words and as the format the menu
        // keeps, so the format outlives any change to the label.
        menu.gatesFormat = _layout["GateResultsPanel/Gates"].Text;
        menu.bestText = Write(Place("GateResultsPanel/Best", panel), "GateResultsPanel/Best");
        menu.bestFormat = _layout["GateResultsPanel/Best"].Text;
        var again = MakeButton("GateResultsPanel/ContinueButton", panel, menu.ContinueClick);
        var enter = again.gameObject.AddComponent<EnterKeyButton>();
        enter.panel = menu;
        enter.button = again;
        panel.gameObject.AddComponent<FocusScope>().defaultButton = again;
        // Stays off unless Build finds results waiting.
        panel.gameObject.SetActive(false);
        return menu;
    }
}

/// <summary>The two buttons that choose the course, on both courses' start panels.</summary>
public static class CoursePickerBuilder
{
    public static void Build(UiLayout layout, Transform panel)
    {
        var s = layout["CoursePicker"];
        var picker = Rect("CoursePicker", panel, s.Anchor, s.Position, s.Size, s.Pivot);
        Panel(picker, s.Color, s.Corner);
        Choice(layout, picker, "CoursePicker/Balloons", CourseChoice.Balloons);
        Choice(layout, picker, "CoursePicker/Daily", CourseChoice.Daily);
        Choice(layout, picker, "CoursePicker/Gates", CourseChoice.Gates);
    }

    private static void Choice(UiLayout layout, Transform picker, string path, int course)
    {
        var s = layout[path];
        // An active daily run outranks the stored choice, so two buttons are not filled at once:
        // with the daily run active and Current at Balloons, only Daily is filled. When it is not
        // active, the button matching Current is.
        var chosen = course == CourseChoice.Daily ? DailyRun.Active : !DailyRun.Active && CourseChoice.Current == course;
        var go = Rect(path[(path.LastIndexOf('/') + 1)..] + "Course", picker, s.Anchor, s.Position, s.Size, s.Pivot).gameObject;
        var button = go.AddComponent<CourseButton>();
        button.course = course;
        // The chosen course is filled in, the other only outlined.
        var image = Panel((RectTransform)go.transform, chosen ? s.Accent : s.Color, s.Corner, takesHits: true, sprite: UiSprites.Button);
        // Slicing stretches the sprite's middle and keeps its corners in shape at whatever size
        // the layout gives.
        image.type = ImageType.Sliced;
        var press = go.AddComponent<Button>().onClick;
        press.AddListener(button.Click);
        press.AddListener(() => GameSounds.Play(SoundCue.Click));
        // White is fixed here because the entry's own colour already paints the button's shape.
        button.label = Label(Fill("Label", go.transform), s.Text, s.FontSize, Color.white);
    }
}
