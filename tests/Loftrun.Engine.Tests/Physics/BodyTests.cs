/*
 * Runs physics scenes to check how rigidbodies fall, collide, slide, take forces and turn. A test
 * builds its scene in the Boot callback, keeps the bodies in locals, advances with Steps or
 * Host.RunFrame, and compares the result with positions worked out from the sizes used. With the
 * default frame time one frame is one 0.02 s step, so Steps(50) is one second; tests that pass
 * their own frame time count frames instead. Gravity is often switched off so that a push or a
 * contact is the only cause of movement.
 */
namespace Loftrun.Engine.Tests;

public class BodyTests : PhysicsTest
{
    public enum Kind
    {
        Capsule,
        Sphere,
        Box,
    }

    /// <summary>
    /// These sizes and the distances in Bottom must change together: half of the height 1.8 is 0.9,
    /// the radius is 0.4, and half of the box height 0.8 is 0.4.
    /// </summary>
    private static Collider MakeShape(Kind kind, Vector3 at) => kind switch
    {
        Kind.Capsule => Make.Capsule("body", at, 0.5f, 1.8f),
        Kind.Sphere => Make.Sphere("body", at, 0.4f),
        _ => Make.Box("body", at, new Vector3(0.6f, 0.8f, 0.6f)),
    };

    // Distance from the body's centre to its lowest point.
    private static float Bottom(Kind kind) => kind switch
    {
        Kind.Capsule => 0.9f,
        Kind.Sphere => 0.4f,
        _ => 0.4f,
    };

