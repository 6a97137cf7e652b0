/*
 * Checks how a Transform turns Euler angles, parent chains and relative moves into world values.
 * The constructor boots a headless host with an empty scene, so the test bodies can create
 * GameObjects directly. xUnit builds a new instance of the class for each test, which gives each
 * one its own host, disposed afterwards. Vectors are mostly compared by distance through Near,
 * because rotations pass through floats.
 */
namespace Loftrun.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TransformTests() => _host.Boot(() => { });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The comparison is strict, so a NaN in either vector fails the check too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // euler, vector, rotated vector
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },   // +90 about y turns +z into +x
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },  // +90 about x: nose down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y: x90 keeps +x, then y90 turns it into -z.
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_angles_follow_the_left_handed_convention(Vector3 euler, Vector3 v, Vector3 expected)
    {
        // For (0, 90, 90) the z turn takes +x to +y and the later y turn leaves +y alone; turning
        // about y first would end at -z instead.
        Near(expected, Vector3.Transform(v, Rotation.Euler(euler)));
    }

    [Theory]
    [InlineData(340, 0, 0)]
    [InlineData(20, 0, 0)]
    [InlineData(10, 250, 30)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(300, 45, 180)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Several angle triples can describe one rotation, so the test does not ask for the same
        // numbers back. Forward and up together fix the rotation, and both must agree.
        Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z)), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(e)));
        Near(Vector3.Transform(Vector3.UnitY, Rotation.Euler(x, y, z)), Vector3.Transform(Vector3.UnitY, Rotation.Euler(e)));
    }

    [Fact]
    public void Nose_up_twenty_degrees_reads_euler_x_340()
    {
        var t = new GameObject("hill").transform;
        t.rotation = Rotation.AngleAxis(-20, Vector3.UnitX);
        // A turn of -20 reads back as 360 - 20 = 340, and forward rises by sin 20, about 0.34.
        Assert.Equal(340f, t.eulerAngles.X, 3);
        Assert.True(t.forward.Y > 0.3f, "tilted nose up");
    }

    [Fact]
    public void World_values_compose_through_the_parent_chain()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by +90 about y to (2, 0, 0),
        // then added to the parent's x of 10.
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.position);
        Near(new Vector3(0, 0, 1), child.localPosition);
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        a.eulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 2, 3);

        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        Assert.Same(a, b.parent);
        Assert.Equal(1, a.childCount);

        // Here the local values are kept and the world placement may change; without a parent the
        // two are the same.
        b.SetParent(null, worldPositionStays: false);
        Assert.Null(b.parent);
        Near(b.localPosition, b.position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Rotate_translate_and_look_at()
    {
        var t = new GameObject("t").transform;
        t.Rotate(new Vector3(0, 90, 0));
        // Without a space argument the move follows the object's own axes: after the +90 turn its
        // forward is world +x.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), t.position);
        t.LookAt(new Vector3(2, 0, 10));
        Near(Vector3.UnitZ, t.forward);
        // The object stands at (2, 0, 1), so this target lies straight along -x.
        t.LookAt(new Vector3(-10, 0, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void Children_keep_scene_order_and_find_by_path()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a", root).transform;
        new GameObject("b", root);
        new GameObject("deep", a);
        Assert.Equal("a", root.GetChild(0).name);
        Assert.Equal("b", root.GetChild(1).name);
        Assert.NotNull(root.Find("a/deep"));
        Assert.Null(root.Find("b/deep"));
        // Only direct children count: "deep" belongs to a, so root has indexes 0 and 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));
    }
}
