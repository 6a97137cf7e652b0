/*
 * Checks when trigger contacts begin and end, who is told, and in what order. Each test builds its
 * scene inside Boot, runs a number of physics steps and compares TriggerLog.Log with the expected
 * lines. A line such as "13:gate>mover" means that in step 13 gate was told mover entered, and "<"
 * marks an exit. Step numbers run on through a test, so a later phase counts from the steps
 * already taken. The log is shared, so tests with several phases clear it between them.
 */
namespace Loftrun.Engine.Tests;

public class TriggerTests : PhysicsTest
{
    /// <summary>
    /// The surfaces meet when the centres are 0.5 + 0.25 = 0.75 apart. At step 12 the mover is at x
    /// = -0.8, still outside, and at step 27 at 0.7, still inside. Running on to step 40 shows that
    /// neither event is repeated.
    /// </summary>
    [Fact]
    public void Kinematic_trigger_moved_through_a_static_trigger_enters_then_exits_once()
    {
        Boot(() =>
        {
            Make.Log(Make.Box("gate", Vector3.Zero, Vector3.One, trigger: true));
            var mover = Make.Sphere("mover", new Vector3(-2f, 0f, 0f), 0.25f, trigger: true);
            Make.Body(mover, kinematic: true);
            Make.Log(mover);
            mover.gameObject.AddComponent<Mover>().velocity = new Vector3(5f, 0f, 0f);
        });
        Steps(40);
        // 0.1 per step: overlapping from x = -0.7 (step 13) until x = 0.8 (step 28). The gate joined first.
        Assert.Equal(new[] { "13:gate>mover", "13:mover>gate", "28:gate<mover", "28:mover<gate" }, TriggerLog.Log);
    }

    /// <summary>
    /// Each value is one way of setting up the same overlapping pair; the first three should make
    /// contact and the rest each lack one condition.
    /// </summary>
    public enum PairSetup
    {
        TriggerOnKinematicBody,
        TriggerOnDynamicBody,
        SolidBodyIntoStaticTrigger,
        BothSolid,
        NoBody,
        SameBody,
        DisabledCollider,
        InactiveObject,
        CollisionsOff,
    }

    /// <summary>
    /// The sphere reaches x = 0.5 and the box begins at x = 0.1, so the shapes overlap in every
    /// case and only the setup decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(PairSetup.TriggerOnKinematicBody, true)]
    [InlineData(PairSetup.TriggerOnDynamicBody, true)]
    [InlineData(PairSetup.SolidBodyIntoStaticTrigger, true)]
    [InlineData(PairSetup.BothSolid, false)]
    [InlineData(PairSetup.NoBody, false)]
    [InlineData(PairSetup.SameBody, false)]
    [InlineData(PairSetup.DisabledCollider, false)]
    [InlineData(PairSetup.InactiveObject, false)]
    [InlineData(PairSetup.CollisionsOff, false)]
    public void Contact_needs_a_trigger_a_body_two_live_colliders_and_two_different_bodies(PairSetup setup, bool contact)
    {
        Boot(() =>
        {
            var root = new GameObject("root");
            // Sphere a is the trigger unless the setup asks for a solid one; box b is a trigger
            // only in SolidBodyIntoStaticTrigger. BothSolid thus leaves no trigger in the pair.
            var a = Make.Sphere("a", Vector3.Zero, 0.5f, trigger: setup != PairSetup.SolidBodyIntoStaticTrigger && setup != PairSetup.BothSolid);
            var b = Make.Box("b", new Vector3(0.6f, 0f, 0f), Vector3.One, trigger: setup == PairSetup.SolidBodyIntoStaticTrigger);
            Make.Log(a);
            Make.Log(b);
            // NoBody has no case here on purpose of the setup: neither collider gets a body,
            // though a is still a trigger.
            switch (setup)
            {
                case PairSetup.TriggerOnKinematicBody:
                case PairSetup.SolidBodyIntoStaticTrigger:
                case PairSetup.BothSolid:
                    Make.Body(a, kinematic: true);
                    break;
                case PairSetup.TriggerOnDynamicBody:
                    Make.Body(a, gravity: false);
                    break;
                // Both colliders hang under the one body on root, so they are parts of the same
                // body and do not touch each other.
                case PairSetup.SameBody:
                    Make.Body(root.transform, kinematic: true);
                    a.transform.SetParent(root.transform);
                    b.transform.SetParent(root.transform);
                    break;
                case PairSetup.DisabledCollider:
                    Make.Body(a, kinematic: true);
                    b.enabled = false;
                    break;
                case PairSetup.InactiveObject:
                    Make.Body(a, kinematic: true);
                    b.gameObject.SetActive(false);
                    break;
                case PairSetup.CollisionsOff:
                    Make.Body(a, kinematic: true).detectCollisions = false;
                    break;
            }
        });
        Steps(3);
        // Three steps are run but only step 1 may log, so a lasting contact must not enter again.
        Assert.Equal(contact ? new[] { "1:a>b", "1:b>a" } : Array.Empty<string>(), TriggerLog.Log);
    }

