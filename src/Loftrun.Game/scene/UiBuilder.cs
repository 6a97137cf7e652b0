using static UiKit;

/// <summary>
/// Builds the canvas: start, gameplay and end-of-level panels, coin counters, improvements and the
/// joystick. What each widget is and does is decided here; where it sits and how it looks comes from
/// the designers' layout (config/ui.json), looked up by the widget's path.
/// </summary>
public sealed class UiBuilder(GameAssets assets)
{
    private readonly UiLayout _layout = assets.Ui;

    /// <summary>Every widget the builder places, so a layout that lacks one is refused when the data is read.</summary>
    public static readonly string[] LayoutPaths =
    [
        "Fps",
        "StartPanel/TapToStartButton", "StartPanel/Title", "StartPanel/Hint",
        "StartPanel/HowTo", "StartPanel/HowTo/Text", "StartPanel/Keys", "StartPanel/Keys/Text",
        "StartPanel/Money", "StartPanel/Money/Caption", "StartPanel/Money/CoinIcon", "StartPanel/Money/MoneyText",
        "StartPanel/Improvement0", "StartPanel/Improvement1",
        "Improvement/Title", "Improvement/Level", "Improvement/BuyButton", "Improvement/BuyButton/Coin", "Improvement/BuyButton/Price",
        "GameplayPanel/Progress", "GameplayPanel/Progress/Fill", "GameplayPanel/Progress/Flag",
        "GameplayPanel/Coins", "GameplayPanel/Coins/CoinIcon", "GameplayPanel/Coins/CoinsText", "GameplayPanel/CoinsCaption",
        "GameplayPanel/Balloons", "GameplayPanel/Balloons/Icon", "GameplayPanel/Balloons/Count", "GameplayPanel/CoinPopup",
        "GameplayPanel/NoFly", "GameplayPanel/NoFly/Icon", "GameplayPanel/NoFly/Text",
        "Prompts/Hold", "Prompts/Hold/Text", "Prompts/LetGo", "Prompts/LetGo/Text",
        "EndPanel", "EndPanel/RunnerView", "EndPanel/RunnerView/Picture",
        "EndPanel/Earned", "EndPanel/Earned/Caption", "EndPanel/Earned/CoinIcon", "EndPanel/Earned/EarnedText",
        "EndPanel/WinPanel/Level", "EndPanel/WinPanel/Result", "EndPanel/WinPanel/Twinkle",
        "EndPanel/LosePanel/Level", "EndPanel/LosePanel/Result",
        "EndPanel/NextLevelPanel", "EndPanel/NextLevelPanel/X5Button", "EndPanel/NextLevelPanel/ReplayButton",
        "EndPanel/NextLevelPanel/ReplayHidden", "EndPanel/NextLevelPanel/ContinueButton",
        "EndPanel/NextLevelPanel/ReplayAfterLoss", "EndPanel/NextLevelPanel/SkipAfterLoss",
        "Joystick", "Joystick/Handle", "PointSpawnMoney", "CoinsTarget", "CoinIcon",
        "CoursePicker", "CoursePicker/Balloons", "CoursePicker/Daily", "CoursePicker/Gates",
        .. PausePanelBuilder.LayoutPaths,
        .. LevelErrorBanner.LayoutPaths,
    ];

    public Canvas Canvas { get; private set; } = null!;
    public MainUI Main { get; private set; } = null!;

