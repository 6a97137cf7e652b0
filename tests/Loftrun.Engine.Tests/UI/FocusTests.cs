/*
 * Drives button focus through scripted input on a headless host and reads the outcome from the
 * static UiFocus and from a list of clicked button names. A test first calls Build, which boots a
 * canvas with five buttons and runs a frame, then taps keys through Keys, which runs frames as it
 * goes. The expectations rest on one rule: while the focus is hidden, a moving key only shows it,
 * and the next one moves it. Dispose releases the host after a test.
 */
namespace Loftrun.Engine.Tests;

/// <summary>The keyboard's and controller's focus on a canvas's buttons: moving, wrapping, pressing, panels over panels, the pointer.</summary>
public class FocusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    //   A   B
    //   C   D
    //     E
    private FocusScope _main = null!;
    private Transform _canvas = null!;

    private Button Add(Transform parent, string name, float x, float y)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot at the centre make x and y offsets from the middle of the parent, with
        // y upwards. With a width of 160, A spans -200 to -40 and E spans -80 to 80, so E lies
        // partly under both columns.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(160, 80);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // The click list holds names in order of pressing, so a test sees a double press or a
        // wrong button as well as a missing one.
        button.onClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    private static Transform Panel(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // Stretching the panel over its parent keeps its middle on the canvas's middle, so button
        // offsets mean the same in every panel built here.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return rt;
    }

    private void Build(bool withDefault = false)
    {
        _host.Boot(() =>
        {
            _canvas = new GameObject("Canvas", null, rectTransform: true).transform;
            _canvas.gameObject.AddComponent<Canvas>();
            var panel = Panel(_canvas, "Main");
            _main = panel.gameObject.AddComponent<FocusScope>();
            Add(panel, "A", -120, 200);
            Add(panel, "B", 120, 200);
            Add(panel, "C", -120, 0);
            var d = Add(panel, "D", 120, 0);
            Add(panel, "E", 0, -200);
            // Without a default the focus starts at A, the first in reading order; with D it
            // starts away from the first, so the two cases can be told apart.
            if (withDefault) _main.defaultButton = d;
        });
        // One frame after the boot lets the focus settle before a test reads it or sends a key.
        _host.RunFrame();
    }

    /// <summary>
    /// Runs two frames after a tap before queueing the next, so the same key given twice arrives as
    /// two presses rather than one.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            In.KeyTap(k);
            _host.RunFrames(2);
        }
    }

    private static string Focused => UiFocus.current?.name ?? "none";

    /// <summary>
    /// Rows hold a label, the keys tapped in order and the button focused at the end. The first key
    /// is spent on showing the focus: three Downs show A, move to C, then move to E.
    /// </summary>
    public static TheoryData<string, Key[], string> Moves => new()
    {
        { "nothing pressed: the first in reading order", [], "A" },
        { "the first key only shows the focus", [Key.Tab], "A" },
        { "tab reads left to right, then down", [Key.Tab, Key.Tab, Key.Tab], "C" },
        { "tab wraps round to the first", [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "A" },
        { "right shoulder steps like tab", [Key.GamepadRightShoulder, Key.GamepadRightShoulder], "B" },
        { "left shoulder steps back, wrapping to the last", [Key.GamepadLeftShoulder, Key.GamepadLeftShoulder], "E" },
        { "down goes to the one below", [Key.DownArrow, Key.DownArrow], "C" },
        { "down twice reaches the bottom", [Key.DownArrow, Key.DownArrow, Key.DownArrow], "E" },
        { "down from the bottom wraps to the top", [Key.DownArrow, Key.DownArrow, Key.DownArrow, Key.DownArrow], "A" },
        { "right, then right again wraps to the left", [Key.RightArrow, Key.RightArrow, Key.RightArrow], "A" },
        { "the D-pad moves as the arrows do", [Key.GamepadDown, Key.GamepadRight, Key.GamepadDown], "D" },
        { "up from the top wraps to the bottom", [Key.UpArrow, Key.UpArrow], "E" },
        { "left from the bottom goes to the nearer side", [Key.UpArrow, Key.UpArrow, Key.LeftArrow], "C" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keys_move_the_focus_across_the_shown_buttons(string name, Key[] keys, string expected)
    {
        Build();
        Keys(keys);
        Assert.True(expected == Focused, $"{name}: {Focused}");
        // Only the row without keys leaves the focus hidden, though it already has a current
        // button.
        Assert.Equal(keys.Length > 0, UiFocus.visible);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// Two Tabs show A and move to B. Shift goes down one frame before the third Tab and is still
    /// held when it arrives, so the step goes back to A.
    /// </summary>
    [Fact]
    public void Shift_tab_steps_back()
    {
        Build();
        Keys(Key.Tab, Key.Tab);
        In.KeyDownAt(In.LastFrame + 1, Key.LeftShift);
        In.KeyTapAt(In.LastFrame + 2, Key.Tab);
        _host.RunFrames(3);
        Assert.Equal("A", Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadA)]
    public void A_press_key_presses_the_focused_button_once_shown_or_not(Key key)
    {
        Build(withDefault: true);
        Keys(key);
        Assert.Equal(new[] { "D" }, _clicks);
        // Down moves from D to E at once instead of only showing the focus, which proves that the
        // first press had already shown it.
        Keys(Key.DownArrow, key);
        Assert.Equal(new[] { "D", "E" }, _clicks);
    }

    [Theory]
    // A key that would move the focus, and one the focus has no use for (a screen's rebound key).
    [InlineData(Key.UpArrow)]
    [InlineData(Key.K)]
    public void A_buttons_own_keys_press_it_instead_of_moving_and_others_skip_unusable_buttons(Key own)
    {
        Build();
        var a = GameObject.Find("A")!.GetComponent<Button>()!;
        a.pressKeys = [own];
        GameObject.Find("B")!.GetComponent<Button>()!.interactable = false;
        GameObject.Find("C")!.SetActive(false);
        Keys(own);
        // Clicks are checked here and not later, because in the UpArrow case the Up tapped further
        // down is A's own key again.
        Assert.Equal(new[] { "A" }, _clicks);
        // B cannot be pressed and C is hidden: tab goes on to D, up from D finds A, and right from A finds D.
        Keys(Key.Tab);
        Assert.Equal("D", Focused);
        Keys(Key.UpArrow);
        Assert.Equal("A", Focused);
        Keys(Key.RightArrow);
        Assert.Equal("D", Focused);
    }

    [Fact]
    public void A_panel_shown_over_another_keeps_the_focus_and_gives_it_back_at_its_default()
    {
        Build(withDefault: true);
        // The first Tab shows D, the second moves to E. Leaving the default matters: at the end D
        // must come from the default and not from where the focus last was.
        Keys(Key.Tab, Key.Tab);
        Assert.Equal("E", Focused);
        // A dialog over the panel (both shown): the focus is inside it, on its default.
        var dialog = Panel(_canvas, "Dialog");
        // The dialog is filled while inactive, so it appears with its default and back buttons
        // already set.
        dialog.gameObject.SetActive(false);
        var scope = dialog.gameObject.AddComponent<FocusScope>();
        Add(dialog, "Yes", -100, -300);
        var no = Add(dialog, "No", 100, -300);
        scope.defaultButton = no;
        scope.backButton = no;
        dialog.gameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal("No", Focused);
        Assert.True(UiFocus.visible);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Keys(Key.Tab);
            seen.Add(Focused);
        }
        // The focus stays visible across the change of panel, so the first Tab already moves: from
        // No, the last, it wraps to Yes. None of the buttons beneath turns up in the list.
        Assert.Equal(new[] { "Yes", "No", "Yes" }, seen);
        Keys(Key.RightArrow);
        Assert.Equal("No", Focused);
        // The controller's back presses the dialog's back button; closed, the panel beneath has the focus again.
        Keys(Key.GamepadB);
        Assert.Equal(new[] { "No" }, _clicks);
        dialog.gameObject.SetActive(false);
        _host.RunFrame();
        Assert.Equal("D", Focused);
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_sends_it_back_to_the_default_and_a_key_shows_it_again()
    {
        Build(withDefault: true);
        Keys(Key.Tab, Key.Tab);
        Assert.Equal(("E", true), (Focused, UiFocus.visible));
        In.MovePointerAt(In.LastFrame + 1, new Vector2(10, 10));
        _host.RunFrame();
        Assert.Equal(("D", false), (Focused, UiFocus.visible));
        // The first key after the pointer shows where the focus is, the next moves it.
        Keys(Key.LeftArrow);
        Assert.Equal(("D", true), (Focused, UiFocus.visible));
        Keys(Key.LeftArrow);
        Assert.Equal("C", Focused);
        // The canvas's middle is at pixel (270, 480), so this is A's centre, (150, 680). The tap
        // clicks A, yet the focus returns to D rather than staying on the clicked button.
        In.Tap(new Vector2(270 - 120, 480 + 200));
        _host.RunFrame();
        Assert.Equal(new[] { "A" }, _clicks);
        Assert.Equal(("D", false), (Focused, UiFocus.visible));
        // What is drawn is checked apart from UiFocus: nothing is drawn while the focus is hidden,
        // although a current button exists.
        Assert.Null(_host.Engine.Drawing.ShownFocus);
        Keys(Key.GamepadUp);
        Assert.Same(UiFocus.current, _host.Engine.Drawing.ShownFocus);
    }

    [Fact]
    public void While_the_keys_are_taken_elsewhere_they_neither_move_nor_press()
    {
        Build();
        Keys(Key.Tab);
        // This switch is static and would outlast the test, so the finally block turns it back on
        // even when an assertion fails.
        UiFocus.keysEnabled = false;
        try
        {
            Keys(Key.Tab, Key.Enter, Key.GamepadA, Key.DownArrow);
            Assert.Equal("A", Focused);
            Assert.Empty(_clicks);
        }
        finally
        {
            UiFocus.keysEnabled = true;
        }
        Keys(Key.Enter);
        // A single click shows that the Enter and GamepadA tapped while the keys were off were
        // dropped, not kept for later.
        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void Without_a_shown_button_there_is_no_focus_and_keys_do_nothing()
    {
        Build();
        // Hiding the panel hides its five buttons with it, so the focus has nothing to rest on and
        // reads as none.
        _main.gameObject.SetActive(false);
        Keys(Key.Tab, Key.Enter, Key.DownArrow);
        Assert.Equal("none", Focused);
        Assert.Empty(_clicks);
        Assert.Equal(0, _host.Engine.CallbackErrors);
    }
}
