/*
 * Sends taps to a headless host and checks that a button's handler hears them only once its Start
 * has run. BuildButton puts a button with a NeedsStart in the middle of the screen, and NeedsStart
 * notes what it hears in a list that only Start creates. An event that comes too early therefore
 * throws, which the tests look for in the engine's CallbackErrors. Input is scheduled by frame
 * number before the frames are run.
 */
namespace Loftrun.Engine.Tests;

/// <summary>A widget handler that can only work once its Start has run, as game widgets are written.</summary>
public class NeedsStart : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Null until Start has run, which also lets a test see that Start has not happened yet.
    /// </summary>
    public List<string>? seen;
    public int clicks;

    protected override void Start() => seen = new List<string>();

    public void OnPointerDown(PointerEventData eventData) => seen!.Add("down");
    public void OnPointerUp(PointerEventData eventData) => seen!.Add("up");
    /// <summary>
    /// The running number exposes a doubled click, which would add "click 2" to the list.
    /// </summary>
    public void Click() => seen!.Add("click " + ++clicks);
}

/// <summary>Presses on widgets reach only components that have started, also in a scene's first frame.</summary>
public class WidgetPressTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The middle of a 540 by 960 screen, where BuildButton places its button.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A full-screen canvas with one button in the middle carrying a <see cref="NeedsStart"/>.</summary>
    private static NeedsStart BuildButton(Transform? under = null)
    {
        // Without a parent it makes its own canvas; a given parent must already lie beneath one
        // and span the screen, or Centre would miss the button.
        var root = under ?? new GameObject("Canvas", null, rectTransform: true).transform;
        if (under == null) root.gameObject.AddComponent<Canvas>();
        var go = new GameObject("Button", root, rectTransform: true);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot at one half put the button's middle on its parent's middle, whatever
        // the parent's size.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var handler = go.AddComponent<NeedsStart>();
        button.onClick.AddListener(handler.Click);
        return handler;
    }

    [Fact]
    public void A_tap_in_the_first_frame_of_a_scene_reaches_a_started_widget()
    {
        NeedsStart handler = null!;
        _host.Boot(() => handler = BuildButton());
        // Frame 1 is the very first to run, so Start and the whole tap, down, up and click, have
        // to fit into it in that order.
        _host.Input!.TapAt(1, Centre);
        _host.RunFrame();

        Assert.Equal(0, _host.Engine.CallbackErrors);
        Assert.Equal(new[] { "down", "up", "click 1" }, handler.seen);
    }

    [Fact]
    public void A_press_on_the_first_frame_after_a_reload_is_a_click_on_the_new_scene()
    {
        NeedsStart handler = null!;
        _host.Boot(() => handler = BuildButton());
        _host.RunFrame();
        // Loading scene 0 runs the boot callback again, which overwrites handler, so the old one
        // is kept for comparison.
        var first = handler;
        SceneManager.LoadScene(0);
        _host.RunFrame();
        Assert.True(first.IsDestroyed);
        // The reload takes up frame 2, which makes frame 3 the first one after it; the release in
        // frame 4 completes the click.
        _host.Input!.PressAt(3, Centre).ReleaseAt(4);
        _host.RunFrames(2);

        Assert.Equal(0, _host.Engine.CallbackErrors);
        Assert.NotSame(first, handler);
        Assert.Equal(new[] { "down", "up", "click 1" }, handler.seen);
    }

    [Fact]
    public void A_widget_shown_by_a_start_in_the_frame_of_a_press_does_not_take_it_before_its_own_start()
    {
        NeedsStart handler = null!;
        GameObject hidden = null!;
        _host.Boot(() =>
        {
            var canvas = new GameObject("Canvas", null, rectTransform: true);
            canvas.AddComponent<Canvas>();
            hidden = new GameObject("Hidden", canvas.transform, rectTransform: true);
            var rt = (RectTransform)hidden.transform;
            // Stretching the hidden parent over the full canvas keeps the button inside it at
            // Centre.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            handler = BuildButton(hidden.transform);
            // Hidden before any frame has run, so NeedsStart has not started when the Opener's
            // Start shows it in frame 1, the frame of the tap.
            hidden.SetActive(false);
            new GameObject("Opener").AddComponent<Recorder>().onCallback = (_, what) =>
            {
                if (what == "Start") hidden.SetActive(true);
            };
        });
        _host.Input!.TapAt(1, Centre);
        _host.RunFrame();
        Assert.Equal(0, _host.Engine.CallbackErrors);
        // A null list together with zero errors means that neither Start nor any handler ran in
        // frame 1: the tap passed the widget by.
        Assert.Null(handler.seen);

        // By frame 2 the widget can start before input reaches it, and the list holds this tap
        // alone, with nothing left over from the first.
        _host.Input.TapAt(2, Centre);
        _host.RunFrame();
        Assert.Equal(new[] { "down", "up", "click 1" }, handler.seen);
    }
}
