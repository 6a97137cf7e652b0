/*
 * Checks ray and sphere queries against scenes whose hit points can be worked out by hand. Each
 * test builds its colliders inside Boot, then calls Physics directly, in most cases without
 * running a step first. Expected distances follow from shape sizes, such as the near face of a
 * unit box lying half a unit before its centre. AssertNear compares points and normals with a
 * tolerance, while distances are compared to a number of decimals.
 */
namespace Loftrun.Engine.Tests;

public class RaycastTests : PhysicsTest
{
    /// <summary>
    /// A layer index, not a mask: objects take it as it is, and queries take 1 &lt;&lt; Walkable,
    /// which is 256.
    /// </summary>
    private const int Walkable = 8;

    [Fact]
    public void Ray_reports_the_nearest_solid_with_point_normal_distance_and_collider()
    {
        BoxCollider near = null!;
        Boot(() =>
        {
            // The farther box is made first, so returning the first collider made would not pass
            // for returning the nearest.
            Make.Box("far", new Vector3(0f, 0f, 10f), Vector3.One);
            near = Make.Box("near", new Vector3(0f, 0f, 5f), Vector3.One);
        });
        // The direction has length 2 on purpose. The distance must still come out in world units:
        // the box at z = 5 has its near face at 4.5, not at 2.25 direction lengths.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Equal(4.5f, hit.distance, 4);
        AssertNear(new Vector3(0f, 0f, 4.5f), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);
        // The face at 4.5 lies between these two limits, so the maximum length is what decides the
        // result.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        // A zero direction counts as a miss rather than an error.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Ray_skips_triggers_and_layers_outside_the_mask()
    {
        Boot(() =>
        {
            // The three boxes are stacked so that each filter uncovers the next. The trigger is
            // nearest and on the wanted layer, yet both rays pass it. Without a mask "other" is
            // hit, and the Walkable mask passes that one too and reaches "ground".
            Make.Box("trigger", new Vector3(0f, -1f, 0f), Vector3.One, trigger: true, layer: Walkable);
            Make.Box("other", new Vector3(0f, -3f, 0f), Vector3.One, layer: 0);
            Make.Box("ground", new Vector3(0f, -5f, 0f), Vector3.One, layer: Walkable);
        });
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var any));
        Assert.Equal("other", any.collider.name);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var masked, 100f, 1 << Walkable));
        Assert.Equal("ground", masked.collider.name);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, 100f, 1 << 3));
    }

    /// <summary>
    /// Distances are the start distance minus the reach of the shape. The sphere gives 5 - 1 = 4,
    /// the capsule's cap 5 - 1.5 = 3.5 and its side 5 - 0.5 = 4.5. The side ray runs at y = 0.3,
    /// within the straight core, so its normal has no upward part. The scaled sphere gives 5 - 3 =
    /// 2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // shape, origin, direction, expected distance, expected normal
        { "sphere", new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "sphere-side", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "capsule-cap", new Vector3(0f, 5f, 0f), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "capsule-side", new Vector3(5f, 0.3f, 0f), -Vector3.UnitX, 4.5f, Vector3.UnitX },
        { "capsule-along-x", new Vector3(5f, 0f, 0f), -Vector3.UnitX, 3.5f, Vector3.UnitX },
        { "scaled-sphere", new Vector3(0f, 0f, -5f), Vector3.UnitZ, 2f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ray_meets_round_shapes_where_their_scaled_surface_is(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        Boot(() =>
        {
            switch (shape)
            {
                case "sphere":
                case "sphere-side":
                    Make.Sphere("s", Vector3.Zero, 1f);
                    break;
                case "capsule-cap":
                case "capsule-side":
                    // 3 high: core from y = -1 to 1, caps to ±1.5.
                    Make.Capsule("c", Vector3.Zero, 0.5f, 3f);
                    break;
                case "capsule-along-x":
                    // Direction 0 lays the capsule along x, so a ray along x meets a cap at 1.5
                    // instead of the side at 0.5.
                    Make.Capsule("c", Vector3.Zero, 0.5f, 3f).direction = 0;
                    break;
                case "scaled-sphere":
                    // Radius 0.5 scaled by the largest axis (6): 3.
                    Make.Sphere("s", Vector3.Zero, 0.5f).transform.localScale = new Vector3(1f, 6f, 2f);
                    break;
            }
        });
        Assert.True(Physics.Raycast(origin, dir, out var hit));
        Assert.Equal(distance, hit.distance, 3);
        AssertNear(normal, hit.normal);
    }

    [Fact]
    public void Ray_against_a_tilted_box_hits_its_slanted_face_with_the_face_normal()
    {
        BoxCollider ramp = null!;
        // 340° is the same turn as -20°, which gives an up vector of about (0, 0.940, -0.342).
        Boot(() => ramp = Make.Box("ramp", Vector3.Zero, new Vector3(4f, 1f, 10f), euler: new Vector3(340f, 0f, 0f)));
        // Nose up by 20°: the top face rises toward +z.
        var up = ramp.transform.up;
        // Guards the sign of the rotation. With the opposite tilt up.Z would be positive and the
        // later figures would describe another ramp.
        Assert.True(up.Z < 0f && up.Y > 0.9f);
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 2f), -Vector3.UnitY, out var hit));
        AssertNear(up, hit.normal);
        // The hit lies on the top face plane (0.5 above the centre along its normal).
        Assert.Equal(0.5f, Vector3.Dot(hit.point, up), 3);
        // Solves the top plane, up.Y * y + up.Z * z = 0.5, for y at the ray's z = 2. With the 20°
        // tilt that is (0.5 + 0.684) / 0.940, about 1.26.
        var expectedY = (0.5f - up.Z * 2f) / up.Y;
        Assert.Equal(expectedY, hit.point.Y, 3);
    }

    [Fact]
    public void Ray_from_just_inside_a_surface_hits_at_zero_but_from_deep_inside_misses()
    {
        Boot(() => Make.Ground(top: 0f, thickness: 1f));
        // The start is 0.001 under the top face and the ray points further in. That counts as
        // touching the surface, so a foot that has sunk in slightly still finds its ground, at
        // distance 0 and with the face's normal.
        Assert.True(Physics.Raycast(new Vector3(0f, -0.001f, 0f), -Vector3.UnitY, out var skin, 0.4f));
        Assert.Equal(0f, skin.distance);
        AssertNear(Vector3.UnitY, skin.normal);
        // At 0.3 deep the start is no longer near the surface, and a ray that begins inside a
        // solid does not report it.
        Assert.False(Physics.Raycast(new Vector3(0f, -0.3f, 0f), -Vector3.UnitY, 0.4f));
        // The same shallow start gives no hit when the ray points out through the face.
        Assert.False(Physics.Raycast(new Vector3(0f, -0.001f, 0f), Vector3.UnitY, 0.4f));
    }

    [Fact]
    public void Ray_sees_statics_and_bodies_where_code_moved_them()
    {
        BoxCollider piece = null!;
        SphereCollider ball = null!;
        Boot(() =>
        {
            piece = Make.Box("piece", new Vector3(0f, 0f, 5f), Vector3.One);
            ball = Make.Sphere("ball", new Vector3(3f, 0f, 0f), 0.5f);
            Make.Body(ball, kinematic: true);
        });
        // One step runs with both pieces at their first places, so the moves below must replace
        // positions that physics has already seen.
        Steps(1);
        piece.transform.position = new Vector3(0f, 0f, 20f);
        ball.transform.position = new Vector3(0f, 0f, 10f);
        // No step runs between the moves and this ray, so the query itself has to pick up the new
        // transforms. The ball at z = 10 with radius 0.5 is met at 9.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(ball, hit.collider);
        Assert.Equal(9.5f, hit.distance, 4);
        // Deactivation also counts at once, and the ray goes on to the box at z = 20, whose face
        // is at 19.5.
        ball.gameObject.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(piece, hit.collider);
        Assert.Equal(19.5f, hit.distance, 4);
        // This short ray covers z = 4 to 6, where the box used to be. A hit would mean that its
        // old place was still kept.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 4f), Vector3.UnitZ, 2f));
    }

    [Fact]
    public void Long_rays_cross_many_cells_and_huge_pieces_are_found()
    {
        Boot(() =>
        {
            // The floor reaches 2500 units each way with its top at y = -0.5. The downward ray
            // from y = 50 therefore travels 50.5, far from the floor's centre.
            Make.Box("floor", new Vector3(0f, -1f, 0f), new Vector3(5000f, 1f, 5000f));
            // The posts stand at x = 0, 3, 6 and so on, so a ray along x = 0 can meet just post0.
            // Its face at z = 299.5 is 799.5 from the start at z = -500.
            for (var i = 0; i < 50; i++) Make.Box($"post{i}", new Vector3(i * 3f, 0f, 300f), Vector3.One);
        });
        Assert.True(Physics.Raycast(new Vector3(1000f, 50f, -1000f), -Vector3.UnitY, out var down));
        Assert.Equal("floor", down.collider.name);
        Assert.Equal(50.5f, down.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -500f), Vector3.UnitZ, out var along));
        Assert.Equal("post0", along.collider.name);
        Assert.Equal(799.5f, along.distance, 2);
    }

    [Fact]
    public void OverlapSphere_fills_the_given_list_by_mask_and_trigger_choice()
    {
        Boot(() =>
        {
            Make.Box("a", new Vector3(1f, 0f, 0f), Vector3.One);
            Make.Sphere("t", new Vector3(0f, 1f, 0f), 0.5f, trigger: true);
            Make.Box("w", new Vector3(-1f, 0f, 0f), Vector3.One, layer: Walkable);
            Make.Box("far", new Vector3(10f, 0f, 0f), Vector3.One);
            var moving = Make.Sphere("m", new Vector3(0f, 0f, 1.2f), 0.5f);
            Make.Body(moving, kinematic: true);
        });
        // The list starts with a null entry to show that a query replaces old contents. If it were
        // kept, reading c.name would throw.
        var results = new List<Collider> { null! };
        // "m" is centred 1.2 away, outside the sphere, but its radius brings it to 0.7. "far"
        // comes no closer than 9.5.
        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 1f, results));
        Assert.Equal(new[] { "a", "t", "w", "m" }, results.Select(c => c.name));
        // Leaves out "t", the one trigger in reach. The list is used again without being cleared
        // by the test.
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 1f, results, includeTriggers: false));
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, results, 1 << Walkable));
        Assert.Equal("w", results[0].name);
    }

    /// <summary>
    /// The tolerance applies to the length of the whole difference, not to each axis.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
