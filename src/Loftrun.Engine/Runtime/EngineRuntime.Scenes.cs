namespace Loftrun.Engine;

/// <summary>Scenes: registering builders, loading now or at the end of the frame, walking what is loaded.</summary>
public sealed partial class EngineRuntime
{
    internal void RegisterScene(int buildIndex, Action build) => _builders[buildIndex] = build;

    internal bool HasScene(int buildIndex) => _builders.ContainsKey(buildIndex);

    internal void RequestLoad(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered at build index {buildIndex}.");
        _pendingLoad = buildIndex;
    }

    /// <summary>Unloads the current scene and builds the one at <paramref name="buildIndex"/> right away.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var build))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene is registered at build index {buildIndex}.");
        _pendingLoad = null;
        UnloadActiveScene();
        // A crash in the next scene loses at most its own events.
        Services.SaveStore();
        Services.Analytics.SendEventsBuffer();

        var scene = new SceneState($"scene {buildIndex}", buildIndex);
        ActiveScene = scene;
        SceneScheduler = new FrameClockScheduler("scene", ToTicks(Time._time));
        UnscaledScheduler = new FrameClockScheduler("unscaled", ToTicks(Time._unscaledTime));
        Streams = new FrameStreamHub();
        _invokes.Clear();

        scene.Building = true;
        try
        {
            build();
        }
        finally
        {
            scene.Building = false;
        }
        LoadCount++;
        ActivateBuiltScene(scene);
        // The course goes into the physics grid now, not in the first step of the run.
        var objects = WalkSceneObjects();
        Physics.Prepare(objects);
        TypeCheckWarmup.Add(objects);
        // Look-ups walk every object of the scene: room for all of them now (and for as many again, made
        // when a level is shown), not at the first look-up of the run.
        _lookupBuffer.EnsureCapacity(2 * objects.Count + 1024);
        // The same for what draws: objects switched on mid-run (a balloon taken again) join the renderers.
        Render.Renderers.EnsureCapacity(2 * objects.Count + 1024);
        // Objects waiting below a switched-off holder become roots when they are taken.
        scene.Roots.EnsureCapacity(scene.Roots.Count + objects.Count + 256);
    }

    private void ActivateBuiltScene(SceneState scene)
    {
        // Every creation hook of the scene runs before any Start of it, in creation order.
        var order = scene.BuildOrder.ToArray();
        scene.BuildOrder.Clear();
        foreach (var go in order)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            RefreshObject(go);
        }
    }

    private void UnloadActiveScene()
    {
        var roots = ActiveScene.Roots.ToArray();
        foreach (var root in roots) DestroyNow(root);
        ActiveScene.Roots.Clear();
        SceneScheduler.Drop();
        UnscaledScheduler.Drop();
        Streams.Drop();
        _invokes.Clear();
        Ui.SceneUnloaded();
        CompactLists();
    }

    internal void MarkDontDestroyOnLoad(GameObject root)
    {
        if (root.isTemplate) throw new InvalidOperationException($"Template '{root.name}' cannot be kept across loads.");
        root.MoveRootToScene(DontDestroyScene);
    }

    internal bool IsKeptAcrossLoads(GameObject go) => go.transform.root.gameObject._scene == DontDestroyScene;

    /// <summary>Objects of the current scene, then those kept across loads, parents before children.</summary>
    internal List<GameObject> EnumerateSceneObjects()
    {
        var list = new List<GameObject>();
        ActiveScene.Walk(list);
        DontDestroyScene.Walk(list);
        return list;
    }

    /// <summary>Scene objects for the name and tag look-ups, in a buffer of their own (they call no game code while they walk it).</summary>
    internal List<GameObject> WalkSceneObjectsForLookup()
    {
        _lookupBuffer.Clear();
        ActiveScene.Walk(_lookupBuffer);
        DontDestroyScene.Walk(_lookupBuffer);
        return _lookupBuffer;
    }

    /// <summary>Fills a reused buffer with every scene object (no allocation in steady state).</summary>
    internal List<GameObject> WalkSceneObjects()
    {
        _walkBuffer.Clear();
        ActiveScene.Walk(_walkBuffer);
        DontDestroyScene.Walk(_walkBuffer);
        return _walkBuffer;
    }
}
