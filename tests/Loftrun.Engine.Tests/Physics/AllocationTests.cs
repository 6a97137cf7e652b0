/*
 * Checks that stepping a large physics scene allocates no managed memory. The scene holds 3000
 * static colliders, a runner moved by code, a kinematic trigger probe, a free ball and a jointed
 * chain. After a warm-up run the same loop is repeated between two readings of the thread's
 * allocation counter, and ContactCounter then proves that the measured steps did real trigger
 * work.
 */
namespace Loftrun.Engine.Tests;

/// <summary>Counts trigger contacts without allocating.</summary>
public sealed class ContactCounter : Behaviour
{
    public int enters;
    public int exits;

    protected override void OnTriggerEnter(Collider other) => enters++;
    protected override void OnTriggerExit(Collider other) => exits++;
}

public class AllocationTests : PhysicsTest
{
    [Fact]
    public void Steps_over_thousands_of_statics_with_moving_bodies_allocate_nothing()
    {
        Rigidbody runner = null!;
        Rigidbody probe = null!;
        ContactCounter counter = null!;
        Boot(() =>
        {
            // Three static colliders per turn, coins included, give the 3000 checked below;
            // objects with a Rigidbody are not in that count.
            for (var i = 0; i < 1000; i++)
            {
                var z = i * 2f;
                Make.Box($"ground{i}", new Vector3(0f, -0.25f, z), new Vector3(6f, 0.5f, 2f));
                Make.Box($"block{i}", new Vector3(4f, 0.5f, z), Vector3.One, euler: new Vector3(340f, 0f, 0f));
                Make.Sphere($"coin{i}", new Vector3(-2f, 0.5f, z), 0.3f, trigger: true);
            }
            runner = Make.Body(Make.Capsule("runner", new Vector3(0f, 0.9f, 0f), 0.5f, 1.8f));
            runner.freezeRotation = true;
            var probeCollider = Make.Sphere("probe", new Vector3(-2f, 0.5f, 0f), 0.4f, trigger: true);
            probe = Make.Body(probeCollider, kinematic: true);
            counter = probeCollider.gameObject.AddComponent<ContactCounter>();
            var ball = Make.Body(Make.Sphere("ball", new Vector3(1f, 3f, 5f), 0.3f));
            ball.velocity = new Vector3(0f, 0f, 3f);
            var chain = new Rigidbody[3];
            for (var i = 0; i < chain.Length; i++)
            {
                chain[i] = Make.Body(Make.Sphere($"bone{i}", new Vector3(-1f + i * 0.4f, 1f, 20f), 0.15f));
                if (i > 0) chain[i].gameObject.AddComponent<DistanceJoint>().connectedBody = chain[i - 1];
            }
        });
        var world = Host.Engine.Physics;

        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // Moved by code between steps, as the game moves its runner.
                runner.transform.position += new Vector3(0f, 0f, 0.2f);
                // The probe covers 0.3 per step and coins lie 2 apart. The 300 warm-up steps pass
                // about 45 coins and all 500 about 75, so more than 50 contacts needs the measured
                // run.
                probe.MovePosition(probe.transform.position + new Vector3(0f, 0f, 0.3f));
                world.Step(0.02f);
                Physics.Raycast(runner.transform.position + new Vector3(0f, -0.8f, 0.6f), -Vector3.UnitY, out _, 0.4f);
            }
        }

        // Work done only once, such as JIT compilation and growing buffers, has to happen before
        // the first reading.
        Run(300);
        Assert.Equal(3000, world.StaticCount);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // The probe really crossed coins while measured, and the runner stayed on the ground.
        Assert.True(counter.enters > 50 && counter.exits > 50, $"{counter.enters} enters, {counter.exits} exits");
        Assert.InRange(runner.transform.position.Y, 0.89f, 0.91f);
    }
}
