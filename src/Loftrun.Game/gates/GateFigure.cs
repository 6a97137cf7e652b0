/// <summary>Poses the gate-course player's figure: standing before the run, running on the ground, hanging under its balloons above it.</summary>
public class GateFigure : Behaviour
{
    public Animator animator = null!;
    public PlayerController player = null!;

    private string _pose = "";

    protected override void Update()
    {
        var pose = !player.isCanMove ? "Idle" : player.balloonIndex > 0 ? "Flying" : "Run";
        if (pose == _pose) return;
        if (_pose.Length > 0) animator.SetBool(_pose, false);
        if (pose != "Idle") animator.SetBool(pose, true);
        _pose = pose;
    }
}

/// <summary>The string from the figure's hand to one balloon (world-space line).</summary>
public class GateRope : Behaviour
{
    public Transform hand = null!;
    public LineRenderer line = null!;
    public Vector3 knot = new(0f, -0.55f, 0f);

    protected override void LateUpdate()
    {
        line.SetPosition(0, hand.position);
        line.SetPosition(1, transform.TransformPoint(knot));
    }
}

/// <summary>The fallen figure: its bones let go and drop under gravity when it is shown.</summary>
public class GateRagdoll : Behaviour
{
    private Rigidbody[] _bones = [];

    protected override void Awake()
    {
        if (_bones.Length == 0) FindBones();
    }

    /// <summary>Finds the bones now (the builder does, so a fall finds them without a search).</summary>
    public void FindBones() => _bones = GetComponentsInChildren<Rigidbody>(includeInactive: true);

    protected override void OnEnable()
    {
        foreach (var bone in _bones)
        {
            bone.isKinematic = false;
            bone.useGravity = true;
            bone.detectCollisions = true;
            bone.freezeRotation = false;
            bone.transform.Rotate(new Vector3(20f, 0f, 0f), Space.Self);
        }
    }

    /// <summary>True while the bones fall freely.</summary>
    public bool Falling => _bones.Length > 0 && !_bones[0].isKinematic;
}

/// <summary>
/// The gate course's camera: eases toward its place behind and above the player, leaning with the
/// lanes a little, so that the next rows of gates stay in view.
/// </summary>
public class GateCamera : Behaviour
{
    /// <summary>How far the camera follows the player's sideways moves.</summary>
    public const float SideFollow = 0.6f;

    public Transform target = null!;
    public Vector3 offset;
    public float speed = 6f;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var p = target.position;
        var goal = new Vector3(p.X * SideFollow + offset.X, p.Y + offset.Y, p.Z + offset.Z);
        var current = transform.position;
        // Forward it keeps pace exactly; sideways and up it eases.
        var eased = Vector3.Lerp(current, goal, MathF.Min(Time.deltaTime * speed, 1f));
        transform.position = new Vector3(eased.X, eased.Y, goal.Z);
    }
}
