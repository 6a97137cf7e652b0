namespace Loftrun.Engine;

/// <summary>
/// The scenes of a running engine: the registered builders, the loaded scene and the objects kept across
/// loads, a load asked for during the frame, and walks over every object loaded.
/// </summary>
internal sealed class LoadedScenes
{
    private readonly Dictionary<int, Action> _builders = new();
    private readonly List<GameObject> _walkBuffer = new();
    private readonly List<GameObject> _lookupBuffer = new();

    public LoadedScenes()
    {
        Active = new SceneState("(none)", -1);
        Kept = new SceneState("DontDestroyOnLoad", -1);
    }

    /// <summary>The scene loaded now (a placeholder before the first load).</summary>
    public SceneState Active { get; set; }

    /// <summary>The objects kept across loads.</summary>
    public SceneState Kept { get; }

    /// <summary>The build index of a load asked for, run at the end of the frame.</summary>
    public int? PendingLoad { get; set; }

    public void RequestLoad(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw NotRegistered(buildIndex);
        PendingLoad = buildIndex;
    }

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; set; }

    public void Register(int buildIndex, Action build) => _builders[buildIndex] = build;

    /// <summary>The builder registered at <paramref name="buildIndex"/>; it must be there.</summary>
    public Action Builder(int buildIndex)
        => _builders.TryGetValue(buildIndex, out var build) ? build : throw NotRegistered(buildIndex);

    private static ArgumentOutOfRangeException NotRegistered(int buildIndex)
        => new(nameof(buildIndex), $"No scene is registered at build index {buildIndex}.");

    /// <summary>True while <paramref name="go"/> belongs to the scene being built: its builder activates it when done.</summary>
    public bool IsBuilding(GameObject go) => go._scene == Active && Active.Building;

    /// <summary>Objects of the current scene, then those kept across loads, parents before children.</summary>
    public List<GameObject> Enumerate()
    {
        var list = new List<GameObject>();
        Active.Walk(list);
        Kept.Walk(list);
        return list;
    }

    /// <summary>Scene objects for the name and tag look-ups, in a buffer of their own (they call no game code while they walk it).</summary>
    public List<GameObject> WalkForLookup()
    {
        _lookupBuffer.Clear();
        Active.Walk(_lookupBuffer);
        Kept.Walk(_lookupBuffer);
        return _lookupBuffer;
    }

    /// <summary>Fills a reused buffer with every scene object (no allocation in steady state).</summary>
    public List<GameObject> Walk()
    {
        _walkBuffer.Clear();
        Active.Walk(_walkBuffer);
        Kept.Walk(_walkBuffer);
        return _walkBuffer;
    }

    /// <summary>Room for <paramref name="objects"/> in the look-up walk, so the first look-up of a run grows nothing.</summary>
    public void ReserveLookups(int objects) => _lookupBuffer.EnsureCapacity(objects);
}
