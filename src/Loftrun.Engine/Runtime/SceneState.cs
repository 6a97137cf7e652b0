namespace Loftrun.Engine;

/// <summary>The objects of one loaded scene (or of the objects kept across loads).</summary>
internal sealed class SceneState
{
    public SceneState(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>Root objects in scene order.</summary>
    public List<GameObject> Roots { get; } = new();

    /// <summary>Objects created while the scene was being built, in creation order.</summary>
    public List<GameObject> BuildOrder { get; } = new();

    public bool Building { get; set; }

    public void AddRoot(GameObject go) => Roots.Add(go);

    public void Created(GameObject go)
    {
        if (Building) BuildOrder.Add(go);
    }

    /// <summary>Depth-first walk in scene order (parents before children).</summary>
    public void Walk(List<GameObject> into)
    {
        foreach (var root in Roots) WalkFrom(root, into);
    }

    private static void WalkFrom(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        into.Add(go);
        foreach (var c in go.transform._children) WalkFrom(c.gameObject, into);
    }
}
