/*
 * Drives one headless game from the start screen through the settings, the controls, a run, the
 * pause, the resume count and the end screen, checking the widget layout at each stop. Check
 * returns its findings as text and the test joins them at the end, so faults from several screens
 * come out in one failure message. A second test checks the camera's field of view against the
 * shape of the window.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The start screen, the settings and their controls, a run and the end screen keep their widgets apart, on the canvas and readable in windows of every shape.</summary>
public class LayoutFitTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 400, 1000 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_keeps_its_widgets_apart_and_on_screen(int width, int height)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        TestGame.Boot(host);
        host.RunFrames(3);
        var problems = Check("start");
        // Every page of the settings and the controls with a message showing.
        var settings = SettingsMenu.OpenSettings();
        for (var page = 0; page < settings.PageCount; page++)
        {
            settings.ShowPage(page);
            host.RunFrame();
            problems.AddRange(Check($"settings page {page + 1}", under: "SettingsPanel"));
        }
        settings.OpenControls();
        settings.Pick(GameAction.FormationDown);
        host.RunFrame();
        problems.AddRange(Check("controls", under: "SettingsPanel"));
        settings.CloseControls();
        settings.Back();
        host.RunFrame();
        TestGame.PressStart(host);
        host.RunFrames(30);
        problems.AddRange(Check("run"));
        host.Input!.KeyTap(Key.Escape);
        host.RunFrames(2);
        Assert.True(GamePause.IsPaused);
        problems.AddRange(Check("pause", under: "PausePanel"));
        host.Input.KeyTap(Key.Escape);
        host.RunFrames(2);
        Assert.True(GamePause.IsCounting);
        problems.AddRange(Check("count"));
        // The resume count takes about a second, so 1.1 seconds sees it out before the run is won.
        host.RunSeconds(1.1f);
        Assert.False(GamePause.IsPaused);
        GameController.Instance.Win();
        host.RunSeconds(2.5f);
        Assert.Same(MainUI.GetPanel<EndGameMenu>(), MainUI.Instance.currentPanel);
        problems.AddRange(Check("end"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static List<string> Check(string screen, string? under = null)
    {
        // A panel over the screen is checked on its own: it covers what is under it.
        var shown = WidgetRects.Shown(under);
        // An empty list would pass the overlap and canvas checks without proving anything, so a
        // whole screen must show at least two widgets and a single panel at least one.
        Assert.True(shown.Count >= (under == null ? 2 : 1), $"{screen}: only {shown.Count} widgets found");
        var canvas = Object.FindObjectsOfType<Canvas>().Single();
        var problems = WidgetRects.Overlaps(shown).Concat(WidgetRects.OffCanvas(shown, ((RectTransform)canvas.transform).canvasRect)).ToList();
        // Readable: no text shown under 12 pixels.
        foreach (var text in Object.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0))
            if (text.fontSize * canvas.scaleFactor < 12f) problems.Add($"{text.name} is {text.fontSize * canvas.scaleFactor:0.0} px high");
        return problems.Select(p => screen + ": " + p).ToList();
    }

    /// <summary>
    /// The vertical angle grows so that the horizontal view stays as wide as at 540x960. At 270x960
    /// the aspect halves from 0.5625 to 0.28125, so the tangent of the half angle doubles: tan 30°
    /// = 0.577 becomes 1.155, which is 49.1° and gives 98.2° in full. Wider windows such as
    /// 1280x720 keep the designed 60°.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 60f)]
    [InlineData(1280, 720, 60f)]
    [InlineData(270, 960, 98.2f)]
    public void The_view_widens_in_windows_narrower_than_the_designed_portrait(int width, int height, float expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        TestGame.Boot(host);
        host.RunFrames(2);
        var designed = TestGame.Assets.Game.CameraFieldOfView;
        Assert.Equal(60f, designed);
        Assert.Equal(expected, Camera.main!.fieldOfView, 0.1f);
    }
}
