/// <summary>
/// A rival's figure beside the course: it waits at the start, then runs a little ahead of the player,
/// further ahead by the points it leads by and further back by those it trails by; a row it failed makes it stumble for a moment.
/// </summary>
public class RivalRunner : StateProvider
{
    public RivalRace race = null!;
    public int rivalIndex;
    public Transform player = null!;
    public Animator? animator;

    /// <summary>The figure that leans while stumbling.</summary>
    public Transform body = null!;

    public float lane;

    /// <summary>How far ahead of the player it runs when level on points.</summary>
    public float ahead;

    public float leadPerPoint = 5f;

    /// <summary>How quickly the figure closes on its place, per second (a share of the gap).</summary>
    public float catchUp = 2f;

    /// <summary>Its own speed once the player is out of the race.</summary>
    public float runSpeed = 9f;

    public float stumbleSeconds = 0.6f;

    public PlayerUI Record => race.players[rivalIndex + 1];

    protected override State[] InitializeStates() =>
        [new RivalWaiting(this), new RivalRunning(this), new RivalStumbling(this)];

    /// <summary>Where the figure should be now along the course.</summary>
    public float PlaceZ()
    {
        var lead = Record.score - race.mainPlayer!.score;
        return player.position.Z + ahead + lead * leadPerPoint;
    }

    /// <summary>One frame of running: on after the player while it races, on alone after it is out.</summary>
    public void RunOn(float pace)
    {
        var p = transform.position;
        var z = race.finished
            ? p.Z + runSpeed * pace * Time.deltaTime
            : p.Z + (PlaceZ() - p.Z) * Mathf.Clamp01(catchUp * pace * Time.deltaTime);
        transform.position = new Vector3(lane, p.Y, z);
    }

    public void Pose(string name, bool on) => animator?.SetBool(name, on);
}

/// <summary>Standing at the start until the race begins.</summary>
public class RivalWaiting(StateProvider provider) : State(provider)
{
    private RivalRunner Runner => (RivalRunner)stateProvider;

    protected override void OnUpdate()
    {
        if (Runner.race.started) ChangeState<RivalRunning>();
    }
}

/// <summary>Running with the race; a failed row sends it stumbling.</summary>
public class RivalRunning(StateProvider provider) : State(provider)
{
    private int _rowsSeen;

    private RivalRunner Runner => (RivalRunner)stateProvider;

    protected override void OnEnter()
    {
        _rowsSeen = Runner.race.rowsMet;
        Runner.Pose("Run", true);
    }

    protected override void OnUpdate()
    {
        var runner = Runner;
        runner.RunOn(1f);
        var race = runner.race;
        if (race.rowsMet == _rowsSeen) return;
        _rowsSeen = race.rowsMet;
        if (!race.lastRowPassed[runner.rivalIndex]) ChangeState<RivalStumbling>();
    }
}

/// <summary>A short stumble: leaning forward and slower, then back to running.</summary>
public class RivalStumbling(StateProvider provider) : State(provider)
{
    private float _left;

    private RivalRunner Runner => (RivalRunner)stateProvider;

    protected override void OnEnter()
    {
        _left = Runner.stumbleSeconds;
        Runner.body.localEulerAngles = new Vector3(35f, 0f, 0f);
    }

    protected override void OnUpdate()
    {
        Runner.RunOn(0.4f);
        _left -= Time.deltaTime;
        if (_left <= 0f) ChangeState<RivalRunning>();
    }

    protected override void OnExit() => Runner.body.localEulerAngles = Vector3.Zero;
}