    public void Build(RenderTexture? endView)
    {
        UseOutline(_layout);
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        Canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = assets.Game.ReferenceResolution;
        scaler.screenMatchMode = _layout.ScreenMatchMode;
        scaler.matchWidthOrHeight = _layout.MatchWidthOrHeight;
        var root = canvasGo.transform;

        Main = canvasGo.AddComponent<MainUI>();
        var settings = SettingsPanelBuilder.LoadSettings(assets);
        Main.showFps = settings.ShowFps;

        var start = BuildStartPanel(root);
        var gameplay = BuildGameplayPanel(root, out var counter, out var counterText);
        BuildPrompts(root);
        var end = BuildEndPanel(root, endView, out var earnedLabel);

        BuildJoystick(root);
        BuildCoinFlight(root, scaler, counter, counterText);
        earnedLabel.gameObject.AddComponent<RunEarningsText>();

        Main.fpsText = Write(Place("Fps", root), "Fps");
        // Over everything else, so its shade takes the presses meant for the screen under it.
        PausePanelBuilder.Build(_layout, root, () => LevelManager.Instance.Restart());
        // Over everything else, the pause too, so it covers whichever panel opened it.
        var settingsMenu = new SettingsPanelBuilder(_layout).Build(root, settings);
        Main.menus = new List<UIMenu> { start, gameplay, end, settingsMenu };
        Main.currentPanel = start;

        canvasGo.AddComponent<ScreenResolution>();
        var holder = canvasGo.AddComponent<UIController>();
        holder.WinPanel = end.winPanel;
        holder.LosePanel = end.losePanel;
    }

    // ---------------------------------------------------------------- layout lookups

    /// <summary>A rectangle named after the last part of <paramref name="path"/>, placed as the layout says.</summary>
    private RectTransform Place(string path, Transform parent, string? style = null)
    {
        var s = _layout[style ?? path];
        var slash = path.LastIndexOf('/');
        return Rect(slash < 0 ? path : path[(slash + 1)..], parent, s.Anchor, s.Position, s.Size, s.Pivot);
    }

    private Image Paint(RectTransform rt, string path, bool takesHits = false, Sprite? sprite = null)
    {
        var s = _layout[path];
        return Panel(rt, s.Color, s.Corner, takesHits, sprite);
    }

    private Text Write(RectTransform rt, string path, string? text = null)
    {
        var s = _layout[path];
        return Label(rt, text ?? s.Text, s.FontSize, s.Color, s.Align, s.Bold);
    }

