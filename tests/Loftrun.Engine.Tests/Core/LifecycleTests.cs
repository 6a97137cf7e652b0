/*
 * Pins the order in which the engine calls behaviours, by comparing complete logs of callbacks.
 * Recorder writes an entry for each callback into one static list and can then run a hook, which
 * tests use to create, destroy or enable objects in the middle of a frame. Each test builds its
 * scene in Boot, often clears the log of wake-up entries, runs frames and compares the list.
 * Entries read "frame:object.callback", with frame 0 meaning the scene build.
 */
namespace Loftrun.Engine.Tests;

/// <summary>Records every callback it receives, tagged with its label and the frame.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that the entries of all recorders fall into one sequence; the test class must
    /// therefore empty it before each test.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "";
    public Action<Recorder, string>? onCallback;

    private void Note(string what)
    {
        Log.Add($"{Time.frameCount}:{gameObject.name}.{what}");
        // The hook runs after the entry is written, so whatever it causes appears later in the log
        // than its cause.
        onCallback?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Overrides only Update: the engine must not call anything else on it.</summary>
public class UpdateOnly : Behaviour
{
    public int updates;
    protected override void Update() => updates++;
}

/// <summary>The lifecycle and frame order written in the summary of <see cref="Behaviour"/>, callback by callback.</summary>
public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LifecycleTests()
    {
        // xUnit makes a new instance of the class for each test, so this clears what the previous
        // one logged.
        Recorder.Log.Clear();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    private static Recorder Make(string label, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(label, parent);
        // Deactivated before the component is added, as adding it to an active object could wake
        // it at once.
        if (!active) go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Set after AddComponent, which may already have woken the component; entries use the
        // object's name, which is known from the start.
        r.label = label;
        return r;
    }

    [Fact]
    public void Scene_build_wakes_everything_in_creation_order_before_any_start()
    {
        _host.Boot(() =>
        {
            Make("a");
            Make("b");
        });
        // Each object gets Awake and OnEnable together before the next one wakes, rather than all
        // Awakes coming first.
        Assert.Equal(new[] { "0:a.Awake", "0:a.OnEnable", "0:b.Awake", "0:b.OnEnable" }, Recorder.Log);

        // Within a frame each stage runs through all objects before the next stage begins.
        Recorder.Log.Clear();
        // 1/60 s frames: the first fixed step comes in frame 2 (0.033 s banked).
        _host.RunFrames(2);
        Assert.Equal(new[]
        {
            "1:a.Start", "1:b.Start", "1:a.Update", "1:b.Update", "1:a.LateUpdate", "1:b.LateUpdate",
            "2:a.FixedUpdate", "2:b.FixedUpdate", "2:a.Update", "2:b.Update", "2:a.LateUpdate", "2:b.LateUpdate",
        }, Recorder.Log);
    }

    [Fact]
    public void Object_created_in_update_wakes_at_once_and_starts_next_frame()
    {
        _host.Boot(() => { Make("spawner").onCallback = (r, what) =>
        {
            // The frame check keeps it to one child; without it each update would create another.
            if (what == "Update" && Time.frameCount == 1) Make("child");
        }; });
        Recorder.Log.Clear();
        _host.RunFrames(2);
        // The child made during frame 1's updates gets neither Update nor LateUpdate in that
        // frame. In frame 2 its Start comes ahead of the fixed step, so nothing of it runs
        // unstarted.
        Assert.Equal(new[]
        {
            "1:spawner.Start", "1:spawner.Update", "1:child.Awake", "1:child.OnEnable", "1:spawner.LateUpdate",
            "2:child.Start", "2:spawner.FixedUpdate", "2:child.FixedUpdate", "2:spawner.Update", "2:child.Update", "2:spawner.LateUpdate", "2:child.LateUpdate",
        }, Recorder.Log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy_children_too()
    {
        Recorder parent = null!;
        _host.Boot(() =>
        {
            parent = Make("p");
            Make("c", parent.transform);
            // The killer is created last, so the parent and child have had their Update before the
            // destruction is asked for.
            Make("killer").onCallback = (r, what) =>
            {
                if (what == "Update" && Time.frameCount == 1) Object.Destroy(parent.gameObject);
            };
        });
        Recorder.Log.Clear();
        _host.RunFrame();
        // LateUpdate still reaches the doomed objects. At the end of the frame OnDisable runs for
        // the parent and child first, then OnDestroy for both.
        Assert.Equal(new[]
        {
            "1:p.Start", "1:c.Start", "1:killer.Start",
            "1:p.Update", "1:c.Update", "1:killer.Update",
            "1:p.LateUpdate", "1:c.LateUpdate", "1:killer.LateUpdate",
            "1:p.OnDisable", "1:c.OnDisable", "1:p.OnDestroy", "1:c.OnDestroy",
        }, Recorder.Log);
        Assert.True(parent.IsDestroyed);
        Assert.False(parent.IsAlive());
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_on_deactivate()
    {
        Recorder r = null!;
        _host.Boot(() => r = Make("late", active: false));
        Assert.Empty(Recorder.Log);
        _host.RunFrame();
        Assert.Empty(Recorder.Log);
        // Waking happens inside SetActive, not at the next frame: the entries are checked before
        // another frame runs and still carry frame 1.
        r.gameObject.SetActive(true);
        Assert.Equal(new[] { "1:late.Awake", "1:late.OnEnable" }, Recorder.Log);
        _host.RunFrame();
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        // The second activation adds OnEnable but no Awake, since an object wakes once.
        Assert.Equal(new[] { "1:late.Awake", "1:late.OnEnable", "2:late.Start", "2:late.FixedUpdate", "2:late.Update", "2:late.LateUpdate", "2:late.OnDisable", "2:late.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Disabled_behaviour_is_not_started_until_enabled()
    {
        Recorder r = null!;
        // Disabled during the build, before waking, so Awake still comes but OnEnable does not.
        _host.Boot(() => { r = Make("d"); r.enabled = false; });
        Assert.Equal(new[] { "0:d.Awake" }, Recorder.Log);
        _host.RunFrames(3);
        Assert.Equal(new[] { "0:d.Awake" }, Recorder.Log);
        r.enabled = true;
        _host.RunFrame();
        // Enabling takes effect at once, still under frame 3, while Start waits for the start
        // stage of frame 4.
        Assert.Equal(new[] { "0:d.Awake", "3:d.OnEnable", "4:d.Start", "4:d.FixedUpdate", "4:d.Update", "4:d.LateUpdate" }, Recorder.Log);
    }

    /// <summary>
    /// A behaviour switched on by another's callback starts at the next start stage that reaches it in
    /// creation order: in the same frame when the start that switched it on came first, else the next one.
    /// </summary>
    [Theory]
    [InlineData(true, "Start", 1)]
    [InlineData(false, "Start", 2)]
    [InlineData(true, "Update", 2)]
    [InlineData(false, "LateUpdate", 2)]
    public void A_behaviour_switched_on_by_a_callback_starts_in_creation_order(bool switcherFirst, string switchedIn, int startFrame)
    {
        Recorder late = null!;
        _host.Boot(() =>
        {
            Recorder switcher;
            if (switcherFirst)
            {
                switcher = Make("switcher");
                late = Make("late");
            }
            else
            {
                late = Make("late");
                switcher = Make("switcher");
            }
            // Disabled while the scene builds, so the first start stage would pass it over unless
            // the switcher acts first.
            late.enabled = false;
            switcher.onCallback = (_, what) =>
            {
                if (what == switchedIn && !late.enabled) late.enabled = true;
            };
        });
        // Three frames leave at least one after the latest expected start, enough for a second
        // Start to show up.
        _host.RunFrames(3);
        // Matching a list of one entry checks both the frame and that Start ran just once.
        Assert.Equal(new[] { $"{startFrame}:late.Start" }, Recorder.Log.Where(e => e.EndsWith("late.Start")));
        // It starts before anything else of it runs.
        var first = Recorder.Log.FindIndex(e => e.StartsWith($"{startFrame}:late.") && !e.EndsWith("OnEnable"));
        // OnEnable is left out of the search because it rightly comes before Start, when the
        // behaviour is switched on.
        Assert.Equal($"{startFrame}:late.Start", Recorder.Log[first]);
    }

    [Fact]
    public void Only_overridden_callbacks_are_called()
    {
        UpdateOnly u = null!;
        _host.Boot(() => u = new GameObject("u").AddComponent<UpdateOnly>());
        _host.RunFrames(5);
        Assert.Equal(5, u.updates);
        // The scan must yield exactly the Update flag, so any other callback reported for this
        // type fails the test.
        Assert.Equal(BehaviourCallbacks.Update, CallbackScanner.For(typeof(UpdateOnly)));
    }
}
