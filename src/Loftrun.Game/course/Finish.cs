using DefaultNamespace;

/// <summary>Builds the numbered finish steps and the chest on top, and sets the flight ceiling.</summary>
public class FinishGenerator : Behaviour
{
    /// <summary>How much higher and further along each step stands than the one before.</summary>
    public const float StepSpacing = 3.5f;
    private const float ChestLift = 1.78f;

    public Vector3 basePosition;
    public GameObject chestPrefab = null!;
    public GameObject finishPrefab = null!;
    public int finishesCount;

    protected override void Awake()
    {
        for (var i = 0; i < finishesCount; i++) GenerateFinish(i);
    }

    private void GenerateFinish(int i)
    {
        var step = Instantiate(finishPrefab, transform);
        var sy = step.transform.localScale.Y;
        step.transform.position = basePosition + new Vector3(-0.001f, (sy + i - 0.2f) * StepSpacing, i * StepSpacing);

        var label = step.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label != null)
        {
            label.text = (i + 1) + "x";
            if (i + 1 >= 10) label.fontSize = 6;
        }

        var body = step.transform.GetChild(0).GetComponent<Renderer>();
        if (body != null) body.material.color = GameController.Instance.gradientFinish.Evaluate(i / (float)finishesCount);

        foreach (var trigger in step.GetComponentsInChildren<FinishTrigger>()) trigger.FinishLevel = i + 1;

        if (i + 1 != finishesCount) return;
        var chest = Instantiate(chestPrefab, step.transform);
        chest.transform.position += new Vector3(0f, ChestLift, 0f);
        BalloonsBag.MaxHeight = chest.transform.position.Y - finishPrefab.transform.localScale.Y / 2f;
    }
}

/// <summary>A finish step (or the chest): touching it wins the run and pays its coins.</summary>
public class FinishTrigger : Behaviour
{
    public int FinishLevel;
    public bool chest;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var game = GameController.Instance;
        // A landing can touch two steps (or a step and the chest) in the same step: only the first pays.
        if (game.GameEnded) return;
        game.Win();
        var reward = chest ? 500 : FinishLevel * 10;
        var wallet = LevelManager.Instance.GameData;
        wallet.Coins = StoredCount.Add(wallet.Coins, reward);
        other.GetComponent<Character>()?.balloonsBag.DeactivateColletedBalloons();
        var spawn = GameObject.Find("PointSpawnMoney")?.GetComponent<RectTransform>();
        if (spawn != null) CoinsTakeUI.Instance.GetManyCoinsInScreen(spawn, reward, 10, 150f);
        RunRecord.Finished(chest, FinishLevel, reward);
        DailyRun.Landed(reward);
        GameSounds.Play(chest ? SoundCue.Chest : SoundCue.StepLanding);
    }
}

/// <summary>The finish line: the first time the runner crosses it, the runner speeds up and the camera turns.</summary>
public class FinishPoint : Behaviour
{
    /// <summary>How much faster the runner goes past the finish line.</summary>
    public const float Boost = 1.2f;

    public bool finished;

    protected override void OnTriggerEnter(Collider other)
    {
        if (finished || !other.gameObject.CompareTag("Player")) return;
        finished = true;
        EventManager.FinishReached();
        GameSounds.Play(SoundCue.FinishLine);
        Rumbles.Finish();
        var runner = other.GetComponent<Character>();
        if (runner != null) runner.boost = Boost;
    }
}

/// <summary>Opens the chest when the runner reaches it.</summary>
public class Chest : Behaviour
{
    public const string OpenTrigger = "Open";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) GetComponent<Animator>()?.SetTrigger(OpenTrigger);
    }
}

/// <summary>Turns a balloon decoration about its own up axis.</summary>
public class FinishBaloon : Behaviour
{
    protected override void Update() => transform.Rotate(Vector3.UnitY, 70f * Time.deltaTime, Space.Self);
}
