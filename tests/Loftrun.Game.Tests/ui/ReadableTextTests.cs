using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>
/// Every text of both courses' canvases, in the window sizes players use: its capitals stand at least
/// 14 pixels tall once shrunk to its box, and it stands out 4.5 : 1 (relative luminance) from what
/// is right around its letters: its outline, or else the pills, cards and shades under it, over the
/// brightest and the darkest 3D view.
/// </summary>
public class ReadableTextTests
{
    private const float LeastPixels = 14f;
    private const double LeastContrast = 4.5;

    private static readonly (int width, int height)[] Windows = [(540, 960), (1280, 720), (1920, 1080)];

    private static readonly FontMetrics BoldFace = FontMetrics.Load(Path.Combine(TestGame.AssetsRoot, "fonts", "Comfortaa-Bold.ttf"));
    private static readonly FontMetrics RegularFace = FontMetrics.Load(Path.Combine(TestGame.AssetsRoot, "fonts", "Comfortaa-Regular.ttf"));

    [Fact]
    public void The_bundled_font_gives_capitals_seven_tenths_of_the_font_size()
    {
        // Capitals 781 units tall, 881 above and 234 below the baseline: 781 / 1115.
        Assert.Equal(0.7004f, BoldFace.CapShare, 3);
        Assert.Equal(BoldFace.CapShare, RegularFace.CapShare);
        Assert.True(BoldFace.LineWidth("WWW", 72f) > BoldFace.LineWidth("iii", 72f) * 2f);
    }

    [Fact]
    public void Every_text_of_the_balloon_course_is_tall_enough_and_stands_out_in_every_window()
    {
        var problems = new List<string>();
        foreach (var (width, height) in Windows)
        {
            var window = $"{width}x{height}";
            using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
            TestGame.Boot(host);
            host.RunFrames(3);
            MainUI.Instance.SetShowFps(true);
            host.RunFrames(2);
            // A level file that does not read shows its error along the top.
            LevelErrorBanner.Show(TestGame.Assets.Ui, Object.FindObjectOfType<Canvas>()!,
                "levels/01-first-flight.json: field 'pieces[12].angle': 60 is outside -45 to 45");
            problems.AddRange(Check(window + " start"));
            var settings = SettingsMenu.OpenSettings();
            host.RunFrame();
            problems.AddRange(Check(window + " settings"));
            for (var page = 1; page < settings.PageCount; page++)
            {
                settings.ShowPage(page);
                host.RunFrame();
                problems.AddRange(Check($"{window} settings page {page + 1}"));
            }
            // The controls with every message they show: the longest key lists and the longest names.
            settings.OpenControls();
            settings.Pick(GameAction.FormationDown);
            host.RunFrame();
            problems.AddRange(Check(window + " controls"));
            settings.Take(Key.UpArrow);
            host.RunFrame();
            problems.AddRange(Check(window + " controls refused"));
            settings.CloseControls();
            settings.Back();
            host.RunFrame();

            TestGame.PressStart(host);
            host.RunFrames(30);
            problems.AddRange(Check(window + " run"));
            // What a first play and a no-fly curtain add to the run, as they look when shown.
            var prompts = Object.FindObjectOfType<FirstPlayPrompts>()!;
            var badge = MainUI.GetPanel<GameplayMenu>()!.transform.Find("NoFly")!.gameObject;
            foreach (var shown in new[] { prompts.holdPrompt.gameObject, prompts.letGoPrompt.gameObject, badge }) shown.SetActive(true);
            problems.AddRange(Check(window + " run prompts"));
            foreach (var shown in new[] { prompts.holdPrompt.gameObject, prompts.letGoPrompt.gameObject, badge }) shown.SetActive(false);
            GamePause.Instance!.Pause();
            host.RunFrame();
            problems.AddRange(Check(window + " pause"));
            GamePause.Instance.Resume();
            host.RunFrame();
            GameController.Instance.Win();
            host.RunSeconds(3f);
            problems.AddRange(Check(window + " won"));

            TestGame.Boot(host);
            host.RunFrames(3);
            TestGame.PressStart(host);
            MainUI.EndGame(new EndGameStatus(0, false));
            host.RunFrame();
            problems.AddRange(Check(window + " lost"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_of_the_gate_course_is_tall_enough_and_stands_out_in_every_window()
    {
        var problems = new List<string>();
        foreach (var (width, height) in Windows)
        {
            var window = $"{width}x{height}";
            using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, Seed = 7 });
            Boot(host);
            problems.AddRange(Check(window + " gate start"));
            MainUI.GetPanel<GateStartMenu>()!.StartRun();
            host.RunSeconds(1f);
            problems.AddRange(Check(window + " gate run"));

            // The next scene opens on the results of a new best with the race's standings.
            Boot(host, () =>
            {
                GateResults.Record(new GateResult(true, 12, 28, 3, 60f));
                var rivals = TestGame.Assets.Rivals;
                RaceResults.Record([.. rivals.Rivals.Select((r, i) => new PlayerUI(r.Name, 30 - i, r.Color, false)), new PlayerUI(rivals.PlayerName, 28, rivals.PlayerColor, true)]);
            });
            Assert.IsType<GateResultsMenu>(MainUI.Instance.currentPanel);
            problems.AddRange(Check(window + " gate results"));
        }
        GateResults.Clear();
        RaceResults.Clear();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Boot(HeadlessHost host, Action? before = null)
    {
        TestGame.ResetStatics();
        before?.Invoke();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(TestGame.Assets);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrames(3);
    }

    /// <summary>What is wrong with the texts on screen.</summary>
    private static List<string> Check(string screen)
    {
        var canvas = Object.FindObjectsOfType<Canvas>().Single();
        var scale = canvas.scaleFactor;
        var problems = new List<string>();
        var seen = 0;
        var drawn = new List<Graphic>();
        InDrawingOrder(canvas.transform, drawn);
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not Text text) continue;
            var value = text.text;
            if (string.IsNullOrWhiteSpace(value)) continue;
            seen++;
            var path = PathOf(text.transform);
            var capitals = GlyphUnits(text) * scale;
            if (capitals < LeastPixels - 0.01f) problems.Add($"{screen}: {path} \"{value}\": capitals {capitals:0.0} px tall");
            var contrast = Contrast(text, drawn.Take(i).OfType<Image>(), out var against);
            if (contrast < LeastContrast) problems.Add($"{screen}: {path} \"{value}\": {contrast:0.00} : 1 against {against}");
        }
        if (seen < 2) problems.Add($"{screen}: only {seen} texts on screen");
        return problems;
    }

    /// <summary>The shown graphics under <paramref name="t"/>, in the order they are drawn (parents first, then children in order).</summary>
    private static void InDrawingOrder(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var g in t.GetComponents<Graphic>())
            if (g.enabled) into.Add(g);
        for (var i = 0; i < t.childCount; i++) InDrawingOrder(t.GetChild(i), into);
    }

