/*
 * Supplies the scene builders, contact recorders and base class shared by the physics tests. A
 * test class derives from PhysicsTest, calls Boot with a callback that creates objects through
 * Make, and then advances frames with Steps. Mover and TriggerLog are behaviours attached to those
 * objects; they act during the frames and leave results for the test to read.
 */
namespace Loftrun.Engine.Tests;

/// <summary>Writes every trigger contact it gets as "frame:self>other" (enter) or "frame:self&lt;other" (exit).</summary>
public sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// One list for all loggers, so it also records the order of contacts between objects.
    /// PhysicsTest empties it before each test.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Called after the line is logged; the flag is true for enter and false for exit.
    /// </summary>
    public Action<TriggerLog, Collider, bool>? onContact;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Add($"{Time.frameCount}:{name}>{other.name}");
        onContact?.Invoke(this, other, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Log.Add($"{Time.frameCount}:{name}<{other.name}");
        onContact?.Invoke(this, other, false);
    }
}

/// <summary>Moves its object by a fixed velocity in every fixed step (a transform moved by code).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 velocity;

    protected override void FixedUpdate() => transform.position += velocity * Time.fixedDeltaTime;
}

/// <summary>Small builders for physics scenes.</summary>
internal static class Make
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Vector3? euler = null, int layer = 0)
    {
        // The object is placed and turned before its collider is added.
        var go = Place(name, position, euler, layer);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var go = Place(name, position, null, layer);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, bool trigger = false, Vector3? euler = null)
    {
        var go = Place(name, position, euler, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Adds the body to the object that already holds the given component, so a collider can be
    /// passed straight in.
    /// </summary>
    public static Rigidbody Body(Component on, bool kinematic = false, bool gravity = true)
    {
        var rb = on.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static TriggerLog Log(Component on) => on.gameObject.AddComponent<TriggerLog>();

    /// <summary>A ground slab whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, float thickness = 0.5f, float width = 40f, string name = "ground")
        => Box(name, new Vector3(0f, top - thickness / 2f, 0f), new Vector3(width, thickness, width));

    private static GameObject Place(string name, Vector3 position, Vector3? euler, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        // Without angles the object keeps the rotation it was created with.
        if (euler is { } e) go.transform.eulerAngles = e;
        return go;
    }
}

/// <summary>A headless host, by default running one physics step per frame (frames of exactly the fixed step).</summary>
public abstract class PhysicsTest : IDisposable
{
    /// <summary>
    /// Null until Boot; Host then throws, while Dispose has nothing to do.
    /// </summary>
    private HeadlessHost? _host;

    protected PhysicsTest() => TriggerLog.Log.Clear();

    protected HeadlessHost Host => _host ?? throw new InvalidOperationException("Boot first.");

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// The build callback has run by the time this returns, so locals it assigns can be used
    /// straight after.
    /// </summary>
    protected void Boot(Action build, float frameTime = 0.02f)
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        _host.Boot(build);
    }

    /// <summary>
    /// Counts frames. They equal physics steps only at the default frame time; at 1/3 s one frame
    /// is much longer than a step.
    /// </summary>
    protected void Steps(int n) => Host.RunFrames(n);
}
