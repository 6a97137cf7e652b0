/*
 * Drives each menu screen by key taps alone and checks which button holds the focus, the order Tab
 * visits the buttons and what a key press does. Screens maps a screen's name to the steps that
 * open it, Orders gives the expected focus and order under the same name, and the theory joins the
 * two, so a new screen needs an entry in both. The course preference is written before the boot,
 * so it is in place when the scene loads. After each tap frames are run, because the focus is read
 * only once the game has handled the key.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>Every screen's buttons worked from the keyboard and the controller: where the focus starts, its order, and what the keys press.</summary>
public sealed class FocusTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    /// <summary>
    /// Two frames pass after the key, so callers can read the focus straight away.
    /// </summary>
    private void Tap(Key key)
    {
        In.KeyTap(key);
        _host.RunFrames(2);
    }

    /// <summary>
    /// Names are not unique: several buttons called Toggle or BuyButton read the same here, so
    /// compare UiFocus.current itself to tell buttons apart.
    /// </summary>
    private static string Focused => UiFocus.current?.name ?? "none";

    private void BootBalloons()
    {
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Balloons);
        TestGame.Boot(_host);
        _host.RunFrames(2);
    }

    private void StartBalloonRun()
    {
        BootBalloons();
        TestGame.PressStart(_host);
        _host.RunFrames(5);
    }

    private void BootGates()
    {
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        TestGame.Boot(_host);
        _host.RunFrames(2);
    }

    /// <summary>
    /// Static, while the host belongs to a test instance, so each opener takes the instance to work
    /// on. Every opener boots the game itself and ends by running frames, which lets the focus
    /// settle on the new panel.
    /// </summary>
    private static readonly Dictionary<string, Action<FocusTests>> Screens = new()
    {
        ["start"] = t => t.BootBalloons(),
        ["settings"] = t =>
        {
            t.BootBalloons();
            SettingsMenu.OpenSettings();
            t._host.RunFrames(2);
        },
        ["settings, second page"] = t =>
        {
            t.BootBalloons();
            SettingsMenu.OpenSettings().NextPage();
            t._host.RunFrames(2);
        },
        ["controls"] = t =>
        {
            t.BootBalloons();
            SettingsMenu.OpenSettings().OpenControls();
            t._host.RunFrames(2);
        },
        ["pause"] = t =>
        {
            t.StartBalloonRun();
            t.Tap(Key.Escape);
        },
        ["settings over pause"] = t =>
        {
            t.StartBalloonRun();
            t.Tap(Key.Escape);
            GamePause.Instance!.OpenSettings();
            t._host.RunFrames(2);
        },
        ["end after a loss"] = t =>
        {
            t.StartBalloonRun();
            MainUI.EndGame(new EndGameStatus(0, false));
            t._host.RunFrames(2);
        },
        ["end after a win"] = t =>
        {
            t.StartBalloonRun();
            GameController.Instance.Win();
            // The end panel does not open in the same call as the win, so wait for it, up to 200
            // frames, before reading any focus.
            Assert.True(t._host.RunUntil(() => MainUI.Instance.currentPanel is EndGameMenu, 200));
            t._host.RunFrames(2);
        },
        ["gate start"] = t => t.BootGates(),
        ["gate results"] = t =>
        {
            t.BootGates();
            // The start panel is closed first, so that its buttons are not on screen with the
            // results.
            MainUI.CloseCurrentPanel();
            MainUI.OpenPanel<GateResultsMenu>().Show(new GateResult(true, 3, 4, 1, 20f));
            t._host.RunFrames(2);
        },
    };

    /// <summary>
    /// Each row holds the screen, the button focused on opening, and the names in Tab order counted
    /// from the topmost button. The opening button may stand anywhere in that order, and a repeated
    /// name stands for a separate button.
    /// </summary>
    public static TheoryData<string, string, string[]> Orders => new()
    {
        { "start", "TapToStartButton", ["SettingsButton", "BalloonsCourse", "DailyCourse", "GatesCourse", "TapToStartButton", "BuyButton", "BuyButton"] },
        { "settings", "Toggle", ["Toggle", "Toggle", "Less", "More", "Toggle", "Toggle", "Choice", "Toggle", "BackButton", "PageNext"] },
        { "settings, second page", "Toggle", ["Toggle", "Open", "Less", "More", "Choice", "Toggle", "Toggle", "PagePrevious", "BackButton"] },
        { "controls", "Keys", ["Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "Keys", "Pad", "ResetButton", "BackButton"] },
        { "pause", "ResumeButton", ["ResumeButton", "SettingsButton", "RestartButton", "QuitButton"] },
        { "settings over pause", "Toggle", ["Toggle", "Toggle", "Less", "More", "Toggle", "Toggle", "Choice", "Toggle", "BackButton", "PageNext"] },
        { "end after a loss", "ReplayButton", ["ReplayButton", "ContinueButton"] },
        { "end after a win", "ContinueButton", ["X5Button", "ContinueButton", "ReplayButton"] },
        { "gate start", "TapToStart", ["SettingsButton", "BalloonsCourse", "DailyCourse", "GatesCourse", "TapToStart"] },
        { "gate results", "ContinueButton", ["ContinueButton"] },
    };

    /// <summary>Tab once to show the focus, then once per button until it comes round to where it started.</summary>
    private List<string> TabRound()
    {
        Tap(Key.Tab);
        var start = UiFocus.current;
        var names = new List<string>();
        var all = new List<Button>();
        // The current button is recorded before Tab is tapped, so a screen with a single button
        // yields one entry. The cap of 30 ends the loop if the focus never returns to its start.
        do
        {
            all.Add(UiFocus.current!);
            Tap(Key.Tab);
        }
        while (UiFocus.current != start && all.Count < 30);
        // In reading order, from the top.
        var first = all.OrderByDescending(b => b.focusRect.center.Y).ThenBy(b => b.focusRect.center.X).First();
        // Rotates the round to begin at the topmost, then leftmost button without sorting the
        // rest, so a wrong Tab order still shows. On the start screen the round begins at
        // TapToStartButton and SettingsButton comes fourth: at is 3, and the names run from there
        // and wrap round to the two BuyButtons.
        var at = all.IndexOf(first);
        for (var i = 0; i < all.Count; i++) names.Add(all[(at + i) % all.Count].name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_screen_starts_its_focus_on_the_likely_button_and_tabs_through_all_its_buttons(string screen, string focused, string[] order)
    {
        Screens[screen](this);
        Assert.Equal(focused, Focused);
        // The focus is already set but not drawn until a key is used. This must be checked before
        // TabRound, whose first Tab shows it.
        Assert.False(UiFocus.visible);
        Assert.Equal(order, TabRound());
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void On_the_start_screen_the_keys_press_the_focused_button_and_start_the_run_only_from_the_start_button()
    {
        BootBalloons();
        // To SETTINGS: Up then moves the focus instead of starting the run, and Enter opens the settings.
        Tap(Key.Tab);
        // The first Tab only revealed the focus on TapToStartButton; three more pass the two
        // BuyButtons and wrap to SettingsButton.
        for (var i = 0; i < 3; i++) Tap(Key.Tab);
        Assert.Equal("SettingsButton", Focused);
        Tap(Key.UpArrow);
        Assert.NotEqual("SettingsButton", Focused);
        Assert.False(GameController.Instance.GameStarted);
        // Up may have landed on any other button, so Tab round until SETTINGS is reached; ten taps
        // are more than the seven buttons need.
        for (var i = 0; i < 10 && Focused != "SettingsButton"; i++) Tap(Key.Tab);
        Tap(Key.Space);
        Assert.False(GameController.Instance.GameStarted);
        Assert.True(GamePause.SettingsOpen());
        Assert.Equal("Toggle", Focused);
        // The controller's B is BACK; the start screen comes back with its start button focused.
        Tap(Key.GamepadB);
        Assert.False(GamePause.SettingsOpen());
        Assert.Equal("TapToStartButton", Focused);
        Assert.False(GameController.Instance.GameStarted);
        // The same key that moved the focus from SETTINGS starts the run here, because the start
        // button holds the focus again.
        Tap(Key.UpArrow);
        Assert.True(GameController.Instance.GameStarted);
        TestGame.AssertNoErrors(_host);
    }
}
