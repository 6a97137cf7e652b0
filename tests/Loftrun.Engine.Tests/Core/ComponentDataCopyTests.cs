/*
 * Checks how instantiating a template copies component fields that hold data objects and arrays.
 * Formation and Rack supply one field of each kind, and the test builds a template during boot,
 * copies it, and compares the two. Containers and data objects must be separate, while references
 * to scene objects either move to the copy's own children or stay as they were.
 */
namespace Loftrun.Engine.Tests;

public class Formation : ComponentData
{
    public List<Vector3> points = new();
    public Transform? anchor;
    /// <summary>
    /// Marked as not serialized, so a copy gets the default 0 instead of the template's value.
    /// </summary>
    [NonSerialized] public int scratch;
}

public class Rack : Behaviour
{
    public Formation? formation;
    public Formation[] spares = [];
    public GameObject[] hooks = [];
    public float[] heights = [];
}

public class ComponentDataCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Copies_get_their_own_data_objects_and_arrays_with_inner_references_remapped()
    {
        GameObject template = null!;
        GameObject elsewhere = null!;
        _host.Boot(() =>
        {
            elsewhere = new GameObject("elsewhere");
            template = GameObject.CreateTemplate("rack");
            var hook = new GameObject("hook", template.transform);
            var rack = template.AddComponent<Rack>();
            rack.formation = new Formation { points = { Vector3.UnitY }, anchor = hook.transform, scratch = 9 };
            rack.spares = [new Formation { points = { Vector3.UnitX } }];
            // One hook lies inside the template and the other outside it, so a single array covers
            // both the remapped and the untouched reference.
            rack.hooks = [hook, elsewhere];
            rack.heights = [1.5f, 2.5f];
        });
        var source = template.GetComponent<Rack>()!;

        var copy = Object.Instantiate(template);
        var rack = copy.GetComponent<Rack>()!;
        var copiedHook = copy.transform.GetChild(0);

        Assert.NotSame(source.formation, rack.formation);
        Assert.NotSame(source.formation!.points, rack.formation!.points);
        Assert.Equal([Vector3.UnitY], rack.formation.points);
        // The anchor pointed at the template's child and must now point at the copy's child, even
        // though it sits one level down, in a data object.
        Assert.Same(copiedHook, rack.formation.anchor);
        Assert.Equal(0, rack.formation.scratch);

        Assert.NotSame(source.spares, rack.spares);
        Assert.NotSame(source.spares[0], rack.spares[0]);
        Assert.Equal([Vector3.UnitX], rack.spares[0].points);

        Assert.NotSame(source.hooks, rack.hooks);
        Assert.Equal([copiedHook.gameObject, elsewhere], rack.hooks);
        Assert.NotSame(source.heights, rack.heights);
        Assert.Equal([1.5f, 2.5f], rack.heights);

        // Changing the copy must leave the template's list at its one point, which shows that the
        // lists are really separate.
        rack.formation.points.Add(Vector3.One);
        Assert.Single(source.formation.points);
    }
}
