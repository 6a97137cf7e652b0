using System.Collections.Generic;
using static UiKit;

/// <summary>Builds the canvas: start, gameplay and end-of-level panels, coin counters, improvements and the joystick.</summary>
public sealed class UiBuilder(GameAssets assets)
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    private static readonly Color White = Color.white;
    private static readonly Color Green = Color.FromHex("#3DCB6C");
    private static readonly Color Orange = Color.FromHex("#FF9F1C");
    private static readonly Color Blue = Color.FromHex("#3A86FF");
    private static readonly Color Purple = Color.FromHex("#8E5CF7");
    private static readonly Color Card = new(1f, 1f, 1f, 0.9f);
    private static readonly Color Shade = new(0.08f, 0.1f, 0.2f, 0.55f);
    private static readonly Color Gold = Color.FromHex("#FFC933");

    public Canvas Canvas { get; private set; } = null!;
    public MainUI Main { get; private set; } = null!;

    public void Build(RenderTexture? endView)
    {
        var reference = assets.Game.ReferenceResolution;
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        Canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference;
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        Main = canvasGo.AddComponent<MainUI>();
        Main.showFps = assets.Game.ShowFps;

        var start = BuildStartPanel(root);
        var gameplay = BuildGameplayPanel(root);
        var end = BuildEndPanel(root, endView, out var rewardLabel, out var rewardPill);
        Main.menus = new List<UIMenu> { start, gameplay, end };
        Main.currentPanel = start;

        BuildJoystick(root);
        BuildCoinFlight(root, scaler, rewardLabel, rewardPill);

        var fps = Rect("Fps", root, TopLeft, new Vector2(24f, -24f), new Vector2(160f, 60f));
        Main.fpsText = Label(fps, "", 36, new Color(1f, 1f, 1f, 0.8f), TextAnchor.UpperLeft, bold: false);

        canvasGo.AddComponent<ScreenResolution>();
        var holder = canvasGo.AddComponent<UIController>();
        holder.WinPanel = end.winPanel;
        holder.LosePanel = end.losePanel;
    }

    private StartGameMenu BuildStartPanel(Transform root)
    {
        var panel = Fill("StartPanel", root);
        var menu = panel.gameObject.AddComponent<StartGameMenu>();

        // The whole screen starts the run; the widgets drawn after it take their own presses first.
        var tap = Fill("TapToStartButton", panel);
        Panel(tap, new Color(1f, 1f, 1f, 0f), takesHits: true);
        tap.gameObject.AddComponent<TapToStartButton>();

        var title = Rect("Title", panel, Top, new Vector2(0f, -260f), new Vector2(900f, 140f), Center);
        menu.levelText = Label(title, "LEVEL 1", 130, White);
        var hint = Rect("Hint", panel, Center, new Vector2(0f, -120f), new Vector2(900f, 110f), Center);
        Label(hint, "TAP TO START", 80, White);
        var sub = Rect("HowTo", panel, Center, new Vector2(0f, -230f), new Vector2(960f, 90f), Center);
        Label(sub, "hold to fly  •  let go to drop", 46, new Color(1f, 1f, 1f, 0.85f), bold: false);

        var money = Rect("Money", panel, TopRight, new Vector2(-40f, -60f), new Vector2(300f, 100f), TopRight);
        Panel(money, Shade, corner: 50f);
        var coin = Rect("CoinIcon", money, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        Panel(coin, White, sprite: UiSprites.Coin);
        var moneyLabel = Rect("MoneyText", money, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(190f, 90f), new Vector2(1f, 0.5f));
        Label(moneyLabel, "0", 60, White, TextAnchor.MiddleRight);
        moneyLabel.gameObject.AddComponent<MoneyText>();

        BuildImprovement(panel, true, new Vector2(-250f, 260f), "BADGE", Orange);
        BuildImprovement(panel, false, new Vector2(250f, 260f), "TROPHY", Blue);
        return menu;
    }

    private static void BuildImprovement(Transform panel, bool first, Vector2 position, string title, Color color)
    {
        var card = Rect(first ? "Improvement0" : "Improvement1", panel, Bottom, position, new Vector2(440f, 360f), Center);
        Panel(card, Card, corner: 48f);
        var head = Rect("Title", card, Top, new Vector2(0f, -50f), new Vector2(400f, 70f), Center);
        Label(head, title, 52, Ink);
        var level = Rect("Level", card, Top, new Vector2(0f, -120f), new Vector2(400f, 60f), Center);
        Label(level, "Lvl 1", 46, new Color(Ink.r, Ink.g, Ink.b, 0.75f), bold: false);
        level.gameObject.AddComponent<ImprovementLevelText>().isFirst = first;

        var buy = Rect("BuyButton", card, Bottom, new Vector2(0f, 90f), new Vector2(340f, 120f), Center);
        var image = Panel(buy, color, corner: 40f, takesHits: true, sprite: UiSprites.Button);
        image.type = ImageType.Sliced;
        var button = buy.gameObject.AddComponent<Button>();
        var widget = buy.gameObject.AddComponent<ImprovementBuyButton>();
        widget.isFirst = first;
        widget.notActiveSprite = UiSprites.ButtonDisabled;
        button.onClick.AddListener(widget.BuyClick);
        _ = image;
        var coin = Rect("Coin", buy, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        Panel(coin, White, sprite: UiSprites.Coin);
        var price = Rect("Price", buy, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(200f, 100f), new Vector2(1f, 0.5f));
        Label(price, "10", 60, White, TextAnchor.MiddleRight);
        price.gameObject.AddComponent<ImprovementPriceText>().isFirst = first;
    }

    private GameplayMenu BuildGameplayPanel(Transform root)
    {
        var panel = Fill("GameplayPanel", root);
        var menu = panel.gameObject.AddComponent<GameplayMenu>();
        var track = Rect("Progress", panel, Top, new Vector2(0f, -90f), new Vector2(760f, 56f), Center);
        Panel(track, Shade, corner: 28f);
        var fill = Rect("Fill", track, Center, Vector2.Zero, new Vector2(740f, 38f), Center);
        var bar = Panel(fill, Green, corner: 19f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        menu.progressBar = bar;
        var flag = Rect("Flag", track, new Vector2(1f, 0.5f), new Vector2(50f, 0f), new Vector2(70f, 70f), Center);
        Panel(flag, White, sprite: UiSprites.Flag);

        var coins = Rect("Coins", panel, TopRight, new Vector2(-40f, -150f), new Vector2(260f, 90f), TopRight);
        Panel(coins, Shade, corner: 45f);
        var icon = Rect("CoinIcon", coins, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(66f, 66f), new Vector2(0f, 0.5f));
        Panel(icon, White, sprite: UiSprites.Coin);
        var label = Rect("CoinsText", coins, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(170f, 80f), new Vector2(1f, 0.5f));
        var text = Label(label, "0", 54, White, TextAnchor.MiddleRight);
        coins.gameObject.AddComponent<CoinsUI>().Text = text;

        panel.gameObject.SetActive(false);
        return menu;
    }

    private EndGameMenu BuildEndPanel(Transform root, RenderTexture? endView, out Text rewardLabel, out RectTransform rewardPill)
    {
        var panel = Fill("EndPanel", root);
        Panel(panel, Shade);
        var menu = panel.gameObject.AddComponent<EndGameMenu>();

        var view = Rect("RunnerView", panel, Center, new Vector2(0f, 160f), new Vector2(760f, 760f), Center);
        Panel(view, Card, corner: 60f);
        var picture = Rect("Picture", view, Center, Vector2.Zero, new Vector2(720f, 720f), Center);
        picture.gameObject.AddComponent<RawImage>().texture = endView;

        var win = Fill("WinPanel", panel);
        var winTitle = Rect("Level", win, Top, new Vector2(0f, -190f), new Vector2(900f, 120f), Center);
        menu.winLevelText = Label(winTitle, "LEVEL 1", 110, White);
        var done = Rect("Result", win, Top, new Vector2(0f, -320f), new Vector2(900f, 120f), Center);
        Label(done, "COMPLETE!", 110, Gold);
        rewardPill = Rect("Reward", win, Center, new Vector2(0f, -300f), new Vector2(380f, 110f), Center);
        Panel(rewardPill, Shade, corner: 55f);
        var rewardIcon = Rect("CoinIcon", rewardPill, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(80f, 80f), new Vector2(0f, 0.5f));
        Panel(rewardIcon, White, sprite: UiSprites.Coin);
        var reward = Rect("RewardText", rewardPill, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(250f, 100f), new Vector2(1f, 0.5f));
        rewardLabel = Label(reward, "0", 66, White, TextAnchor.MiddleRight);
        BuildTwinkles(win);
        win.gameObject.SetActive(false);

        var lose = Fill("LosePanel", panel);
        var loseTitle = Rect("Level", lose, Top, new Vector2(0f, -190f), new Vector2(900f, 120f), Center);
        menu.loseLevelText = Label(loseTitle, "LEVEL 1", 110, White);
        var failed = Rect("Result", lose, Top, new Vector2(0f, -320f), new Vector2(900f, 120f), Center);
        Label(failed, "OUT OF BALLOONS", 90, Color.FromHex("#FF5A5F"));
        lose.gameObject.SetActive(false);

        // Children 0 and 1 are swapped for child 2 once the bonus button was used.
        var buttons = Rect("NextLevelPanel", panel, Bottom, new Vector2(0f, 0f), new Vector2(1080f, 700f), Bottom);
        var next = buttons.gameObject.AddComponent<NextLevelPanel>();
        Button("X5Button", buttons, Bottom, new Vector2(0f, 440f), new Vector2(620f, 140f), Purple, "BONUS x5", 64, next.X5Click, UiSprites.Button);
        Button("ReplayButton", buttons, Bottom, new Vector2(0f, 120f), new Vector2(420f, 110f), new Color(1f, 1f, 1f, 0.25f), "REPLAY", 52, next.NoClick, UiSprites.Button);
        var bonus = Rect("BonusTaken", buttons, Bottom, new Vector2(0f, 440f), new Vector2(700f, 120f), Center);
        Label(bonus, "BONUS TAKEN!", 70, Gold);
        bonus.gameObject.SetActive(false);
        Button("ContinueButton", buttons, Bottom, new Vector2(0f, 280f), new Vector2(620f, 150f), Green, "CONTINUE", 72, next.ContinueClick, UiSprites.Button);
        menu.nextLevelPanel = next;
        menu.winPanel = win.gameObject;
        menu.losePanel = lose.gameObject;

        panel.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>Stars twinkling around the win title.</summary>
    private void BuildTwinkles(Transform panel)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (var i = 0; i < assets.Scenery.Twinkles; i++)
        {
            var angle = i / (float)Math.Max(1, assets.Scenery.Twinkles) * MathF.Tau;
            var position = new Vector2(MathF.Cos(angle) * 430f, -300f + MathF.Sin(angle) * 150f);
            var star = Rect("Twinkle", panel, Top, position, new Vector2(70f, 70f), Center);
            Panel(star, White, sprite: UiSprites.Star);
            star.gameObject.AddComponent<Stars>().curve = curve;
        }
    }

    private static void BuildJoystick(Transform root)
    {
        var area = Rect("Joystick", root, Bottom, new Vector2(0f, 320f), new Vector2(340f, 340f), Center);
        area.gameObject.tag = "Joystick";
        Panel(area, new Color(1f, 1f, 1f, 0.25f), corner: 170f, takesHits: true);
        var handle = Rect("Handle", area, Center, Vector2.Zero, new Vector2(150f, 150f), Center);
        Panel(handle, new Color(1f, 1f, 1f, 0.6f), corner: 75f);
        var joystick = area.gameObject.AddComponent<Joystick>();
        joystick.handle = handle;
        var stick = GameObject.Find("GameManager")?.GetComponent<JoystickInput>();
        if (stick != null) stick.joystick = joystick;
    }

    private void BuildCoinFlight(Transform root, CanvasScaler scaler, Text rewardLabel, RectTransform rewardPill)
    {
        var layer = Fill("CoinsLayer", root);
        var spawn = Rect("PointSpawnMoney", root, Center, new Vector2(0f, 160f), new Vector2(300f, 300f), Center);
        // The flight target: the reward counter, given relative to the canvas's top right corner.
        var target = Rect("CoinsTarget", root, TopRight, Vector2.Zero, new Vector2(10f, 10f), Center);
        var pill = rewardPill.canvasRect.center;
        var canvasSize = new Vector2(((RectTransform)root).canvasRect.width, ((RectTransform)root).canvasRect.height);
        target.anchoredPosition = pill - canvasSize;
        _ = spawn;

        var template = GameObject.CreateTemplate("CoinIcon", rectTransform: true);
        var rt = (RectTransform)template.transform;
        rt.anchorMin = rt.anchorMax = BottomLeft;
        rt.pivot = Center;
        rt.sizeDelta = new Vector2(90f, 90f);
        Panel(rt, White, sprite: UiSprites.Coin);
        var mover = template.AddComponent<CoinMover>();
        mover.speed = assets.Game.CoinFlightSpeed;

        var launcher = layer.gameObject.AddComponent<CoinsTakeUI>();
        launcher.coinPrefab = mover;
        launcher.parent = layer;
        launcher.toPoint = target;
        launcher.canvasScaler = scaler;
        launcher.toAddText = rewardLabel;
    }
}
