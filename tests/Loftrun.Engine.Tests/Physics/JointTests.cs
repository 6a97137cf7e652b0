/*
 * Checks that distance joints keep bodies at their set spacing while they fall, land and swing.
 * Chain builds spheres that are both parented and jointed one to the next, and Gap measures the
 * spacing of a neighbouring pair. Both tests go one step at a time and check the joints after
 * each, so a brief stretch fails as surely as a lasting one.
 */
namespace Loftrun.Engine.Tests;

public class JointTests : PhysicsTest
{
    private const float Radius = 0.15f;

    /// <summary>Bones in a parent-child chain, each jointed to the one before; the first is the root.</summary>
    private static Rigidbody[] Chain(Vector3[] points, bool kinematicRoot)
    {
        var bones = new Rigidbody[points.Length];
        Transform? parent = null;
        for (var i = 0; i < points.Length; i++)
        {
            var c = Make.Sphere($"bone{i}", points[i], Radius);
            // Parenting keeps the world position, so points are world positions for every bone.
            if (parent != null) c.transform.SetParent(parent);
            bones[i] = Make.Body(c, kinematic: kinematicRoot && i == 0);
            // No length is set, so the joint takes it from the distance between the two bodies as
            // placed.
            if (i > 0) c.gameObject.AddComponent<DistanceJoint>().connectedBody = bones[i - 1];
            parent = c.transform;
        }
        return bones;
    }

    /// <summary>
    /// Needs i of at least 1, since bone 0 has no bone before it.
    /// </summary>
    private static float Gap(Rigidbody[] bones, int i) => Vector3.Distance(bones[i].transform.position, bones[i - 1].transform.position);

    [Fact]
    public void Distance_joints_hold_a_chain_of_bones_through_a_fall_onto_ground()
    {
        Rigidbody[] bones = null!;
        var points = new Vector3[6];
        // Neighbours are sqrt(0.4² + 0.35² + 0.1²), about 0.54, apart; the slope makes the bones
        // land one after another.
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(i * 0.4f, 2f + i * 0.35f, i * 0.1f);
        Boot(() =>
        {
            Make.Ground();
            bones = Chain(points, kinematicRoot: false);
            bones[3].angularVelocity = new Vector3(3f, 0f, 0f);
        });
        var rest = new float[points.Length];
        for (var i = 1; i < points.Length; i++) rest[i] = Vector3.Distance(points[i], points[i - 1]);

        for (var step = 0; step < 200; step++)
        {
            Steps(1);
            for (var i = 0; i < bones.Length; i++)
            {
                var y = bones[i].transform.position.Y;
                Assert.True(y >= Radius - 0.02f, $"bone {i} at y = {y} in step {step}");
                if (i > 0)
                {
                    var gap = Gap(bones, i);
                    // Five percent of 0.54 allows a stretch or squeeze of about 0.027.
                    Assert.True(MathF.Abs(gap - rest[i]) <= rest[i] * 0.05f, $"joint {i}: {gap} vs {rest[i]} in step {step}");
                }
            }
        }
        // Landed: all bones on the ground, nearly still.
        foreach (var b in bones)
        {
            Assert.InRange(b.transform.position.Y, Radius - 0.01f, Radius + 0.01f);
            Assert.True(b.velocity.Length() < 0.5f, $"{b.name} still moving at {b.velocity}");
        }
    }

    [Fact]
    public void Chain_hanging_from_a_kinematic_body_leaves_that_body_in_place()
    {
        Rigidbody[] bones = null!;
        DistanceJoint longer = null!;
        Boot(() =>
        {
            bones = Chain(new[] { new Vector3(0f, 5f, 0f), new Vector3(0.5f, 5f, 0f), new Vector3(1f, 5f, 0f), new Vector3(1.5f, 5f, 0f) }, kinematicRoot: true);
            // Drag takes energy out of the swing, so the chain and the bob come to hang.
            foreach (var b in bones) b.drag = 1f;
            // A separate bob whose length is set rather than taken from the pose.
            var bob = Make.Sphere("bob", new Vector3(-0.5f, 5f, 0f), Radius);
            Make.Body(bob).drag = 1f;
            longer = bob.gameObject.AddComponent<DistanceJoint>();
            longer.connectedBody = bones[0];
            // The bob starts only 0.5 from the root, so the joint has to let it out to 2.
            longer.distance = 2f;
        });
        for (var step = 0; step < 250; step++)
        {
            Steps(1);
            // Compared exactly: the pull of the chain and the bob must not move a kinematic body.
            Assert.Equal(new Vector3(0f, 5f, 0f), bones[0].transform.position);
            for (var i = 1; i < bones.Length; i++) Assert.InRange(Gap(bones, i), 0.475f, 0.525f);
        }
        // Swung down below the anchor; the bob hangs at its set length.
        Assert.True(bones[3].transform.position.Y < 4f);
        Assert.Equal(2f, Vector3.Distance(longer.transform.position, bones[0].transform.position), 1);
        Assert.True(longer.transform.position.Y < 3.5f);
    }
}
