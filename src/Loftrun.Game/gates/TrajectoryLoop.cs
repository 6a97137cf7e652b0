/// <summary>Hands the same object to a trajectory mover again a while after each glide, and hides it in between.</summary>
public class TrajectoryLoop : Behaviour
{
    public Trajectory trajectory = null!;
    public GameObject glider = null!;
    public float pause = 1f;

    private float _waited;

    protected override void Update()
    {
        if (trajectory.MovingObject != null) return;
        if (glider.activeSelf) glider.SetActive(false);
        _waited += Time.deltaTime;
        if (_waited < pause) return;
        _waited = 0f;
        glider.SetActive(true);
        trajectory.MovingObject = glider;
    }
}

/// <summary>Adds an off-screen arrow for every rival when the race starts, tinted with the rival's colour.</summary>
public class RivalArrows : Behaviour
{
    public EnemyArrow arrows = null!;
    public RivalRace race = null!;
    public List<RivalRunner> runners = new();

    protected override void OnEnable()
    {
        EventManager.OnStartGame -= AddArrows;
        EventManager.OnStartGame += AddArrows;
    }

    protected override void OnDestroy() => EventManager.OnStartGame -= AddArrows;

    private void AddArrows()
    {
        if (arrows.arrows.Count > 0 || race.player == null) return;
        foreach (var runner in runners) arrows.AddArrow(runner.transform, race.player, race.rivals[runner.rivalIndex].Color);
    }
}

/// <summary>
/// The score table of one finished race: it goes when its results panel closes, so the next race's
/// standings, handed to every table, do not pile up in it.
/// </summary>
public class RaceTable : Behaviour
{
    protected override void OnDisable() => Destroy(gameObject);
}
