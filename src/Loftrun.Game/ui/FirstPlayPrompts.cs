using DefaultNamespace;

/// <summary>
/// The prompts of a first play: "hold" from a little before the level's first pit and first hazard
/// until the player presses, and "let go" on the staircase when letting go ends on the best step the
/// runner's balloons can bring it to, until the player lets go. A prompt the player has obeyed is kept in the
/// store and never shown again.
/// </summary>
public sealed class FirstPlayPrompts : Behaviour
{
    public const string HoldKey = "Tutorial.Hold";
    public const string LetGoKey = "Tutorial.LetGo";

    public RectTransform holdPrompt = null!;
    public RectTransform letGoPrompt = null!;
    public TutorialConfig config = null!;
    public IReadOnlyList<LevelData> levels = [];

    /// <summary>How close to a step's face the runner is held by it (the face stops its body a little before).</summary>
    private const float FaceReach = 1f;

    private struct Step
    {
        public float ZMin, Top;
    }

    // Stretches along the course (from, to) where the hold prompt may show, and the steps in course order.
    private readonly List<Vector2> _holdStretches = new(2);
    private readonly List<Step> _steps = new(64);
    private readonly List<FinishTrigger> _found = new(64);
    private float _finishZ = float.MaxValue;
    private bool _holdDone, _letGoDone, _letGoShown;
    private Vector2 _holdSize, _letGoSize;
    private float _age;

    public bool HoldShown => holdPrompt.gameObject.activeSelf;
    public bool LetGoShown => letGoPrompt.gameObject.activeSelf;

    // After the level manager's start, which shows the level played.
    protected override void Start()
    {
        _holdDone = Prefs.GetInt(HoldKey, 0) != 0;
        _letGoDone = Prefs.GetInt(LetGoKey, 0) != 0;
        _holdSize = holdPrompt.sizeDelta;
        _letGoSize = letGoPrompt.sizeDelta;
        var index = LevelManager.levelIndex;
        if (index >= 0 && index < levels.Count) FindHoldStretches(levels[index]);

        Object.FindObjectsOfType(_found);
        foreach (var trigger in _found)
        {
            var b = trigger.GetComponent<Collider>()!.bounds;
            _steps.Add(new Step { ZMin = b.min.Z, Top = b.min.Y });
        }
        _found.Clear();
        _steps.Sort(static (a, b) => a.ZMin.CompareTo(b.ZMin));
        _finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? float.MaxValue;
    }

    private void FindHoldStretches(LevelData level)
    {
        LevelPiece? pit = null, hazard = null;
        foreach (var p in level.Pieces)
        {
            if (p.Kind == PieceKind.Gap && p.Length >= config.PitLength && (pit == null || p.Z < pit.Z)) pit = p;
            if (p.Kind == PieceKind.Hazard && (hazard == null || p.Z < hazard.Z)) hazard = p;
        }
        if (config.HoldBeforePits && pit != null) _holdStretches.Add(new Vector2(pit.Z - config.HoldBefore, pit.Z));
        if (config.HoldBeforeHazards && hazard != null) _holdStretches.Add(new Vector2(hazard.Z - config.HoldBefore, hazard.Z));
    }

    protected override void Update()
    {
        if (GamePause.IsPaused) return;
        var game = GameController.Instance;
        var runner = Character.Instance;
        var running = game.GameStarted && !game.GameEnded && runner != null;
        var held = InputController.Instance.TapStarted;
        var hold = false;
        var letGo = false;
        if (running)
        {
            var bag = runner!.balloonsBag;
            var p = runner.transform.position;
            if (!_holdDone && InHoldStretch(p.Z))
            {
                if (held) Obeyed(ref _holdDone, HoldKey);
                // Only while a press would lift the runner.
                else hold = bag.EnabledToActiveBalloon && bag.collectedBalloons.Count > 0;
            }
            if (!_letGoDone)
            {
                if (_letGoShown && !held) Obeyed(ref _letGoDone, LetGoKey);
                else letGo = held && LandsOnBestStep(runner, bag, p);
            }
        }
        _letGoShown = letGo;
        _age = hold || letGo ? _age + Time.deltaTime : 0f;
        Show(holdPrompt, hold, _holdSize);
        Show(letGoPrompt, letGo, _letGoSize);
    }

    private static void Obeyed(ref bool done, string key)
    {
        done = true;
        Prefs.SetInt(key, 1);
    }

    private bool InHoldStretch(float z)
    {
        foreach (var s in _holdStretches)
            if (z >= s.X && z < s.Y) return true;
        return false;
    }

    /// <summary>
    /// Past the finish line, flying as high as its balloons will lift it (short of the chest, which holding on
    /// reaches) and held there by the face of a step it cannot clear: let go, it climbs onto that step, the
    /// highest its balloons can bring it to.
    /// </summary>
    private bool LandsOnBestStep(Character runner, BalloonsBag bag, Vector3 p)
    {
        if (p.Z < _finishZ || bag.NumberOfActivatedBalloons == 0 || !runner.GetFlag(Character.State.FLYING)) return false;
        var ceiling = MathF.Min(bag.TargetHeight, BalloonsBag.MaxHeight);
        if (ceiling >= BalloonsBag.MaxHeight - 0.01f) return false;
        var moreToCome = bag.collectedBalloons.Count > 0 && bag.NumberOfActivatedBalloons < bag.balloonOffsets.Count;
        if (moreToCome || p.Y < ceiling - config.LetGoSlack) return false;
        // The first step it cannot fly over, and whether its face holds the runner.
        foreach (var step in _steps)
            if (step.Top > p.Y) return p.Z >= step.ZMin - FaceReach;
        return false;
    }

    private void Show(RectTransform prompt, bool shown, Vector2 size)
    {
        if (prompt.gameObject.activeSelf != shown) prompt.gameObject.SetActive(shown);
        if (!shown) return;
        // A gentle swell of the pill catches the eye; the text keeps its size.
        var swell = 1f + config.PulseSize * 0.5f * (1f - MathF.Cos(_age / config.PulsePeriod * MathF.Tau));
        prompt.sizeDelta = size * swell;
    }
}

/// <summary>Shows, for the rest of the level, that a no-fly curtain has stopped the balloons from lifting.</summary>
public sealed class NoFlightBadge : Behaviour
{
    public GameObject badge = null!;

    protected override void Update()
    {
        var runner = Character.Instance;
        var off = runner != null && !runner.balloonsBag.EnabledToActiveBalloon && !GameController.Instance.GameEnded;
        if (badge.activeSelf != off) badge.SetActive(off);
    }
}
