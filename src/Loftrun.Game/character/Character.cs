/*
 * Turns the runner's state flags into movement and animation, and plays out the end of a run.
 * Other objects set flags through SetFlag; Update first runs the countdowns that are due, then
 * LateUpdate picks the move, which writes the position and names the animation. A hit replaces the
 * flags with IS_DAMAGING, which halts these moves until OffGravity clears it, called by a
 * countdown or by the bag when a balloon is activated. Once the game has ended, LateUpdate starts
 * the won or lost finale and moves the runner no more.
 */
using DefaultNamespace;

/// <summary>
/// The runner of the balloon course. After all per-frame updates it picks exactly one movement from
/// its flags (set by the sensors, the bag and damage) and writes its position directly.
/// </summary>
public class Character : Behaviour
{
    /// <summary>
    /// Each value is its own bit because states overlap: FLYING with IN_OBSTACLE, for instance,
    /// rises without going forward. A further state needs the next free bit, 32.
    /// </summary>
    [Flags]
    public enum State : ushort
    {
        ON_GROUND = 1,
        FLYING = 2,
        IN_OBSTACLE = 4,
        IN_HILL = 8,
        IS_DAMAGING = 16,
    }

    public static Character Instance { get; private set; } = null!;

    public float speed;
    public float upSpeed;
    public Transform hand = null!;
    public Transform hips = null!;
    public GameObject finishBalloon = null!;
    /// <summary>
    /// Multiplies speed in MoveForward only; climbing, falling and hill movement don't read it.
    /// </summary>
    public float boost;
    public BalloonsBag balloonsBag = null!;
    public Rigidbody rigidbody = null!;
    public AnimationController animationController = null!;
    public bool endGame;
    public State state;
    public float hillAngle;

    public Transform Hand => hand;
    public AnimationController AnimationController => animationController;

    // The waits of a hit and of the closing scene, kept here so none of them allocates.
    private readonly Countdown _gravityOff = new();
    private readonly Countdown _wonFinale = new();
    private readonly Countdown _lostFinale = new();
    private readonly Countdown _lostBurst = new();

    protected override void Update()
    {
        while (_gravityOff.Due()) OffGravity();
        while (_wonFinale.Due()) WonFinale();
        while (_lostFinale.Due()) LostFinale();
        while (_lostBurst.Due()) LostBurst();
    }

    protected override void Awake()
    {
        Instance = this;
        boost = 1f;
        state = 0;
        rigidbody = GetComponent<Rigidbody>()!;
        balloonsBag = GetComponentInChildren<BalloonsBag>(includeInactive: true)!;
        animationController = GetComponent<AnimationController>()!;
    }

    /// <summary>
    /// True if at least one of the given bits is set, not only if they all are: with state 8,
    /// asking for ON_GROUND | IN_HILL gives true.
    /// </summary>
    public bool GetFlag(State flags) => (state & flags) != 0;

    public void SetFlag(State flags, bool value, float angle = 0f)
    {
        if (value) state |= flags;
        else state &= ~flags;
        // The angle is stored only when IN_HILL is passed alone, and clearing the flag without an
        // angle puts it back to 0.
        if (flags == State.IN_HILL) hillAngle = angle;
    }

    public void ClearAllFlags() => state = 0;

    protected override void LateUpdate()
    {
        var game = GameController.Instance;
        if (game.GameEnded)
        {
            // Over the animator's pose, every frame from now on.
            hips.rotation = Rotation.AngleAxis(180f, Vector3.UnitY);
            // The latch lets one frame start the finale; without it each later frame would start
            // the countdown again.
            if (!endGame)
            {
                endGame = true;
                if (!game.IsLose)
                {
                    animationController.SetAnimation(CharacterAnimations.DANCING);
                    _wonFinale.Start(2);
                }
                else
                {
                    _lostFinale.Start(0.5);
                }
            }
        }
        if (!game.GameStarted || game.GameEnded) return;

        // The developer's slow motion; a pause keeps the clock stopped until it ends.
        if (!GamePause.IsPaused)
        {
            if (Input.GetKeyDown(Key.O)) Time.timeScale = 0.05f;
            if (Input.GetKeyDown(Key.P)) Time.timeScale = Assists.TimeScale;
        }

        // No move is written during a hit, which leaves the knock to the rigidbody's impulse and
        // gravity.
        if (GetFlag(State.IS_DAMAGING)) return;
        if (GetFlag(State.FLYING))
        {
            if (!GetFlag(State.IN_OBSTACLE)) MoveForward();
            // Comes after MoveForward so that FLYING replaces the RUN animation just set, and the
            // climb starts from the advanced position.
            FlyUp();
        }
        else if (GetFlag(State.IN_OBSTACLE)) Climb();
        else if (!GetFlag(State.ON_GROUND)) FlyDown();
        else if (GetFlag(State.IN_HILL)) MoveHill();
        else MoveForward();
    }

    private void MoveForward()
    {
        animationController.SetAnimation(CharacterAnimations.RUN);
        var p = transform.position;
        p.Z += speed * boost * Time.deltaTime;
        transform.position = p;
    }