    /// <summary>
    /// Switching off either side drops the pair silently, and switching it back on counts as a new
    /// contact. Two steps with contact and two without come first, so the probe's return falls in
    /// step 5, and the zone's in step 8.
    /// </summary>
    [Fact]
    public void Deactivating_or_disabling_ends_contact_without_exit_and_reactivating_enters_again()
    {
        SphereCollider probe = null!;
        BoxCollider zone = null!;
        Boot(() =>
        {
            zone = Make.Box("zone", Vector3.Zero, Vector3.One, trigger: true);
            Make.Log(zone);
            probe = Make.Sphere("probe", Vector3.Zero, 0.3f, trigger: true);
            Make.Body(probe, kinematic: true);
            Make.Log(probe);
        });
        Steps(2);
        Assert.Equal(new[] { "1:zone>probe", "1:probe>zone" }, TriggerLog.Log);

        TriggerLog.Log.Clear();
        probe.gameObject.SetActive(false);
        // Checked before another step runs: the contact must go at once on deactivation, not at
        // the next step.
        Assert.Equal(0, Host.Engine.Physics.ContactCount);
        Steps(2);
        Assert.Empty(TriggerLog.Log);
        probe.gameObject.SetActive(true);
        Steps(1);
        Assert.Equal(new[] { "5:zone>probe", "5:probe>zone" }, TriggerLog.Log);

        TriggerLog.Log.Clear();
        zone.enabled = false;
        Steps(2);
        Assert.Empty(TriggerLog.Log);
        zone.enabled = true;
        Steps(1);
        // The zone joined again after the probe, so the probe's side is called first now.
        Assert.Equal(new[] { "8:probe>zone", "8:zone>probe" }, TriggerLog.Log);

        TriggerLog.Log.Clear();
        // Destroying the object while in contact is silent too: no exit is logged and no contact
        // is left behind.
        Object.Destroy(probe.gameObject);
        Steps(3);
        Assert.Empty(TriggerLog.Log);
        Assert.Equal(0, Host.Engine.Physics.ContactCount);
    }

    /// <summary>
    /// The first callback ends another pair, adds a collider and then throws. The probe must still
    /// hear of its contact with first in the same step, the error must be counted once, and the new
    /// collider must wait for the next step.
    /// </summary>
    [Fact]
    public void Callbacks_may_change_the_scene_and_throw_without_breaking_the_rest()
    {
        GameObject second = null!;
        Boot(() =>
        {
            var first = Make.Log(Make.Box("first", Vector3.Zero, Vector3.One, trigger: true));
            second = Make.Box("second", Vector3.Zero, Vector3.One, trigger: true).gameObject;
            Make.Log(second.GetComponent<BoxCollider>()!);
            // Carries the kinematic body to which the probe belongs as a child. It has its own
            // log, so any event wrongly sent to the body's object would show up.
            var holder = new GameObject("holder");
            holder.AddComponent<TriggerLog>();
            Make.Body(holder.AddComponent<BoxCollider>(), kinematic: true);
            // Moves the holder's own box far from the origin, so that only the probe touches
            // anything there. The probe is placed back at the origin after it is parented.
            holder.transform.position = new Vector3(50f, 0f, 0f);
            var probe = Make.Sphere("probe", Vector3.Zero, 0.3f, trigger: true);
            probe.transform.SetParent(holder.transform);
            probe.transform.position = Vector3.Zero;
            Make.Log(probe);

            first.onContact = (self, other, enter) =>
            {
                if (!enter) return;
                // Ends the second pair before its turn, and adds a piece that enters next step.
                second.SetActive(false);
                Make.Log(Make.Box("late", Vector3.Zero, Vector3.One, trigger: true));
                throw new InvalidOperationException("boom");
            };
        });
        Steps(1);
        Assert.Equal(new[] { "1:first>probe", "1:probe>first" }, TriggerLog.Log);
        Assert.Equal(1, Host.Engine.CallbackErrors);

        TriggerLog.Log.Clear();
        Steps(1);
        // Only the collider's own object hears of it: the holder (the body's object) does not.
        Assert.Equal(new[] { "2:probe>late", "2:late>probe" }, TriggerLog.Log);
    }

