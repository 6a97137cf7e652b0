using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loftrun.Engine;

// Cost of one physics step over a runner course: thousands of static pieces, a handful of moving
// bodies. Prints the time and the bytes allocated per step; the cost should follow the moving
// bodies, not the number of pieces.

var steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for meaningful times");
#endif
Console.WriteLine($"{"pieces",8} {"bodies",7} {"colliders",9} {"us/step",9} {"p99 us",9} {"bytes/step",11} {"enters",9}");
// One untimed round first, so the first size measured pays no start-up costs.
Run(4000, steps, print: false);
foreach (var pieces in new[] { 500, 2000, 4000, 8000 }) Run(pieces, steps, print: true);

static void Run(int pieces, int steps, bool print)
{
    using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
    Course course = null!;
    host.Boot(() => course = Course.Build(pieces));
    var world = host.Engine.Physics;

    for (var i = 0; i < 500; i++) course.Step(world);

    var times = new double[steps];
    var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (var i = 0; i < steps; i++)
    {
        course.MoveByCode();
        sw.Restart();
        world.Step(0.02f);
        course.Probe();
        sw.Stop();
        times[i] = sw.Elapsed.TotalMicroseconds;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    if (!print) return;
    Array.Sort(times);
    var mean = times.Average();
    var p99 = times[(int)(times.Length * 0.99)];
    Console.WriteLine($"{world.StaticCount,8} {world.BodyCount,7} {world.MovingCount,9} {mean,9:F1} {p99,9:F1} {allocated / (double)steps,11:F1} {course.Contacts,9}");
}

/// <summary>A course along +z and the bodies that run over it.</summary>
internal sealed class Course
{
    private Rigidbody _runner = null!;
    private Rigidbody _balloon = null!;
    private Counter _counter = null!;
    private float _length;
    private readonly Rigidbody[] _balls = new Rigidbody[3];

    public int Contacts => _counter.enters;

    public static Course Build(int pieces)
    {
        var c = new Course { _length = pieces / 4 * 2f };
        // Pieces come in groups of four every 2 units: ground, a block, a hill, a coin.
        for (var i = 0; i < pieces / 4; i++)
        {
            var z = i * 2f;
            Box($"ground{i}", new Vector3(0f, -0.25f, z), new Vector3(6f, 0.5f, 2f), false, Vector3.Zero);
            Box($"block{i}", new Vector3(4f, 0.5f, z), Vector3.One, false, Vector3.Zero);
            Box($"hill{i}", new Vector3(-4f, 0.3f, z), new Vector3(2f, 0.2f, 2f), false, new Vector3(340f, 0f, 0f));
            var coin = new GameObject($"coin{i}");
            coin.transform.position = new Vector3(-1.5f, 0.8f, z);
            var s = coin.AddComponent<SphereCollider>();
            s.radius = 0.3f;
            s.isTrigger = true;
        }

        // The runner: a dynamic capsule moved by code, with two trigger sensors.
        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(0f, 0.9f, 0f);
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 1.8f;
        c._runner = runner.AddComponent<Rigidbody>();
        c._runner.useGravity = false;
        c._runner.freezeRotation = true;
        Sensor(runner.transform, new Vector3(0f, -0.8f, 0f), new Vector3(0.6f, 0.3f, 0.6f));
        Sensor(runner.transform, new Vector3(0f, 0.2f, 0.3f), new Vector3(0.8f, 1.2f, 0.4f));

        // A kinematic balloon trigger sweeping over the coins.
        var balloon = new GameObject("balloon");
        balloon.transform.position = new Vector3(-1.5f, 0.8f, 0f);
        var bs = balloon.AddComponent<SphereCollider>();
        bs.radius = 0.4f;
        bs.isTrigger = true;
        c._balloon = balloon.AddComponent<Rigidbody>();
        c._balloon.isKinematic = true;
        c._counter = balloon.AddComponent<Counter>();

        // Loose dynamic bodies and a jointed three-bone chain.
        for (var i = 0; i < 3; i++)
        {
            var ball = new GameObject($"ball{i}");
            ball.transform.position = new Vector3(-1f + i, 3f + i, 10f + i * 3f);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            c._balls[i] = ball.AddComponent<Rigidbody>();
            c._balls[i].velocity = new Vector3(0f, 0f, 2f + i);
        }
        Rigidbody? previous = null;
        for (var i = 0; i < 3; i++)
        {
            var bone = new GameObject($"bone{i}");
            bone.transform.position = new Vector3(1f + i * 0.4f, 2f + i * 0.3f, 30f);
            bone.AddComponent<CapsuleCollider>().radius = 0.12f;
            var rb = bone.AddComponent<Rigidbody>();
            if (previous != null) bone.AddComponent<DistanceJoint>().connectedBody = previous;
            previous = rb;
        }
        return c;
    }

    public void MoveByCode()
    {
        // Back to the start near the end, so every size keeps running over pieces.
        if (_runner.transform.position.Z > _length - 10f) _runner.position = new Vector3(0f, 0.9f, 0f);
        if (_balloon.transform.position.Z > _length - 10f) _balloon.position = new Vector3(-1.5f, 0.8f, 0f);
        foreach (var ball in _balls)
        {
            if (ball.transform.position.Z < _length - 10f) continue;
            ball.position = new Vector3(ball.transform.position.X, 3f, 10f);
            ball.velocity = new Vector3(0f, 0f, 3f);
        }
        _runner.transform.position += new Vector3(0f, 0f, 0.2f);
        _balloon.MovePosition(_balloon.transform.position + new Vector3(0f, 0f, 0.25f));
    }

    /// <summary>The two ground probes the runner's feet cast every step.</summary>
    public void Probe()
    {
        var p = _runner.transform.position + new Vector3(0f, -0.8f, 0f);
        var mask = 1;
        if (!Physics.Raycast(p + new Vector3(0f, 0f, 0.6f), -Vector3.UnitY, 0.4f, mask))
            Physics.Raycast(p - new Vector3(0f, 0f, 0.5f), -Vector3.UnitY, 0.4f, mask);
    }

    public void Step(PhysicsWorld world)
    {
        MoveByCode();
        world.Step(0.02f);
        Probe();
    }

    private static void Box(string name, Vector3 at, Vector3 size, bool trigger, Vector3 euler)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.eulerAngles = euler;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
    }

    private static void Sensor(Transform parent, Vector3 local, Vector3 size)
    {
        var go = new GameObject("sensor", parent);
        go.transform.localPosition = local;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = true;
    }
}

internal sealed class Counter : Behaviour
{
    public int enters;

    protected override void OnTriggerEnter(Collider other) => enters++;
}
