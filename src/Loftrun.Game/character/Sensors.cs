/// <summary>On the runner's feet: probes for ground each physics step and notices hills.</summary>
public class Feet : Behaviour
{
    private const float FrontOffset = 0.6f;
    private const float BackOffset = 0.5f;
    private const float ProbeLength = 0.4f;

    private int _walkableMask;

    protected override void Awake() => _walkableMask = LayerMask.GetMask("Walkable");

    protected override void FixedUpdate()
    {
        var f = transform.forward;
        var down = -transform.up;
        var p = transform.position;
        // Either probe is enough, and they stand 1.1 apart, so a narrower gap in level ground
        // leaves the flag set. The rays see only the Walkable layer.
        var onGround = Physics.Raycast(p + FrontOffset * f, down, ProbeLength, _walkableMask)
                       || Physics.Raycast(p - BackOffset * f, down, ProbeLength, _walkableMask);
        Character.Instance.SetFlag(Character.State.ON_GROUND, onGround, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Angle"))
        {
            // Turns the collider's tilt into an angle of rise: x of 330 gives 30, uphill; x of 20
            // gives 340, whose tangent in MoveHill is negative, downhill.
            var x = other.transform.eulerAngles.X;
            Character.Instance.SetFlag(Character.State.IN_HILL, true, 360f - x);
        }
        else
        {
            // Contact with any other trigger ends the hill, even before the Angle collider is
            // left.
            Character.Instance.SetFlag(Character.State.IN_HILL, false, 0f);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Angle")) Character.Instance.SetFlag(Character.State.IN_HILL, false, 0f);
    }
}

/// <summary>On the runner's body: notices a block that it runs into and has to climb.</summary>
public class Body : Behaviour
{
    private int _walkableLayer;

    protected override void Awake() => _walkableLayer = LayerMask.NameToLayer("Walkable");

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = Character.Instance;
        // On a hill the Walkable surface is not taken for a block: LateUpdate tests IN_OBSTACLE
        // before IN_HILL, so the runner would climb straight up instead of following the slope.
        if (other.gameObject.layer == _walkableLayer && !runner.GetFlag(Character.State.IN_HILL))
            runner.SetFlag(Character.State.IN_OBSTACLE, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == _walkableLayer) Character.Instance.SetFlag(Character.State.IN_OBSTACLE, false);
    }
}
