/*
 * Handles contact with hazards, the ragdoll scene and the camera for the end. DeathTrigger turns a
 * touch into a call to Character.Damage or to the balloon bag. DeathController.OnDeath starts a
 * chain of nested timers: 0.5 s of collapse, 1 s afloat on the stage, then 3 s of falling, with
 * animator and ragdoll switched in turn so that only one drives the pose. EndPanelCamera picks its
 * view from GameController's IsLose.
 */
using System.Reactive.Linq;
using DefaultNamespace;

/// <summary>A hazard: knocks the runner away along the course and takes a balloon; pops a lifting balloon it touches.</summary>
public class DeathTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var runner = Character.Instance;
        var go = other.gameObject;
        if (go.CompareTag("Player") && !runner.GetFlag(Character.State.IN_OBSTACLE))
        {
            // Pushes away from the hazard along Z: a hazard at 12 and a runner at 10 give -1,
            // which Damage scales to an impulse of -100. Equal Z also counts as ahead.
            var ahead = transform.position.Z >= go.transform.position.Z;
            runner.Damage(ahead ? -1f : 1f);
        }
        if (go.CompareTag("CollectedBalloon"))
            runner.GetComponentInChildren<BalloonsBag>(includeInactive: true)?.DeactiveBalloon();
    }
}

/// <summary>
/// Switches the runner between its animated body and a physical ragdoll, and plays the scene of a
/// lost run: collapse, a stage away from the course, a float with a balloon, a fall.
/// </summary>
public class DeathController : Behaviour
{
    public static readonly Vector3 StagePosition = new(200f, 0f, 0f);

    public Animator animator = null!;
    public GameObject characterRagdoll = null!;
    public GameObject endPanelCamera = null!;

    private Rigidbody _body = null!;
    private Rigidbody[] _bones = [];

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>()!;
        _bones = characterRagdoll.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        foreach (var bone in _bones)
        {
            bone.isKinematic = true;
            bone.useGravity = false;
            bone.detectCollisions = false;
            bone.freezeRotation = true;
        }
    }

    public void OnDeath()
    {
        ActivateRagdoll();
        _body.useGravity = true;
        // An enabled animator would keep writing its pose over the bones that physics is moving,
        // so it stays off while the ragdoll falls.
        animator.enabled = false;
        endPanelCamera.SetActive(true);
        Observable.Timer(TimeSpan.FromSeconds(0.5), FrameScheduler.Scene).Subscribe(_ =>
        {
            animator.enabled = true;
            Character.Instance.AnimationController.SetAnimation(CharacterAnimations.FLYING);
            // The bones turn kinematic before the move to the stage, so that the animation, not
            // physics, poses them while the runner floats.
            DisableRagdoll();
            transform.position = StagePosition;
            _body.useGravity = false;
            Observable.Timer(TimeSpan.FromSeconds(1), FrameScheduler.Scene).Subscribe(__ =>
            {
                _body.useGravity = true;
                animator.enabled = false;
                ActivateDeath();
            });
        });
    }

    private void ActivateDeath()
    {
        ActivateRagdoll();
        Observable.Timer(TimeSpan.FromSeconds(3), FrameScheduler.Scene).Subscribe(_ => DisableRagdoll());
    }

    private void ActivateRagdoll()
    {
        foreach (var bone in _bones)
        {
            bone.isKinematic = false;
            bone.useGravity = true;
            bone.detectCollisions = true;
            bone.freezeRotation = false;
            // Adds 20 degrees to the bone's current pose at each activation instead of setting a
            // fixed angle.
            bone.transform.Rotate(new Vector3(20f, 0f, 0f), Space.Self);
        }
    }

    private void DisableRagdoll()
    {
        _body.useGravity = false;
        foreach (var bone in _bones)
        {
            bone.isKinematic = true;
            bone.useGravity = false;
        }
    }

    /// <summary>True while the bones fall freely.</summary>
    public bool RagdollActive => _bones.Length > 0 && !_bones[0].isKinematic;
}

/// <summary>The second camera that films the runner for the end-of-level screen.</summary>
public class EndPanelCamera : Behaviour
{
    public Transform target = null!;
    public Vector3 loseOffset;
    public Vector3 winOffset;
    public Vector3 loseRotation;
    public Vector3 winRotation;

    protected override void Update()
    {
        if (GameController.Instance.IsLose)
        {
            transform.position = target.position + loseOffset;
            transform.eulerAngles = loseRotation;
            // Stops Update after one placement, so a lost run is seen from a fixed point even if
            // target moves on, while otherwise the camera follows target every frame.
            enabled = false;
            return;
        }
        transform.position = target.position + winOffset;
        transform.eulerAngles = winRotation;
    }
}