    /// <summary>
    /// Moves toward x = 0 as well as the target height, sharing one step between them, and stops at
    /// the target without overshooting. Two lifting balloons activated at height 10 give a target
    /// of 10 + 2 * 13 = 36.
    /// </summary>
    public void FlyUp()
    {
        animationController.SetAnimation(CharacterAnimations.FLYING);
        var p = transform.position;
        transform.position = Mathf.MoveTowards(p, new Vector3(0f, balloonsBag.TargetHeight, p.Z), upSpeed * Time.deltaTime);
    }

    private void Climb()
    {
        animationController.SetAnimation(CharacterAnimations.CLIMB);
        var p = transform.position;
        p.Y += upSpeed * 0.25f * Time.deltaTime;
        transform.position = p;
    }

    private void FlyDown()
    {
        animationController.SetAnimation(CharacterAnimations.FALLING01);
        var p = transform.position;
        var step = upSpeed * 1.5f * Time.deltaTime;
        // The target lies so far below that nearly the whole step goes downward. Adding the same
        // step to Z makes the fall about 45 degrees: upSpeed 10 over 0.02 s gives 0.3 down and 0.3
        // forward.
        p = Mathf.MoveTowards(p, new Vector3(0f, -1000f, p.Z), step);
        p.Z += step;
        transform.position = p;
    }

    private void MoveHill()
    {
        animationController.SetAnimation(CharacterAnimations.RUN);
        // The angle is in degrees. Forward speed stays the same on a slope and the rise is added:
        // at 45 degrees the runner climbs as far as it advances.
        var rise = MathF.Tan(hillAngle * Mathf.Deg2Rad);
        transform.position += new Vector3(0f, rise, 1f) * speed * Time.deltaTime;
    }

    public void Damage(float focrce)
    {
        RunRecord.Hit();
        GetComponent<HitFlash>()?.Flash();
        GameSounds.Play(SoundCue.Hit);
        Rumbles.Hit();
        state = State.IS_DAMAGING;
        // Both counts are read before RemoveBallon shrinks the reserve. Totals of 5 with 2 lifting
        // mean 3 in reserve, so one drops and the knock follows; 2 with 2 means none, so
        // RemoveBallon has called Lose and the knock is skipped.
        var total = balloonsBag.NumberOfTotalBalloons;
        var lifting = balloonsBag.NumberOfActivatedBalloons;
        balloonsBag.RemoveBallon();
        if (total == lifting) return;
        animationController.SetAnimation(CharacterAnimations.FALLING01);
        rigidbody.AddForce(new Vector3(0f, 0f, focrce * 100f), ForceMode.Impulse);
        rigidbody.useGravity = true;
        _gravityOff.Start(0.8f);
    }

    public void OffGravity()
    {
        SetFlag(State.IS_DAMAGING, false);
        rigidbody.useGravity = false;
        // Speed left over from the knock would otherwise keep pushing the body while the moves
        // write its position.
        rigidbody.velocity = Vector3.Zero;
    }

    private void WonFinale()
    {
        animationController.SetAnimation(CharacterAnimations.FLYING);
        finishBalloon.SetActive(true);
        finishBalloon.GetComponent<ClipPlayer>()?.Play();
        var parent = transform.parent;
        var endCamera = parent?.GetComponentInChildren<EndPanelCamera>();
        endCamera?.GetComponent<ClipPlayer>()?.Play();
    }

    private void LostFinale()
    {
        animationController.SetAnimation(CharacterAnimations.FLYING);
        finishBalloon.SetActive(true);
        _lostBurst.Start(1);
    }

    private void LostBurst()
    {
        // Relies on LostFinale having switched finishBalloon on, since this search passes over
        // inactive objects.
        foreach (var piece in finishBalloon.GetComponentsInChildren<BurstBehaviour>()) piece.Burst();
        FlyDown();
    }
}

/// <summary>The animation the runner shows; each value but idle is one bool parameter of its animator.</summary>
public enum CharacterAnimations
{
    IDLE = 0,
    RUN = 1,
    CLIMB = 2,
    FALLING01 = 3,
    FLYING = 4,
    DANCING = 5,
    FINISH = 6,
}

/// <summary>Switches the runner's animator to one animation at a time.</summary>
public class AnimationController : Behaviour
{
    /// <summary>
    /// Indexed by the value of CharacterAnimations, so both must keep the same order: FALLING01 is
    /// 3 and gives "Falling".
    /// </summary>
    public static readonly string[] animationClipName = ["Idle", "Run", "Climb", "Falling", "Flying", "Dancing", "Finish"];

    public Animator animator = null!;
    public string lastAnim = "";
    public CharacterAnimations PreAnimation;

    public void SetAnimation(CharacterAnimations animation)
    {
        PreAnimation = animation;
        animator.SetBool(lastAnim, false);
        // Idle has no bool to raise: it is what remains once the last one is off.
        if (animation == CharacterAnimations.IDLE) return;
        lastAnim = animationClipName[(int)animation];
        animator.SetBool(lastAnim, true);
    }
}
