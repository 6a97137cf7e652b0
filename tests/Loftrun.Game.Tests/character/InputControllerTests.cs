/*
 * Feeds scripted presses to InputController and TapInput and checks when their callbacks fire.
 * Boot must come first in a test: it creates both components and hooks callbacks that log
 * "frame:name" strings into _calls, so one list shows both timing and order. The constructor
 * resets the statics before it creates the host, and Dispose releases that host after the test.
 */
namespace Loftrun.Game.Tests.character;

public class InputControllerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _calls = new();
    private InputController _input = null!;
    private TapInput _tap = null!;

    public InputControllerTests() : this(1f / 60f) { }

    private InputControllerTests(float frameTime)
    {
        TestGame.ResetStatics();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
    }

    public void Dispose() => _host.Dispose();

    private void Boot(float period = 0.25f)
    {
        _host.Boot(() =>
        {
            _input = new GameObject("InputController").AddComponent<InputController>();
            _input.longTapTreasHold = period;
            _tap = new GameObject("GameManager").AddComponent<TapInput>();
        });
        _input.OnTapStarted = () => _calls.Add($"{Time.frameCount}:started");
        _input.OnLongTap = () => _calls.Add($"{Time.frameCount}:long");
        _input.OnTapEnded = () => _calls.Add($"{Time.frameCount}:ended");
        _tap.OnTapDown = () => _calls.Add($"{Time.frameCount}:down");
        _tap.OnTapUp = () => _calls.Add($"{Time.frameCount}:up");
    }

    [Fact]
    public void A_press_and_release_in_one_frame_start_and_end_a_tap_while_tap_input_sees_only_the_press()
    {
        Boot();
        _host.Input!.TapAt(3);
        _host.RunFrames(5);
        // Order matters: InputController's two calls are logged ahead of TapInput's within the
        // frame.
        Assert.Equal(new[] { "3:started", "3:ended", "3:down" }, _calls);
        Assert.False(_tap.IsTapped);
    }

    [Fact]
    public void Long_taps_come_once_per_period_while_held_counting_the_press_frame()
    {
        // 0.2 s at 1/60 s: the first long tap comes on the frame that begins with 12 frames held
        // (the press frame counted), the next 12 frames later; a hold of 2.5 periods gives two.
        Boot(0.2f);
        // Held from frame 1 and released on frame 31. Twelve frames make 0.2 s, so long taps fall
        // on 13 and 25; the next would come on 37, after the release.
        _host.Input!.HoldAt(1, 30);
        _host.RunFrames(40);
        var longs = _calls.Where(c => c.EndsWith("long")).Select(c => int.Parse(c.Split(':')[0])).ToArray();
        Assert.Equal(new[] { 13, 25 }, longs);
        Assert.Equal(new[] { "1:started", "1:down" }, _calls.Take(2));
        Assert.Equal(new[] { "31:ended", "31:up" }, _calls.TakeLast(2));
    }

    [Fact]
    public void A_release_whose_press_was_not_seen_still_ends_the_tap()
    {
        Boot();
        // Disabled across frame 2, so the component misses the press, and enabled again in time
        // for the release on frame 6.
        _input.enabled = false;
        _host.Input!.PressAt(2).ReleaseAt(6);
        _host.RunFrames(3);
        _input.enabled = true;
        _host.RunFrames(5);
        Assert.Contains("6:ended", _calls);
        Assert.DoesNotContain(_calls, c => c.EndsWith("started"));
    }

    [Fact]
    public void Long_release_ticks_keep_coming_and_a_new_subscriber_replaces_the_old()
    {
        Boot(0.5f);
        var outOfTap = 0;
        _input.OnLongOutOfTap = () => outOfTap++;
        // Four periods of 0.5 s are 120 frames at 1/60 s; one more frame lets the fourth tick be
        // seen.
        _host.RunFrames(121);
        Assert.Equal(4, outOfTap);
        var first = 0;
        var second = 0;
        _input.OnTapStarted = () => first++;
        _input.OnTapStarted = () => second++;
        _host.Input!.Tap();
        _host.RunFrame();
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_long_frame_yields_at_most_one_long_tap_per_frame_and_the_backlog_goes_at_release()
    {
        Boot(0.1f);
        _host.Input!.PressAt(1);
        _host.RunFrame();
        // One frame of a whole second banks ten periods.
        _host.Engine.RunFrame(1f / 3f);
        // These two frames of a third of a second bank more than six periods of 0.1 s, yet only
        // one long tap has come so far.
        _host.Engine.RunFrame(1f / 3f);
        var longs = _calls.Count(c => c.EndsWith("long"));
        Assert.Equal(1, longs);
        _host.RunFrames(3);
        // Three short frames pay out one banked long tap each: 1 + 3 = 4.
        Assert.Equal(4, _calls.Count(c => c.EndsWith("long")));
        _host.Input.Release();
        _host.RunFrames(2);
        var after = _calls.Count(c => c.EndsWith("long"));
        _host.RunFrames(10);
        // About 0.73 s of holding was worth seven periods; those still owed at the release are
        // dropped, so the count stands still.
        Assert.Equal(after, _calls.Count(c => c.EndsWith("long")));
    }
}