    private Button MakeButton(string path, Transform parent, Action onClick)
    {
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

    // ---------------------------------------------------------------- panels

    private StartGameMenu BuildStartPanel(Transform root)
    {
        var panel = Fill("StartPanel", root);
        var menu = panel.gameObject.AddComponent<StartGameMenu>();

        // The whole screen starts the run; the widgets drawn after it take their own presses first.
        var tap = Fill("TapToStartButton", panel);
        Paint(tap, "StartPanel/TapToStartButton", takesHits: true);
        var starter = tap.gameObject.AddComponent<TapToStartButton>();

        menu.levelText = Write(Place("StartPanel/Title", panel), "StartPanel/Title");
        var hint = Place("StartPanel/Hint", panel);
        Write(hint, "StartPanel/Hint");
        // The keys' focus starts on the whole screen's button, outlined round its words; the runner's lift keys (Up too) start as well.
        var start = tap.gameObject.AddComponent<Button>();
        start.onClick.AddListener(starter.PressedByKey);
        start.focusFrame = hint;
        BoundPressKeys.Follow(start, GameAction.Lift);
        panel.gameObject.AddComponent<FocusScope>().defaultButton = start;
        Hint("StartPanel/HowTo", panel);
        BoundKeysText.Follow(Hint("StartPanel/Keys", panel));

        var money = Place("StartPanel/Money", panel);
        Paint(money, "StartPanel/Money");
        Paint(Place("StartPanel/Money/CoinIcon", money), "StartPanel/Money/CoinIcon", sprite: UiSprites.Coin);
        Write(Place("StartPanel/Money/Caption", money), "StartPanel/Money/Caption");
        var moneyLabel = Place("StartPanel/Money/MoneyText", money);
        Write(moneyLabel, "StartPanel/Money/MoneyText");
        moneyLabel.gameObject.AddComponent<MoneyText>();

        BuildImprovement(panel, true);
        BuildImprovement(panel, false);
        CoursePickerBuilder.Build(_layout, panel);
        new SettingsPanelBuilder(_layout).BuildOpenButton(panel);
        return menu;
    }


    private void BuildImprovement(Transform panel, bool first)
    {
        var path = first ? "StartPanel/Improvement0" : "StartPanel/Improvement1";
        var look = _layout[path];
        var card = Place(path, panel);
        Paint(card, path);
        Write(Place("Improvement/Title", card), "Improvement/Title", look.Text);
        var level = Place("Improvement/Level", card);
        Write(level, "Improvement/Level");
        level.gameObject.AddComponent<ImprovementLevelText>().isFirst = first;

        var buy = Place("Improvement/BuyButton", card);
        var image = Panel(buy, look.Accent, _layout["Improvement/BuyButton"].Corner, takesHits: true, sprite: UiSprites.Button);
        image.type = ImageType.Sliced;
        var button = buy.gameObject.AddComponent<Button>();
        var widget = buy.gameObject.AddComponent<ImprovementBuyButton>();
        widget.isFirst = first;
        widget.notActiveSprite = UiSprites.ButtonDisabled;
        button.onClick.AddListener(widget.BuyClick);
        button.onClick.AddListener(() => GameSounds.Play(SoundCue.Click));
        Paint(Place("Improvement/BuyButton/Coin", buy), "Improvement/BuyButton/Coin", sprite: UiSprites.Coin);
        var price = Place("Improvement/BuyButton/Price", buy);
        Write(price, "Improvement/BuyButton/Price");
        price.gameObject.AddComponent<ImprovementPriceText>().isFirst = first;
    }

    private GameplayMenu BuildGameplayPanel(Transform root, out RectTransform counter, out Text counterText)
    {
        var panel = Fill("GameplayPanel", root);
        var menu = panel.gameObject.AddComponent<GameplayMenu>();
        var track = Place("GameplayPanel/Progress", panel);
        Paint(track, "GameplayPanel/Progress");
        var bar = Paint(Place("GameplayPanel/Progress/Fill", track), "GameplayPanel/Progress/Fill");
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        menu.progressBar = bar;
        Paint(Place("GameplayPanel/Progress/Flag", track), "GameplayPanel/Progress/Flag", sprite: UiSprites.Flag);

        var coins = Place("GameplayPanel/Coins", panel);
        Paint(coins, "GameplayPanel/Coins");
        Paint(Place("GameplayPanel/Coins/CoinIcon", coins), "GameplayPanel/Coins/CoinIcon", sprite: UiSprites.Coin);
        var text = Write(Place("GameplayPanel/Coins/CoinsText", coins), "GameplayPanel/Coins/CoinsText");
        coins.gameObject.AddComponent<CoinsUI>().Text = text;
        // Which wallet it is: the start screen shows the other one, spent on the cards.
        Write(Place("GameplayPanel/CoinsCaption", panel), "GameplayPanel/CoinsCaption");
        counter = coins;
        counterText = text;

        var balloons = Place("GameplayPanel/Balloons", panel);
        Paint(balloons, "GameplayPanel/Balloons");
        Paint(Place("GameplayPanel/Balloons/Icon", balloons), "GameplayPanel/Balloons/Icon", sprite: UiSprites.Balloon);
        var count = Write(Place("GameplayPanel/Balloons/Count", balloons), "GameplayPanel/Balloons/Count");
        count.gameObject.AddComponent<BalloonCountText>().text = count;
        BuildCoinPopups(panel);
        BuildNoFlightBadge(panel);

        panel.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>The badge that tells, after a no-fly curtain, that the balloons lift no more this level.</summary>
    private void BuildNoFlightBadge(Transform panel)
    {
        var badge = Place("GameplayPanel/NoFly", panel);
        Paint(badge, "GameplayPanel/NoFly");
        Paint(Place("GameplayPanel/NoFly/Icon", badge), "GameplayPanel/NoFly/Icon", sprite: UiSprites.NoFlight);
        Write(Place("GameplayPanel/NoFly/Text", badge), "GameplayPanel/NoFly/Text");
        panel.gameObject.AddComponent<NoFlightBadge>().badge = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    /// <summary>The prompts of a first play, over the run's panel; hidden until they are wanted.</summary>
    private void BuildPrompts(Transform root)
    {
        var layer = Fill("Prompts", root);
        var prompts = layer.gameObject.AddComponent<FirstPlayPrompts>();
        prompts.config = assets.Tutorial;
        prompts.levels = assets.Levels;
        prompts.holdPrompt = Prompt("Prompts/Hold", layer);
        prompts.letGoPrompt = Prompt("Prompts/LetGo", layer);
    }

    private RectTransform Prompt(string path, Transform layer)
    {
        var pill = Place(path, layer);
        Paint(pill, path);
        Write(Place(path + "/Text", pill), path + "/Text");
        pill.gameObject.SetActive(false);
        return pill;
    }

    private EndGameMenu BuildEndPanel(Transform root, RenderTexture? endView, out Text earnedLabel)
    {
        var panel = Fill("EndPanel", root);
        // Opaque: the world behind (and the runner in it) must not show beside the runner's picture.
        Paint(panel, "EndPanel");
        var menu = panel.gameObject.AddComponent<EndGameMenu>();

        var view = Place("EndPanel/RunnerView", panel);
        Paint(view, "EndPanel/RunnerView");
        Place("EndPanel/RunnerView/Picture", view).gameObject.AddComponent<RawImage>().texture = endView;

        // What the run put into the course's wallet, won or lost: the coins picked up and the finish reward.
        var earned = Place("EndPanel/Earned", panel);
        Paint(earned, "EndPanel/Earned");
        Write(Place("EndPanel/Earned/Caption", earned), "EndPanel/Earned/Caption");
        Paint(Place("EndPanel/Earned/CoinIcon", earned), "EndPanel/Earned/CoinIcon", sprite: UiSprites.Coin);
        earnedLabel = Write(Place("EndPanel/Earned/EarnedText", earned), "EndPanel/Earned/EarnedText");

        var win = Fill("WinPanel", panel);
        menu.winLevelText = Write(Place("EndPanel/WinPanel/Level", win), "EndPanel/WinPanel/Level");
        Write(Place("EndPanel/WinPanel/Result", win), "EndPanel/WinPanel/Result");
        BuildTwinkles(win);
        win.gameObject.SetActive(false);

        var lose = Fill("LosePanel", panel);
        menu.loseLevelText = Write(Place("EndPanel/LosePanel/Level", lose), "EndPanel/LosePanel/Level");
        Write(Place("EndPanel/LosePanel/Result", lose), "EndPanel/LosePanel/Result");
        lose.gameObject.SetActive(false);

        // Children 0 and 1 are swapped for child 2 once the button that hides REPLAY was used.
        var buttons = Place("EndPanel/NextLevelPanel", panel);
        var next = buttons.gameObject.AddComponent<NextLevelPanel>();
        MakeButton("EndPanel/NextLevelPanel/X5Button", buttons, next.X5Click);
        var replay = MakeButton("EndPanel/NextLevelPanel/ReplayButton", buttons, next.NoClick);
        var note = Place("EndPanel/NextLevelPanel/ReplayHidden", buttons);
        Write(note, "EndPanel/NextLevelPanel/ReplayHidden");
        note.gameObject.SetActive(false);
        var proceed = MakeButton("EndPanel/NextLevelPanel/ContinueButton", buttons, next.ContinueClick);
        // After a win CONTINUE is the main button; after a loss REPLAY is, and skipping the level the lesser one.
        next.looks.Add(ResultLook(replay, menu, "EndPanel/NextLevelPanel/ReplayButton", "EndPanel/NextLevelPanel/ReplayAfterLoss", enterAfterLoss: true));
        next.looks.Add(ResultLook(proceed, menu, "EndPanel/NextLevelPanel/ContinueButton", "EndPanel/NextLevelPanel/SkipAfterLoss", enterAfterLoss: false));
        menu.nextLevelPanel = next;
        panel.gameObject.AddComponent<FocusScope>();
        menu.winPanel = win.gameObject;
        menu.losePanel = lose.gameObject;

        panel.gameObject.SetActive(false);
        return menu;
    }

    private ResultLook ResultLook(Button button, UIMenu menu, string afterWin, string afterLoss, bool enterAfterLoss)
    {
        var enter = button.gameObject.AddComponent<EnterKeyButton>();
        enter.panel = menu;
        enter.button = button;
        var look = button.gameObject.AddComponent<ResultLook>();
        look.afterWin = Look(afterWin, enterKey: !enterAfterLoss);
        look.afterLoss = Look(afterLoss, enterKey: enterAfterLoss);
        look.image = button.GetComponent<Image>()!;
        look.label = button.GetComponentInChildren<Text>()!;
        look.enter = enter;
        look.Apply(win: true);
        return look;
    }

    private ButtonLook Look(string path, bool enterKey)
    {
        var s = _layout[path];
        return new ButtonLook { position = s.Position, size = s.Size, color = s.Color, text = s.Text, fontSize = s.FontSize, enterKey = enterKey };
    }

    /// <summary>Stars twinkling on a ring around the win title.</summary>
    private void BuildTwinkles(Transform panel)
    {
        const string path = "EndPanel/WinPanel/Twinkle";
        var look = _layout[path];
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var count = assets.Scenery.Twinkles;
        for (var i = 0; i < count; i++)
        {
            var angle = i / (float)Math.Max(1, count) * MathF.Tau;
            var star = Place(path, panel);
            star.anchoredPosition = look.Position + new Vector2(MathF.Cos(angle) * look.Radius.X, MathF.Sin(angle) * look.Radius.Y);
            Paint(star, path, sprite: UiSprites.Star);
            star.gameObject.AddComponent<Stars>().curve = curve;
        }
    }

    private void BuildJoystick(Transform root)
    {
        var area = Place("Joystick", root);
        area.gameObject.tag = "Joystick";
        Paint(area, "Joystick", takesHits: true);
        var handle = Place("Joystick/Handle", area);
        Paint(handle, "Joystick/Handle");
        var joystick = area.gameObject.AddComponent<Joystick>();
        joystick.handle = handle;
        var stick = GameObject.Find("GameManager")?.GetComponent<JoystickInput>();
        if (stick != null) stick.joystick = joystick;
    }

    /// <summary>"+10" labels, made once, that rise from the runner for the coins it picks up.</summary>
    private void BuildCoinPopups(Transform panel)
    {
        const string path = "GameplayPanel/CoinPopup";
        var layer = Fill("CoinPopups", panel);
        var popups = layer.gameObject.AddComponent<CoinPopups>();
        var look = _layout[path];
        for (var i = 0; i < 6; i++)
        {
            var label = Place(path, layer);
            Write(label, path);
            var popup = label.gameObject.AddComponent<FloatingText>();
            popup.color = look.Color;
            popups.pool.Add(popup);
            label.gameObject.SetActive(false);
        }
    }

    private void BuildCoinFlight(Transform root, CanvasScaler scaler, RectTransform counter, Text counterText)
    {
        var layer = Fill("CoinsLayer", root);
        // The reward's icons pass through the spawn point on their way to the layer: room for all of them.
        Place("PointSpawnMoney", root).ReserveChildren(CoinsTakeUI.PoolSize);
        layer.ReserveChildren(CoinsTakeUI.PoolSize);
        // The flight target: the run's coin counter, on screen when the reward is paid. It is given
        // relative to the canvas's top right corner, as the counter is anchored, so it holds in any window.
        var target = Place("CoinsTarget", root);
        var canvas = ((RectTransform)root).canvasRect;
        target.anchoredPosition = counter.canvasRect.center - new Vector2(canvas.width, canvas.height);

        var icon = _layout["CoinIcon"];
        var template = GameObject.CreateTemplate("CoinIcon", rectTransform: true);
        var rt = (RectTransform)template.transform;
        rt.anchorMin = rt.anchorMax = icon.Anchor;
        rt.pivot = icon.Pivot;
        rt.sizeDelta = icon.Size;
        Panel(rt, icon.Color, sprite: UiSprites.Coin);
        var mover = template.AddComponent<CoinMover>();
        mover.speed = assets.Game.CoinFlightSpeed;

        var launcher = layer.gameObject.AddComponent<CoinsTakeUI>();
        launcher.coinPrefab = mover;
        launcher.parent = layer;
        launcher.toPoint = target;
        launcher.canvasScaler = scaler;
        launcher.toAddText = counterText;
    }
}
