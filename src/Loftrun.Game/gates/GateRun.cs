/// <summary>
/// One run of the gate course: counts the gates passed and failed and the balloons taken, ends a run
/// whose player fell as lost after a short pause (so the fall can be seen), and hands the result to
/// <see cref="GateResults"/> when the run ends.
/// </summary>
public class GateRun : Behaviour
{
    /// <summary>How long a fallen player lies on the course before the run ends.</summary>
    public const float FallPauseSeconds = 1.5f;

    private static GateRun? _current;

    /// <summary>The run of the current scene, or null outside the gate course.</summary>
    public static GateRun? Current => _current.IsAlive() ? _current : null;

    public int gatesPassed;
    public int gatesFailed;
    public int gatesWithoutBalloons;
    public int balloonsTaken;
    public bool started;
    public bool ended;
    public float gameTime;

    /// <summary>The tier played (0 the first) and how many tiers there are.</summary>
    public int tier;
    public int tierCount = 1;

    public GateResult? Result { get; private set; }

    // The pause after a fall runs where the scene's timers do, before every Update, through one stream made with the scene.
    private readonly Countdown _fallPause = new();

    protected override void Awake()
    {
        _current = this;
        FrameStream.EveryUpdate().Subscribe(OnFrame);
    }

    private void OnFrame(long frame)
    {
        while (_fallPause.Due()) EventManager.EndGame(new EndGameStatus(0, false));
    }

    protected override void Start()
    {
        EventManager.OnStartGame += OnStart;
        EventManager.OnEndGame += OnEnd;
        PlayerController.Instance.Fallen += OnFall;
    }

    protected override void Update()
    {
        if (started && !ended) gameTime += Time.deltaTime;
    }

    public void GatePassed() => gatesPassed++;
    public void GateFailed() => gatesFailed++;
    public void GateMissedWithoutBalloons() => gatesWithoutBalloons++;
    public void BalloonTaken() => balloonsTaken++;

    private void OnStart()
    {
        started = true;
        // Each tier counts as a level of its own (1 the first); the course name keeps its figures apart in the designers' report.
        if (Assists.Mark is { } assist) AppMetricaManager.instance.SendEvent("gate_start", true, tier + 1, CourseName, assist);
        else AppMetricaManager.instance.SendEvent("gate_start", true, tier + 1, CourseName);
    }

    private const string CourseName = "gates";

    private void OnFall() => _fallPause.Start(FallPauseSeconds);

    private void OnEnd(EndGameStatus status)
    {
        if (ended) return;
        ended = true;
        GameSounds.EndRun(status.win);
        if (status.win) Rumbles.Finish();
        var player = PlayerController.Instance;
        var balloons = status.win && player.IsAlive() ? player.balloonIndex : 0;
        Result = new GateResult(status.win, balloons, gatesPassed, gatesFailed, gameTime, tier);
        GateResults.Record(Result);
        GateTiers.AfterRun(tier, status.win, tierCount);
        if (started) SendFinish(status.win, balloons, player);
    }

    private void SendFinish(bool win, int balloons, PlayerController? player)
    {
        var length = LevelSpawner.Instance.IsAlive() ? LevelSpawner.Instance.dataInstaller.LevelLength : 0f;
        var z = player.IsAlive() ? player!.transform.position.Z : 0f;
        var progress = length > 0f ? (int)MathF.Round(Math.Clamp(z / length, 0f, 1f) * 100f) : 0;
        if (Assists.Mark is { } assist)
            AppMetricaManager.instance.SendEvent("gate_finish", true, tier + 1, CourseName, win ? "win" : "lose", (int)gameTime, progress, balloons, gatesPassed, gatesFailed, assist);
        else
            AppMetricaManager.instance.SendEvent("gate_finish", true, tier + 1, CourseName, win ? "win" : "lose", (int)gameTime, progress, balloons, gatesPassed, gatesFailed);
    }
}