    /// <summary>
    /// A step lasts 0.02, so the ball goes 1.2 or 4 units in one. It touches the gate only while
    /// its centre is between z = 0.375 and 0.825, and neither its start nor its end lies there.
    /// Both events must therefore come from the path between, within the same step.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(200f)]
    public void Dynamic_body_crossing_a_thin_trigger_within_one_step_enters_and_leaves_it(float speed)
    {
        Rigidbody ball = null!;
        Boot(() =>
        {
            Make.Log(Make.Box("gate", new Vector3(0f, 0f, 0.6f), new Vector3(2f, 2f, 0.05f), trigger: true));
            var c = Make.Sphere("ball", Vector3.Zero, 0.2f);
            Make.Log(c);
            ball = Make.Body(c, gravity: false);
            ball.velocity = new Vector3(0f, 0f, speed);
        });
        Steps(1);
        Assert.True(ball.transform.position.Z > 1f);
        Assert.Equal(new[] { "1:gate>ball", "1:ball>gate", "1:gate<ball", "1:ball<gate" }, TriggerLog.Log);
    }

    /// <summary>
    /// In every row the outcome follows the second flag, not the first: the gate's state is changed
    /// between the steps, and the sweep in step 2 must use the new one. A gate that is not
    /// kinematic in that step logs nothing.
    /// </summary>
    [Theory]
    // The gate's body: kinematic at the start, and again after the first step; the ball crosses it in step 2.
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void A_ball_crossing_a_kinematic_gate_within_one_step_is_swept_by_what_the_gate_is_in_that_step(bool kinematicAtStart, bool kinematicLater, bool crosses)
    {
        Rigidbody ball = null!, gate = null!;
        Boot(() =>
        {
            var g = Make.Box("gate", new Vector3(0f, 0f, 0.6f), new Vector3(2f, 2f, 0.05f), trigger: true);
            Make.Log(g);
            gate = Make.Body(g, kinematic: kinematicAtStart, gravity: false);
            var c = Make.Sphere("ball", Vector3.Zero, 0.2f);
            Make.Log(c);
            ball = Make.Body(c, gravity: false);
        });
        // The ball has no velocity yet and stays clear of the gate, so this step only lets the
        // engine see the starting state.
        Steps(1);
        gate.isKinematic = kinematicLater;
        ball.velocity = new Vector3(0f, 0f, 200f);
        Steps(1);
        Assert.True(ball.transform.position.Z > 1f);
        Assert.Equal(crosses ? new[] { "2:gate>ball", "2:ball>gate", "2:gate<ball", "2:ball<gate" } : [], TriggerLog.Log);
    }

    /// <summary>
    /// Walks one pair through changes made after the scene has booted, with each phase relying on
    /// the state left by the last. The piece starts with no body, gains one, loses it, and then
    /// comes under another object's body.
    /// </summary>
    [Fact]
    public void Colliders_follow_bodies_added_removed_and_reparented_and_statics_moved_by_code()
    {
        SphereCollider piece = null!;
        Boot(() =>
        {
            Make.Log(Make.Box("zone", Vector3.Zero, Vector3.One, trigger: true));
            piece = Make.Sphere("piece", Vector3.Zero, 0.3f);
            Make.Log(piece);
        });
        Steps(2);
        Assert.Empty(TriggerLog.Log);

        var rb = Make.Body(piece, kinematic: true);
        Steps(1);
        Assert.Equal(new[] { "3:zone>piece", "3:piece>zone" }, TriggerLog.Log);

        TriggerLog.Log.Clear();
        // The exit is expected in step 5 although two steps are run from step 4: the first step
        // after Destroy still sees the body.
        Object.Destroy(rb);
        Steps(2);
        // The collider stays; without a body the pair no longer counts, so the contact ends.
        Assert.Equal(new[] { "5:zone<piece", "5:piece<zone" }, TriggerLog.Log);

        // Put under another body's object, it belongs to that body.
        TriggerLog.Log.Clear();
        var carrier = new GameObject("carrier");
        Make.Body(carrier.transform, kinematic: true);
        // The carrier has no collider of its own, so the contact can only come from the piece,
        // which now counts as part of the carrier's body.
        piece.transform.SetParent(carrier.transform);
        Steps(1);
        Assert.Equal(new[] { "6:zone>piece", "6:piece>zone" }, TriggerLog.Log);

        // A static piece moved by code is found where it went.
        TriggerLog.Log.Clear();
        GameObject.Find("zone")!.transform.position = new Vector3(0f, 10f, 0f);
        Steps(1);
        Assert.Equal(new[] { "7:zone<piece", "7:piece<zone" }, TriggerLog.Log);
    }
}
