/*
 * Checks what a copy made from a template shares with it and what it gets for itself. Part has a
 * field for each case: plain values, references inside and outside the template, lists,
 * serializable data, an asset, private fields and a delegate. The tests build templates during
 * boot, instantiate them, and check the fields, the placement and the moment of waking. Templates
 * themselves stay asleep and cannot be found by name.
 */
namespace Loftrun.Engine.Tests;

/// <summary>
/// The attribute marks a plain class as data to be copied by value, so each copy of a Part owns its
/// Offsets.
/// </summary>
[Serializable]
public class Offsets
{
    public List<Vector3> points = new();
}

public class Part : Behaviour
{
    public int number;
    public Transform? inside;
    public GameObject? outside;
    public List<GameObject> list = new();
    public List<Offsets> offsets = new();
    public Material? material;
    public int awakeCount;
    /// <summary>
    /// Private and without SerializeField, so it is not copied: a copy starts again from 7.
    /// </summary>
    private int _runtimeOnly = 7;
    /// <summary>
    /// Private too, but the attribute makes it part of what is copied.
    /// </summary>
    [SerializeField] private int _kept;
    public Action? callback;
    public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
    public int Kept { get => _kept; set => _kept = value; }

    /// <summary>
    /// Counts wake-ups, so tests can tell a sleeping template from a copy that woke exactly once.
    /// </summary>
    protected override void Awake() => awakeCount++;
}

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instantiate_makes_a_deep_copy_with_inner_references_remapped()
    {
        GameObject elsewhere = null!;
        GameObject template = null!;
        var material = new Material("m", Color.red);
        _host.Boot(() =>
        {
            elsewhere = new GameObject("elsewhere");
            template = GameObject.CreateTemplate("balloon");
            template.tag = "CollectedBalloon";
            template.layer = 3;
            template.transform.localPosition = new Vector3(1, 2, 3);
            var knot = new GameObject("knot", template.transform);
            var part = template.AddComponent<Part>();
            part.number = 5;
            part.inside = knot.transform;
            part.outside = elsewhere;
            part.list.Add(knot);
            part.offsets.Add(new Offsets { points = { Vector3.One } });
            part.material = material;
            // Set to something other than the initial 7, so that the check on the copy can tell a
            // reset from a copied value.
            part.RuntimeOnly = 99;
            part.Kept = 3;
            part.callback = () => { };
        });
        var tpl = template.GetComponent<Part>()!;
        // Zero although boot has finished: the scene's waking pass leaves templates out.
        Assert.Equal(0, tpl.awakeCount);
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("balloon"));

        var copy = Object.Instantiate(template);
        var part = copy.GetComponent<Part>()!;
        // The copy is awake as soon as Instantiate returns, with no frame run in between.
        Assert.Equal(1, part.awakeCount);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal("CollectedBalloon", copy.tag);
        Assert.Equal(3, copy.layer);
        // The copy has no parent, so its world position equals the local position taken from the
        // template.
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(5, part.number);
        Assert.Same(copy.transform.GetChild(0), part.inside);
        Assert.Same(elsewhere, part.outside);
        // References inside a list are remapped as well: the entry is the copy's own knot, not the
        // template's.
        Assert.Same(copy.transform.GetChild(0).gameObject, Assert.Single(part.list));
        Assert.NotSame(tpl.list, part.list);
        Assert.NotSame(tpl.offsets[0], part.offsets[0]);
        Assert.Equal(Vector3.One, part.offsets[0].points[0]);
        // A material is an asset, so the copy refers to the same one instead of duplicating it.
        Assert.Same(material, part.material);
        Assert.Equal(7, part.RuntimeOnly);
        Assert.Equal(3, part.Kept);
        // Delegates are not copied, so a copy does not call back into whatever the template was
        // wired to.
        Assert.Null(part.callback);
        // The copy keeps the template's name, and the search finds it because it is not a
        // template.
        Assert.Same(copy, GameObject.Find("balloon"));
    }

    [Fact]
    public void Instantiate_places_copies_and_returns_the_matching_component()
    {
        GameObject template = null!;
        Transform parent = null!;
        _host.Boot(() =>
        {
            template = GameObject.CreateTemplate("step");
            template.transform.localPosition = new Vector3(0, 1, 0);
            template.AddComponent<Part>().number = 2;
            parent = new GameObject("parent").transform;
            parent.position = new Vector3(10, 0, 0);
        });
        var asChild = Object.Instantiate(template, parent);
        Assert.Same(parent, asChild.transform.parent);
        // The template's local position is kept under the new parent: (10, 0, 0) + (0, 1, 0) =
        // (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), asChild.transform.position);

        var placed = Object.Instantiate(template, new Vector3(0, 0, 50), Quaternion.Identity);
        // An explicit position replaces the template's own, so its height of 1 is not added.
        Assert.Equal(new Vector3(0, 0, 50), placed.transform.position);

        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var part = Object.Instantiate(template.GetComponent<Part>()!);
        Assert.Equal(2, part.number);
        Assert.False(part.gameObject.isTemplate);
    }

    [Fact]
    public void Copies_made_while_the_scene_builds_wake_with_the_rest_of_the_scene()
    {
        Part made = null!;
        _host.Boot(() =>
        {
            var template = GameObject.CreateTemplate("t");
            template.AddComponent<Part>();
            made = Object.Instantiate(template).GetComponent<Part>()!;
            // Checked inside the build: a copy made here must wait, unlike one made after boot,
            // which wakes at once.
            Assert.Equal(0, made.awakeCount);
        });
        // Exactly one wake-up, so the copy is neither forgotten by the scene's waking pass nor
        // woken twice.
        Assert.Equal(1, made.awakeCount);
    }
}