    [Theory]
    [InlineData(Kind.Capsule)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Box)]
    public void Dynamic_body_lands_on_ground_and_rests_there_for_many_seconds(Kind kind)
    {
        Rigidbody rb = null!;
        Boot(() =>
        {
            Make.Ground();
            rb = Make.Body(MakeShape(kind, new Vector3(0f, 3f, 0f)));
            rb.freezeRotation = true;
        });
        // Two seconds to fall and settle before the resting height is checked.
        Steps(100);
        var rest = Bottom(kind);
        // Ten more checks one second apart, so slow sinking or jitter shows up as well as a bad
        // landing.
        for (var i = 0; i < 10; i++)
        {
            Steps(50);
            Assert.InRange(rb.transform.position.Y, rest - 0.005f, rest + 0.005f);
            Assert.True(MathF.Abs(rb.velocity.Y) < 0.3f, $"vertical speed {rb.velocity.Y}");
        }
        // Height is left out here; only sideways drift from the drop point counts.
        RaycastTests.AssertNear(Vector3.Zero, new Vector3(rb.transform.position.X, 0f, rb.transform.position.Z));
    }

    /// <summary>
    /// Gives 12 combinations. At speed 80 a body covers 1.6 in one 0.02 s step, far more than the
    /// 0.1 slab, so looking for overlap only at the end of a step would miss the ground.
    /// </summary>
    public static TheoryData<float, float, float> FallCases()
    {
        var data = new TheoryData<float, float, float>();
        foreach (var speed in new[] { 5f, 30f, 80f })
        foreach (var thickness in new[] { 0.5f, 0.1f })
        foreach (var frame in new[] { 1f / 60f, 1f / 3f })
            data.Add(speed, thickness, frame);
        return data;
    }

    [Theory]
    [MemberData(nameof(FallCases))]
    public void Runner_falling_fast_onto_thin_ground_never_sinks_through(float speed, float thickness, float frameTime)
    {
        Rigidbody runner = null!;
        Boot(() =>
        {
            Make.Ground(thickness: thickness);
            runner = Make.Body(Make.Capsule("runner", new Vector3(0f, 6f, 0f), 0.5f, 1.8f));
            runner.freezeRotation = true;
            runner.velocity = new Vector3(0f, -speed, 0f);
        }, frameTime);
        var lowest = float.MaxValue;
        // Three seconds' worth of frames whatever their length, about 180 short ones or 9 long
        // ones.
        for (var i = 0; i < (int)(3f / frameTime); i++)
        {
            Host.RunFrame();
            lowest = MathF.Min(lowest, runner.transform.position.Y);
        }
        // The lowest point over all frames may dip by 0.02 during the impact, while the final
        // height has to be within 0.005.
        Assert.True(lowest >= 0.9f - 0.02f, $"sank to {lowest}");
        Assert.InRange(runner.transform.position.Y, 0.895f, 0.905f);
    }

    /// <summary>
    /// A 1/60 s frame is shorter than a fixed step, so some frames run no step and code moves add
    /// up; a 1/3 s frame is far longer than one. Both must stop the runner on the slab.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5f)]
    [InlineData(1f / 3f, 25f)]
    public void Runner_moved_down_by_code_through_thin_ground_is_stopped_on_top(float frameTime, float dropPerFrame)
    {
        Rigidbody runner = null!;
        Boot(() =>
        {
            Make.Ground(thickness: 0.1f);
            runner = Make.Body(Make.Capsule("runner", new Vector3(0f, 0.9f, 0f), 0.5f, 1.8f), gravity: false);
            runner.freezeRotation = true;
        }, frameTime);
        // The first step takes the body where it was built; code moves count from there on.
        Steps(2);
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrame();
            // Written directly, like the runner's own movement code.
            runner.transform.position += new Vector3(0f, -dropPerFrame, 0.2f);
        }
        // The loop ends with a write, so one more frame is needed for physics to answer it.
        Host.RunFrame();
        Assert.InRange(runner.transform.position.Y, 0.88f, 0.92f);
        // The 20 sideways writes of 0.2 all survive: only the downward part of each move is
        // blocked.
        Assert.Equal(4f, runner.transform.position.Z, 2);
    }

    /// <summary>
    /// A drop of 25 in the test above is still swept against the ground, while the 60.9 from 0.9
    /// down to -60 here is beyond the teleport distance.
    /// </summary>
    [Fact]
    public void Moves_longer_than_the_teleport_distance_and_position_writes_are_teleports()
    {
        Rigidbody runner = null!;
        Boot(() =>
        {
            Make.Ground();
            runner = Make.Body(Make.Capsule("runner", new Vector3(0f, 0.9f, 0f), 0.5f, 1.8f), gravity: false);
        });
        Steps(2);
        // Far below the ground: taken as placed, not swept back up.
        runner.transform.position = new Vector3(0f, -60f, 0f);
        Steps(1);
        Assert.Equal(-60f, runner.transform.position.Y, 3);

        runner.transform.position = new Vector3(0f, 0.9f, 0f);
        Steps(1);
        // Only 3.9 down, short enough to be swept if written to the transform. Writing through the
        // body is what makes it a teleport.
        runner.position = new Vector3(0f, -3f, 0f);
        Steps(1);
        Assert.Equal(-3f, runner.transform.position.Y, 3);
    }

    /// <summary>
    /// Impulse divides by mass, so 100 on mass 4 gives 25. VelocityChange ignores mass, and
    /// Acceleration ignores it too but acts over the step: 100 * 0.02 = 2.
    /// </summary>
    public static TheoryData<ForceMode, float, Vector3> Pushes => new()
    {
        { ForceMode.Impulse, 1f, new Vector3(0f, 0f, 100f) },
        { ForceMode.Impulse, 4f, new Vector3(0f, 0f, 25f) },
        { ForceMode.VelocityChange, 4f, new Vector3(0f, 0f, 100f) },
        // A force acts over one 0.02 s step: 100 / 2 * 0.02.
        { ForceMode.Force, 2f, new Vector3(0f, 0f, 1f) },
        { ForceMode.Acceleration, 2f, new Vector3(0f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Knockback_changes_velocity_by_mode_and_mass_and_moves_the_body_with_gravity_off(ForceMode mode, float mass, Vector3 expected)
    {
        Rigidbody rb = null!;
        Boot(() =>
        {
            rb = Make.Body(Make.Capsule("runner", new Vector3(0f, 1f, 0f), 0.5f, 1.8f), gravity: false);
            rb.mass = mass;
        });
        Steps(1);
        rb.AddForce(new Vector3(0f, 0f, 100f), mode);
        Steps(1);
        RaycastTests.AssertNear(expected, rb.velocity, 1e-3f);
        var z = rb.transform.position.Z;
        Steps(10);
        // Ten steps last 0.2 s, so a speed of 25 adds 5 to z. This holds only while a new body has
        // no noticeable drag.
        Assert.Equal(z + expected.Z * 0.2f, rb.transform.position.Z, 2);
        Assert.Equal(1f, rb.transform.position.Y, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_and_move_only_with_code()
    {
        Rigidbody rb = null!;
        Boot(() => rb = Make.Body(Make.Sphere("k", new Vector3(0f, 2f, 0f), 0.5f), kinematic: true));
        rb.AddForce(new Vector3(0f, 0f, 100f), ForceMode.Impulse);
        Steps(20);
        // Compared exactly, since no force or gravity may move the body even by a rounding error.
        Assert.Equal(new Vector3(0f, 2f, 0f), rb.transform.position);
        // The new position is a request that the next step carries out.
        rb.MovePosition(new Vector3(1f, 2f, 3f));
        Steps(1);
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.transform.position);
    }

    [Fact]
    public void Body_sliding_into_a_wall_keeps_only_its_speed_along_the_wall()
    {
        Rigidbody rb = null!;
        Boot(() =>
        {
            Make.Box("wall", new Vector3(0f, 0f, 3f), new Vector3(10f, 10f, 1f));
            rb = Make.Body(Make.Sphere("ball", Vector3.Zero, 0.5f), gravity: false);
            rb.velocity = new Vector3(6f, 0f, 10f);
        });
        Steps(25);
        // The near face of the wall is at 3 - 0.5 = 2.5, so a ball of radius 0.5 stops with its
        // centre at 2. Unhindered, it would have reached 5 in this half second.
        Assert.InRange(rb.transform.position.Z, 1.99f, 2.001f);
        Assert.Equal(0f, rb.velocity.Z, 3);
        // Light friction: some of the sideways speed is lost at the impact, not all of it.
        Assert.True(rb.velocity.X > 1f && rb.velocity.X < 6f, $"tangent speed {rb.velocity.X}");
    }

    [Fact]
    public void Tilted_box_pushes_a_body_out_along_its_face_normal()
    {
        BoxCollider ramp = null!;
        Rigidbody ball = null!;
        Boot(() =>
        {
            ramp = Make.Box("ramp", Vector3.Zero, new Vector3(4f, 1f, 10f), euler: new Vector3(340f, 0f, 0f));
            // 0.2 into the slanted top face.
            var start = ramp.transform.up * (0.5f + 0.5f - 0.2f);
            ball = Make.Body(Make.Sphere("ball", start, 0.5f), gravity: false);
        });
        var before = ball.transform.position;
        Steps(1);
        var moved = ball.transform.position - before;
        // With gravity off and no starting speed, the whole move is the push. One step must remove
        // the full 0.2 of overlap, along the slanted normal and not straight up.
        RaycastTests.AssertNear(ramp.transform.up * 0.2f, moved, 2e-3f);
    }

    [Fact]
    public void Body_dropped_on_a_tilted_ramp_stays_on_its_surface()
    {
        BoxCollider ramp = null!;
        Rigidbody ball = null!;
        Boot(() =>
        {
            ramp = Make.Box("ramp", Vector3.Zero, new Vector3(4f, 1f, 40f), euler: new Vector3(340f, 0f, 0f));
            ball = Make.Body(Make.Sphere("ball", new Vector3(0f, 3f, 0f), 0.3f));
        });
        for (var i = 0; i < 100; i++)
        {
            Steps(1);
            // The ramp is centred on the origin, so this product is the ball's distance from the
            // ramp's middle plane. Resting contact is half the thickness plus the radius, 0.5 +
            // 0.3 = 0.8.
            var height = Vector3.Dot(ball.transform.position, ramp.transform.up);
            Assert.True(height >= 0.5f + 0.3f - 0.01f, $"sank to {height} at step {i}");
        }
        // Friction is light: it slides down the slope (toward -z).
        Assert.True(ball.transform.position.Z < -0.2f);
    }

    /// <summary>
    /// The bone lies wholly inside the runner's capsule and is its child in the hierarchy. If the
    /// two collided, the root would be pushed away from its start, as gravity is off.
    /// </summary>
    [Fact]
    public void Dynamic_body_is_not_pushed_out_of_its_own_kinematic_parts()
    {
        Rigidbody root = null!;
        Boot(() =>
        {
            Make.Ground();
            var capsule = Make.Capsule("runner", new Vector3(0f, 0.9f, 0f), 0.5f, 1.8f);
            root = Make.Body(capsule, gravity: false);
            var bone = Make.Box("bone", new Vector3(0f, 1f, 0f), new Vector3(0.4f, 0.6f, 0.4f));
            bone.transform.SetParent(capsule.transform);
            Make.Body(bone, kinematic: true, gravity: false);
        });
        Steps(50);
        RaycastTests.AssertNear(new Vector3(0f, 0.9f, 0f), root.transform.position);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_unless_rotation_is_frozen()
    {
        Rigidbody spinning = null!;
        Rigidbody frozen = null!;
        Boot(() =>
        {
            spinning = Make.Body(Make.Sphere("s", Vector3.Zero, 0.5f), gravity: false);
            // Drag would slow the spin, and the quarter turn expected after 50 steps would fall
            // short.
            spinning.angularDrag = 0f;
            spinning.angularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
            frozen = Make.Body(Make.Sphere("f", new Vector3(5f, 0f, 0f), 0.5f), gravity: false);
            frozen.freezeRotation = true;
            frozen.angularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        });
        Steps(50);
        // A quarter turn about +y in one second: forward becomes +x.
        RaycastTests.AssertNear(Vector3.UnitX, spinning.transform.forward, 1e-2f);
        Assert.Equal(Quaternion.Identity, frozen.transform.rotation);
    }

    /// <summary>
    /// No frame runs after Boot, so bounds have to be worked out from the current transform when
    /// they are read. The move of the box at the end checks the same for a later change.
    /// </summary>
    [Fact]
    public void Collider_follows_position_rotation_and_lossy_scale()
    {
        SphereCollider sphere = null!;
        CapsuleCollider capsule = null!;
        BoxCollider box = null!;
        Boot(() =>
        {
            var parent = new GameObject("parent");
            parent.transform.localScale = new Vector3(2f, 2f, 2f);
            sphere = Make.Sphere("s", Vector3.Zero, 0.5f);
            // Passing false keeps the local values, so the parent's scale of 2 multiplies the
            // sphere's own scale to a lossy (2, 1, 3).
            sphere.transform.SetParent(parent.transform, false);
            sphere.transform.localScale = new Vector3(1f, 0.5f, 1.5f);
            capsule = Make.Capsule("c", new Vector3(10f, 0f, 0f), 0.5f, 2f);
            capsule.transform.localScale = new Vector3(2f, 3f, 1f);
            box = Make.Box("b", new Vector3(0f, 0f, 10f), new Vector3(2f, 1f, 1f), euler: new Vector3(0f, 90f, 0f));
            box.center = new Vector3(1f, 0f, 0f);
        });
        // Sphere: 0.5 times the largest lossy axis (2 * 1.5).
        RaycastTests.AssertNear(new Vector3(1.5f), sphere.bounds.extents);
        // Capsule: radius 0.5 * max(2, 1), height 2 * 3.
        RaycastTests.AssertNear(new Vector3(1f, 3f, 1f), capsule.bounds.extents);
        // Box turned a quarter about y: its long local x now runs along world z, centre offset too.
        RaycastTests.AssertNear(new Vector3(0.5f, 0.5f, 1f), box.bounds.extents);
        // The turn takes the local offset +x to world -z, so the centre moves from 10 to 9.
        RaycastTests.AssertNear(new Vector3(0f, 0f, 9f), box.bounds.center);
        box.transform.position += Vector3.UnitX;
        RaycastTests.AssertNear(new Vector3(1f, 0f, 9f), box.bounds.center);
    }
}