    /// <summary>Height of the text's capitals in canvas units, after it is shrunk to fit its box.</summary>
    private static float GlyphUnits(Text text)
    {
        var face = text.bold ? BoldFace : RegularFace;
        var lines = text.text.Split('\n');
        var size = (float)text.fontSize;
        var k = 1f;
        if (text.shrinkToFit)
        {
            var box = text.rectTransform.canvasRect;
            var wide = lines.Max(l => face.LineWidth(l, size));
            if (box.width > 0f && wide > box.width) k = MathF.Min(k, box.width / wide);
            var tall = lines.Length * size;
            if (box.height > 0f && tall > box.height) k = MathF.Min(k, box.height / tall);
        }
        return size * k * face.CapShare;
    }

    /// <summary>
    /// The least contrast of the text with what is right around its letters: an opaque outline, or the
    /// images drawn before it that hold its whole box, laid over the brightest and the darkest view.
    /// </summary>
    private static double Contrast(Text text, IEnumerable<Image> before, out string against)
    {
        if (text.outlineColor.a >= 0.99f)
        {
            against = "its outline " + text.outlineColor.ToHex();
            return Ratio(Over(text.color, text.outlineColor), text.outlineColor);
        }
        var box = text.rectTransform.canvasRect;
        var layers = before.Where(image => image.color.a > 0.003f && Holds(image.rectTransform.canvasRect, box)).Select(image => (image.color, image.name)).ToList();
        against = layers.Count == 0 ? "the 3D view" : string.Join(" over ", layers.Select(l => $"{l.name} {l.color.ToHex()}").Reverse()) + " over the 3D view";
        var worst = double.MaxValue;
        foreach (var view in new[] { Color.white, Color.black })
        {
            var under = view;
            foreach (var (color, _) in layers) under = Over(color, under);
            worst = Math.Min(worst, Ratio(Over(text.color, under), under));
        }
        return worst;
    }

    private static bool Holds(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 1f && inner.xMax <= outer.xMax + 1f && inner.yMin >= outer.yMin - 1f && inner.yMax <= outer.yMax + 1f;

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="under"/>.</summary>
    private static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1f - top.a), top.g * top.a + under.g * (1f - top.a), top.b * top.a + under.b * (1f - top.a));

    private static double Ratio(Color x, Color y)
    {
        double a = Luminance(x), b = Luminance(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (; t.parent != null; t = t.parent) names.Insert(0, t.name);
        return string.Join("/", names);
    }
}
