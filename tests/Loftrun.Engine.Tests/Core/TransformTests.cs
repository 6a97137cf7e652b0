/*
 * Pins down how Transform turns local position, rotation and scale into world values, and that
 * reading these in any mix or order gives the same answer. The early tests check conventions by
 * hand-worked numbers: rotation order and direction, the 0 to 360 range, parenting, movement and
 * child lookup. The later ones build parent chains with Build and compare them bit by bit through
 * SameBits, setting a chain read piecemeal against a twin read as whole matrices or against a
 * freshly built one. They exist to catch a kept value that is not renewed after a link above or at
 * the leaf has changed.
 */
namespace Loftrun.Engine.Tests;

public class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host,
    /// booted in the constructor with an empty scene and disposed afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public TransformTests() => _host.Boot(() => { });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, not equality, because the sines and cosines behind a rotation leave
    /// small rounding errors: a 90 degree turn rarely gives an exact zero.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows with two angles fix the order as well as the direction. In the last one z90 takes
    /// +x to +y, and y90 then leaves it there; with y first, +x would become -z and z90 would leave
    /// it at -z.
    /// </summary>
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
        Near(expected, Vector3.Transform(v, Rotation.Euler(euler)));
    }

    /// <summary>
    /// The angles themselves are not compared, since different triples can describe one rotation.
    /// The test compares what the rotations do to vectors instead.
    /// </summary>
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
        // The upper bound shuts out 360 itself. Adding 360 to a tiny negative angle such as -1e-6
        // rounds to exactly 360 in a float, so a plain wrap of negatives would fail here.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Two perpendicular directions that agree leave no freedom for the third, so +z here and
        // +y on the next line settle the whole rotation.
        Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z)), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(e)));
        Near(Vector3.Transform(Vector3.UnitY, Rotation.Euler(x, y, z)), Vector3.Transform(Vector3.UnitY, Rotation.Euler(e)));
    }

    [Fact]
    public void Nose_up_twenty_degrees_reads_euler_x_340()
    {
        var t = new GameObject("hill").transform;
        t.rotation = Rotation.AngleAxis(-20, Vector3.UnitX);
        Assert.Equal(340f, t.eulerAngles.X, 3);
        // The height of the forward vector is sin 20 degrees, about 0.342; a turn the wrong way
        // would give the same size with a minus sign.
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
        // The child's offset is scaled, then turned, then moved: (0, 0, 1) becomes (0, 0, 2), then
        // (2, 0, 0) by the parent's 90 degrees about y, then (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // The child's world position was read just above, so this also checks that moving the
        // parent renews it while the child's local position stays put.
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

        // By default the world placement is kept, so the local values have to be recomputed
        // against the turned and moved parent.
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        Assert.Same(a, b.parent);
        Assert.Equal(1, a.childCount);

        // Here the local values are kept instead. With no parent left they become the world
        // values, which is what the Near check below compares.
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
        // Without a space given, the move follows the object's own axes: after the 90 degree turn
        // its +z points along world +x, so it lands at (2, 0, 0). The next call names world space
        // and moves along world z.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), t.position);
        t.LookAt(new Vector3(2, 0, 10));
        Near(Vector3.UnitZ, t.forward);
        // Seen from (2, 0, 1), the target lies straight along -x. The up vector is checked as
        // well, because forward alone would allow a roll.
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
        // Only direct children count: "deep" hangs under "a", so the root has two children and
        // index 2 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));
    }

    // A chain of placements from the root down: position, euler angles, scale.
    public static TheoryData<string, (Vector3 P, Vector3 E, Vector3 S)[]> Chains => new()
    {
        { "root", [(new(1.5f, -2.25f, 3.1f), new(10f, 20f, 30f), new(1f, 2f, 3f))] },
        { "root at signed zeros", [(new(-0f, 0f, -0f), Vector3.Zero, Vector3.One)] },
        { "child of a turned, scaled parent", [(new(10f, 0f, 0f), new(0f, 90f, 0f), new(2f, 2f, 2f)), (new(0.1f, -0f, 1f), new(5f, 0f, 0f), Vector3.One)] },
        { "child of a mirrored parent", [(new(-3f, 7f, 1e4f), new(33f, 211f, 7f), new(-1f, 0.5f, 3f)), (new(1e-3f, 2f, -5f), new(0f, 0f, 45f), new(0.3f, 0.3f, 0.3f))] },
        { "grandchild far along the course", [(new(0f, 0f, 900f), new(0f, 180f, 0f), Vector3.One), (new(0.7f, 1.9f, 0.3f), new(-20f, 3f, 0f), new(1f, 1.2f, 1f)), (new(0f, -0.45f, 0.1f), new(80f, 10f, 170f), new(0.9f, 0.9f, 0.9f))] },
    };

    /// <summary>
    /// Makes link 0 a root and every later link a child of the one before, so the last element is
    /// the leaf. The parent is set before the local values, which are therefore taken as local to
    /// it. Two calls with the same chain give separate objects that can be read in different
    /// orders.
    /// </summary>
    private static Transform[] Build((Vector3 P, Vector3 E, Vector3 S)[] chain)
    {
        var ts = new Transform[chain.Length];
        for (var i = 0; i < chain.Length; i++)
        {
            ts[i] = new GameObject($"t{i}", i == 0 ? null : ts[i - 1]).transform;
            ts[i].localPosition = chain[i].P;
            ts[i].localEulerAngles = chain[i].E;
            ts[i].localScale = chain[i].S;
        }
        return ts;
    }

    /// <summary>
    /// Compares the raw bits, which is stricter than ==: 0f == -0f is true, but their bits differ.
    /// The chains with signed zeros depend on this.
    /// </summary>
    private static void SameBits(Vector3 expected, Vector3 actual, string what)
    {
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
        Assert.True(B(expected.X) == B(actual.X) && B(expected.Y) == B(actual.Y) && B(expected.Z) == B(actual.Z),
            $"{what}: expected {expected}, got {actual}");
    }

    private static void SameBits(Quaternion expected, Quaternion actual, string what)
    {
        SameBits(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(actual.X, actual.Y, actual.Z), what);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.W), BitConverter.SingleToInt32Bits(actual.W));
    }

    /// <summary>
    /// Builds the chain twice: one has its leaf's position and rotation read alone, the other its
    /// matrix read first. All answers must match to the bit, however the values were reached. Three
    /// rounds with a changed root between them cover both a first read and reads of values that
    /// have to be renewed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Position_and_rotation_read_alone_are_the_bits_of_the_world_matrix(string chainName, (Vector3 P, Vector3 E, Vector3 S)[] chain)
    {
        var alone = Build(chain);
        var whole = Build(chain);
        for (var step = 0; step < 3; step++)
        {
            var leaf = alone[^1];
            // Read on their own first; the other chain reads its matrix first.
            var position = leaf.position;
            var rotation = leaf.rotation;
            var matrix = whole[^1].localToWorldMatrix;
            SameBits(matrix.Translation, position, $"{chainName}, step {step}: position");
            SameBits(whole[^1].rotation, rotation, $"{chainName}, step {step}: rotation");
            // By now this chain has answered the single reads, so its own matrix must agree with
            // them and not just with the twin's.
            SameBits(leaf.localToWorldMatrix.Translation, position, $"{chainName}, step {step}: its own matrix");
            for (var i = 0; i < alone.Length - 1; i++)
                SameBits(whole[i].position, alone[i].position, $"{chainName}, step {step}: link {i}");

            // Moving the root after a read must reach the kept values below it.
            var move = new Vector3(0.37f, -1.1f, 2.9f) * (step + 1);
            // Both chains must get exactly the same changes in the same order, or rounding alone
            // would make their bits differ.
            alone[0].localPosition += move;
            whole[0].localPosition += move;
            alone[0].localRotation *= Rotation.Euler(3f, 7f, -11f);
            whole[0].localRotation *= Rotation.Euler(3f, 7f, -11f);
        }
    }

    /// <summary>
    /// Puts a different change before each partial read: the root is turned after a position read
    /// and scaled after a rotation read. If a partial read marked the whole transform as up to
    /// date, the last matrix would hold an old rotation or scale. The fresh chain is built straight
    /// from the final values and has no earlier reads to go wrong.
    /// </summary>
    [Fact]
    public void A_position_read_alone_leaves_the_rotation_and_scale_of_a_later_read_whole()
    {
        var chain = Build([(new(1f, 2f, 3f), new(0f, 30f, 0f), new(2f, 1f, 1f)), (new(0f, 1f, 0f), new(10f, 0f, 0f), new(1f, 3f, 1f))]);
        var child = chain[1];
        // The value is thrown away; the read itself matters, as it may leave kept values behind
        // for the later changes to invalidate.
        _ = child.position;
        chain[0].localRotation = Rotation.Euler(0f, 60f, 0f);
        _ = child.rotation;
        chain[0].localScale = new Vector3(4f, 1f, 1f);
        _ = child.position;
        var fresh = Build([(new(1f, 2f, 3f), new(0f, 60f, 0f), new(4f, 1f, 1f)), (new(0f, 1f, 0f), new(10f, 0f, 0f), new(1f, 3f, 1f))])[1];
        Assert.Equal(fresh.localToWorldMatrix, child.localToWorldMatrix);
        SameBits(fresh.lossyScale, child.lossyScale, "scale");
        SameBits(fresh.rotation, child.rotation, "rotation");
    }

    // On a chain root, mid, leaf (0, 1, 2): "pN" moves link N, "tN" turns it, "sN" scales it, "r" reads the
    // leaf's rotation alone, "w" its position alone, "m" its whole matrix.
    public static TheoryData<string> Moves => new()
    {
        "r p2 r p2 p2 r",
        "r p2 t0 r",
        "r p2 t0 p2 r",
        "r p2 t1 p2 p2 r w",
        "m p2 r t1 r p2 p1 r",
        "w r p2 s0 t0 p2 r m",
        "r p0 p1 p2 r t2 p2 r",
    };

    /// <summary>
    /// Plays a string of moves on two equal chains and checks the leaf at each read. In "r p2 t0 r"
    /// the rotation is read, the leaf moved, which must not alter the rotation, then the root
    /// turned, which must; the second read has to show the turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_rotation_kept_across_moves_answers_as_a_fresh_chain(string moves)
    {
        (Vector3 P, Vector3 E, Vector3 S)[] start =
        [
            (new(1f, 2f, 3f), new(0f, 30f, 0f), Vector3.One),
            (new(0f, 1f, 0.5f), new(10f, 0f, 5f), new(1f, 2f, 1f)),
            (new(0.2f, 0f, 1f), new(0f, 0f, 40f), Vector3.One),
        ];
        var chain = Build(start);
        // The same moves, read only as whole matrices.
        var twin = Build(start);
        var step = 0;
        foreach (var move in moves.Split(' '))
        {
            // Counts every word, reads included, and scales the shifts and the x turn, so repeated
            // moves differ in size.
            step++;
            foreach (var c in new[] { chain, twin })
            {
                switch (move[0])
                {
                    // The digit's character code less that of '0' gives the link: "p2" moves link
                    // 2, the leaf.
                    case 'p': c[move[1] - '0'].localPosition += new Vector3(0.31f, -0.07f, 0.9f) * step; break;
                    case 't': c[move[1] - '0'].localRotation *= Rotation.Euler(4f * step, -9f, 2f); break;
                    case 's': c[move[1] - '0'].localScale *= 1.5f; break;
                }
            }
            // Reads change nothing in the switch above and are checked below; changes have nothing
            // to compare and go on to the next word.
            if (move[0] is 'p' or 't' or 's') continue;
            // Read before the twin's rotation, so the twin's answers come after its whole matrix
            // has been worked out.
            var expected = twin[^1].localToWorldMatrix;
            var leaf = chain[^1];
            if (move == "r") SameBits(twin[^1].rotation, leaf.rotation, $"{moves}, step {step}");
            else if (move == "w") SameBits(expected.Translation, leaf.position, $"{moves}, step {step}");
            else Assert.Equal(expected, leaf.localToWorldMatrix);
        }
    }
}
