/*
 * Runs small scenes in a headless host and checks when destroyed objects and components get their
 * last callbacks and lose their pending calls. A scene is built inside Boot, then RunFrame steps
 * the engine and the test compares what was logged. Recorder.Log and Caller.Calls are static and
 * outlive a test, so they are cleared before a scene is built. An entry such as 1:c.OnDestroy
 * gives the frame, the label and the callback.
 */
namespace Loftrun.Engine.Tests;

/// <summary>The end-of-frame destroy queue and the delayed calls that go with what it destroys.</summary>
public class DestructionTests : IDisposable
{
    private readonly HeadlessHost _host;

    public DestructionTests()
    {
        Recorder.Log.Clear();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    private static Recorder Make(string name)
    {
        var r = new GameObject(name).AddComponent<Recorder>();
        r.label = name;
        return r;
    }

    /// <summary>
    /// Keeps the log's order, so a comparison also checks that OnDisable comes before OnDestroy.
    /// </summary>
    private static IEnumerable<string> Endings() => Recorder.Log.Where(e => e.Contains("OnDisable") || e.Contains("OnDestroy"));

    [Fact]
    public void Destroys_run_in_the_order_asked_and_one_asked_by_a_destroy_callback_runs_in_the_same_frame()
    {
        Recorder a = null!, b = null!, c = null!;
        _host.Boot(() =>
        {
            a = Make("a");
            b = Make("b");
            c = Make("c");
            Make("killer").onCallback = (_, what) =>
            {
                // The callback hears other events and frames too; this lets the destroys through
                // only in the Update of frame 1.
                if (what != "Update" || Time.frameCount != 1) return;
                Object.Destroy(c.gameObject);
                Object.Destroy(a.gameObject);
                // Asked twice: destroyed once.
                Object.Destroy(c.gameObject);
            };
            // When c gets its OnDestroy, a is still waiting in the queue, so b joins behind it: c,
            // a, b, all logged under frame 1.
            c.onCallback = (_, what) =>
            {
                if (what == "OnDestroy") Object.Destroy(b.gameObject);
            };
        });
        _host.RunFrame();
        Assert.Equal(new[]
        {
            "1:c.OnDisable", "1:c.OnDestroy", "1:a.OnDisable", "1:a.OnDestroy", "1:b.OnDisable", "1:b.OnDestroy",
        }, Endings());
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_its_calls_stop_at_once()
    {
        Recorder r = null!;
        UpdateOnly other = null!;
        _host.Boot(() =>
        {
            r = Make("r");
            other = r.gameObject.AddComponent<UpdateOnly>();
        });
        _host.RunFrame();
        // Asked between frames, so the queue runs it in frame 2 and the entries below start with
        // 2.
        Object.Destroy(r);
        _host.RunFrame();
        Assert.Equal(new[] { "2:r.OnDisable", "2:r.OnDestroy" }, Endings());
        Assert.Null(r.gameObject.GetComponent<Recorder>());
        Assert.False(r.gameObject.IsDestroyed);
        Recorder.Log.Clear();
        _host.RunFrames(2);
        Assert.Empty(Recorder.Log);
        // Its neighbour goes on: frames 1 to 4.
        Assert.Equal(4, other.updates);
    }

    /// <summary>
    /// Both callers sit on the object o and write the same text, so only the number and order of
    /// entries tell whose calls ran.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public static readonly List<string> Calls = new();
        public void Ping() => Calls.Add($"{name}/{GetType().Name}.Ping");
        public void Pong() => Calls.Add($"{name}/{GetType().Name}.Pong");
    }

    /// <summary>
    /// Two behaviours on one object each have Ping and Pong pending; one thing is done to them before they
    /// are due. What is destroyed takes its pending calls with it; the rest run.
    /// </summary>
    [Theory]
    [InlineData("destroy the object", "")]
    [InlineData("destroy the first", "o/Caller.Ping o/Caller.Pong")]
    [InlineData("cancel Ping of the first", "o/Caller.Pong o/Caller.Ping o/Caller.Pong")]
    [InlineData("nothing", "o/Caller.Ping o/Caller.Pong o/Caller.Ping o/Caller.Pong")]
    public void Pending_delayed_calls_go_with_what_is_destroyed(string act, string expected)
    {
        Caller.Calls.Clear();
        Caller first = null!, second = null!;
        _host.Boot(() =>
        {
            var go = new GameObject("o");
            first = go.AddComponent<Caller>();
            second = go.AddComponent<Caller>();
        });
        // The four calls share one delay and run in the order they were asked for, the first
        // caller's pair before the second's.
        foreach (var c in new[] { first, second })
        {
            c.Invoke(nameof(Caller.Ping), 0.1f);
            c.Invoke(nameof(Caller.Pong), 0.1f);
        }
        switch (act)
        {
            case "destroy the object": Object.Destroy(first.gameObject); break;
            case "destroy the first": Object.Destroy(first); break;
            case "cancel Ping of the first": first.CancelInvoke(nameof(Caller.Ping)); break;
        }
        _host.RunFrame();
        // One frame is too short for the 0.1 s calls to fall due. Cancelling Ping leaves Pong
        // pending, so only a destroy makes this false.
        Assert.Equal(act != "destroy the object" && act != "destroy the first", first.IsInvoking());
        _host.RunFrames(10);
        Assert.Equal(expected, string.Join(" ", Caller.Calls));
        Assert.False(first.IsInvoking() || second.IsInvoking());
    }
}
