/// <summary>
/// The camera of the balloon course: eases toward its place behind the runner every frame, and after
/// the finish line switches to a centred view that turns along the runner's direction of travel.
/// </summary>
public class CameraController : Behaviour
{
    private const float SettledX = 0.4f;

    public Transform? target;
    public float speed = 10f;
    public float rotationSpeed = 5f;
    public Vector3 centeredDelta;
    public Vector3 delta;
    public bool rotate;
    public float defaultSpeed;

    protected override void Awake()
    {
        defaultSpeed = speed;
        rotate = false;
        if (target != null) delta = transform.position - target.position;
        EventManager.OnFinishReached += OnFinish;
    }

    public void SetTarget(Transform newTarget) => target = newTarget;

    private void OnFinish()
    {
        rotate = true;
        delta = centeredDelta;
        speed = rotationSpeed;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var dt = Time.deltaTime;
        if (rotate)
        {
            var look = Rotation.LookRotation(Character.Instance.transform.forward, Vector3.UnitY);
            transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, look, MathF.Min(dt * rotationSpeed, 1f)));
            if (MathF.Abs(transform.position.X) <= SettledX) speed = defaultSpeed;
        }
        var goal = target!.position + delta;
        transform.position = Vector3.Lerp(transform.position, goal, MathF.Min(dt * speed, 1f));
    }
}
