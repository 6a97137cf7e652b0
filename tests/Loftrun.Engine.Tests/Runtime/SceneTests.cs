/*
 * Checks what a scene load destroys, what it keeps, and how objects are found by tag. A
 * HeadlessHost boots a scene and runs frames one at a time. LoadScene only asks for a load, which
 * is carried out at the end of the next frame, so the tests run a frame before looking at the
 * result.
 */
using System.Reactive.Linq;

namespace Loftrun.Engine.Tests;

public class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host and
    /// disposes it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so both values outlive a reload, which is part of what is tested. They also
        /// outlive a test, so the test must reset them first.
        /// </summary>
        public static int Builds;
        public static readonly List<string> Events = new();
        protected override void Awake() => Events.Add($"awake {name}");
        protected override void OnDestroy() => Events.Add($"destroy {name}");
    }

    [Fact]
    public void Reload_destroys_the_old_scene_drops_its_timers_and_keeps_static_state_and_kept_objects()
    {
        Counter.Builds = 0;
        Counter.Events.Clear();
        var firedAfterReload = 0;
        SceneManager.Register(0, () =>
        {
            // The count goes into the object's name, which tells the first build (level1) from the
            // second (level2).
            Counter.Builds++;
            new GameObject($"level{Counter.Builds}").AddComponent<Counter>();
        });
        _host.Boot(0);
        var kept = new GameObject("kept");
        kept.AddComponent<Counter>();
        Object.DontDestroyOnLoad(kept);
        // The timer is tied to the scene and is not yet due when the reload comes, so it must be
        // dropped with the scene.
        Observable.Timer(TimeSpan.FromSeconds(0.1), FrameScheduler.Scene).Subscribe(_ => firedAfterReload++);
        var stream = 0;
        FrameStream.EveryUpdate().Subscribe(_ => stream++);
        _host.RunFrame();
        Assert.Equal(1, stream);

        SceneManager.LoadScene(0);
        // The old scene is still whole here, because the load has only been requested.
        Assert.NotNull(GameObject.Find("level1"));
        _host.RunFrame();

        Assert.Equal(2, Counter.Builds);
        Assert.Null(GameObject.Find("level1"));
        Assert.NotNull(GameObject.Find("level2"));
        Assert.Same(kept, GameObject.Find("kept"));
        // The old level is destroyed before the new one awakes, and the kept object has no destroy
        // entry.
        Assert.Equal(new[] { "awake level1", "awake kept", "destroy level1", "awake level2" }, Counter.Events);

        // The reload ran at the end of frame 2, after that frame's tick; nothing of the old scene runs after it.
        _host.RunFrames(20);
        Assert.Equal(0, firedAfterReload);
        Assert.Equal(2, stream);
        // The first boot counts as a load as well.
        Assert.Equal(2, SceneManager.loadCount);
    }

    [Fact]
    public void Scene_load_writes_the_store()
    {
        SceneManager.Register(0, () => { });
        _host.Boot(0);
        Prefs.SetInt("LevelCount", 4);
        SceneManager.LoadScene(0);
        // The load happens within this frame, so the value is read after it has taken place.
        _host.RunFrame();
        Assert.Equal(4, Prefs.GetInt("LevelCount"));
    }

    [Fact]
    public void Find_with_tag_sees_only_active_objects_in_scene_order()
    {
        GameObject second = null!;
        _host.Boot(() =>
        {
            // The inactive object comes first in the scene. A search that ignored the active state
            // would return it instead of "second".
            var hidden = new GameObject("first") { tag = "FinishPoint" };
            hidden.SetActive(false);
            second = new GameObject("second") { tag = "FinishPoint" };
            new GameObject("third") { tag = "FinishPoint" };
        });
        Assert.Same(second, GameObject.FindWithTag("FinishPoint"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("FinishPoint").Length);
        Assert.Null(GameObject.FindWithTag("Nothing"));
    }
}
