/*
 * Checks timers, frame streams, delayed calls and delayed destruction by the frame number in which
 * they take effect. A headless host runs frames on demand at 60 to the second of game time, so
 * each delay maps to an exact frame: 0.5 s is 30 frames and 0.2 s is 12. Most tests stop one step
 * short of the due frame or run well past it, to catch effects that come early or twice.
 */
using System.Reactive.Linq;

namespace Loftrun.Engine.Tests;

public class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Invoke finds Ping by its name as a string, so renaming the method breaks the test without a
    /// compile error.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add($"ping@{Time.frameCount}");
    }

    [Fact]
    public void One_shot_timer_fires_in_the_first_frame_whose_game_time_reached_it_and_follows_time_scale()
    {
        _host.Boot(() => { });
        var fired = new List<int>();
        Observable.Timer(TimeSpan.FromSeconds(0.5), FrameScheduler.Scene).Subscribe(_ => fired.Add(Time.frameCount));
        _host.RunFrames(29);
        Assert.Empty(fired);
        _host.RunFrame();
        Assert.Equal(new[] { 30 }, fired);

        // At half speed 0.5 s of game time takes 60 frames, so the Scene timer set in frame 30
        // fires in frame 90. The Unscaled one ignores the scale and fires in frame 60; its negated
        // number tells the two apart.
        Time.timeScale = 0.5f;
        Observable.Timer(TimeSpan.FromSeconds(0.5), FrameScheduler.Scene).Subscribe(_ => fired.Add(Time.frameCount));
        Observable.Timer(TimeSpan.FromSeconds(0.5), FrameScheduler.Unscaled).Subscribe(_ => fired.Add(-Time.frameCount));
        _host.RunFrames(60);
        Assert.Equal(new[] { 30, -60, 90 }, fired);
    }

    private sealed class FixedStarter : Behaviour
    {
        public int StartedIn = -1;
        public int FiredIn = -1;

        protected override void FixedUpdate()
        {
            // StartedIn doubles as the flag that lets only one timer start, in the first fixed
            // step from frame 10 on.
            if (StartedIn >= 0 || Time.frameCount < 10) return;
            StartedIn = Time.frameCount;
            Observable.Timer(TimeSpan.FromSeconds(0.5), FrameScheduler.Scene).Subscribe(_ => FiredIn = Time.frameCount);
        }
    }

    [Fact]
    public void A_timer_started_in_a_fixed_step_counts_from_the_time_of_its_frame()
    {
        FixedStarter s = null!;
        _host.Boot(() => s = new GameObject("s").AddComponent<FixedStarter>());
        _host.RunFrames(60);
        // The delay counts from the time of the frame, not from the fixed step's own time, which
        // could move the result by a frame.
        Assert.Equal(s.StartedIn + 30, s.FiredIn);
    }

    [Fact]
    public void Per_frame_stream_starts_the_frame_after_subscription_and_stops_on_take_while_and_take_until()
    {
        _host.Boot(() => { });
        _host.RunFrames(3);
        var ticks = new List<long>();
        var finished = 0;
        var stop = false;
        // After three frames the first tick is 4. In frame 7 three ticks are recorded, so
        // TakeWhile ends the stream and finished becomes 1.
        FrameStream.EveryUpdate().TakeWhile(_ => ticks.Count < 3).Finally(() => finished++).Subscribe(f => ticks.Add(f));
        FrameStream.EveryUpdate().TakeUntil(_ => stop).Finally(() => finished++).Subscribe(_ => { });
        _host.RunFrames(10);
        Assert.Equal(new long[] { 4, 5, 6 }, ticks);
        Assert.Equal(1, finished);
        // The condition is only asked when a tick arrives, so the second stream ends with the next
        // frame.
        stop = true;
        _host.RunFrame();
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Delayed_calls_by_name_run_once_and_can_be_cancelled()
    {
        Host h = null!;
        _host.Boot(() => h = new GameObject("h").AddComponent<Host>());
        h.Invoke("Ping", 0.1f);
        h.Invoke("Ping", 0.2f);
        _host.RunFrames(6);
        Assert.Equal(new[] { "ping@6" }, h.Calls);
        // The second call is due in frame 12; cancelled after frame 6, it must not show up in the
        // 30 frames that follow.
        h.CancelInvoke();
        _host.RunFrames(30);
        Assert.Single(h.Calls);
        // An unknown name fails at the call itself, not when the delay ends.
        Assert.Throws<MissingMethodException>(() => h.Invoke("Nope", 1));
    }

    [Fact]
    public void Delayed_destroy_happens_at_the_end_of_the_frame_it_comes_due()
    {
        GameObject go = null!;
        _host.Boot(() => go = new GameObject("doomed"));
        Object.Destroy(go, 0.2f);
        _host.RunFrames(11);
        Assert.False(go.IsDestroyed);
        _host.RunFrame();
        Assert.True(go.IsDestroyed);
    }
}
