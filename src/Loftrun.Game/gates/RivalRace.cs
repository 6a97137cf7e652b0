/// <summary>
/// Makes every gate run a race: the player and the designers' rivals in one standings list. Each row the
/// player meets is met by every rival too, passed with the rival's skill as its chance (from the game's
/// seeded generator, so a seed repeats a race). The standings widgets get the list when the run starts
/// and a notice after every change.
/// </summary>
public class RivalRace : Behaviour
{
    public static RivalRace? Instance { get; private set; }

    public string playerName = "";
    public Color playerColor = Color.white;
    public List<RivalData> rivals = new();

    /// <summary>The standings records: the player first, then the rivals in file order. Scores change in place.</summary>
    public readonly List<PlayerUI> players = new();

    public PlayerUI? mainPlayer;

    /// <summary>The player's best run racing along as a ghost: shown in the standings bar, never among the results.</summary>
    public PlayerUI? ghost;

    // What the bar shows with a ghost: the standings and the ghost.
    private readonly List<PlayerUI> _shown = new();

    /// <summary>Whether each rival passed the row met last, by rival index.</summary>
    public bool[] lastRowPassed = [];

    public bool started;

    /// <summary>The player's run has ended: the standings are final.</summary>
    public bool finished;

    /// <summary>Rows met since the start.</summary>
    public int rowsMet;

    /// <summary>The player whose passing of each row makes the rivals meet it.</summary>
    public Transform? player;

    /// <summary>Rows stand this far apart, the first one row from the start.</summary>
    public float rowSpacing;

    /// <summary>Rows beyond this are past the finish and count for nobody.</summary>
    public float courseLength;

    /// <summary>How far past a row the player is when it counts as met (its gates' checks lie behind it by then).</summary>
    public float rowDepth = 1f;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        EventManager.OnStartGame -= StartRace;
        EventManager.OnStartGame += StartRace;
        EventManager.OnEndGame -= EndRace;
        EventManager.OnEndGame += EndRace;
    }

    protected override void OnDestroy()
    {
        EventManager.OnStartGame -= StartRace;
        EventManager.OnEndGame -= EndRace;
        if (Instance == this) Instance = null;
    }

    // The records are made with the scene, so the start tap's frame makes none.
    private readonly List<PlayerUI> _records = new();

    protected override void Start() => MakeRecords();

    private void MakeRecords()
    {
        _records.Clear();
        _records.Add(new PlayerUI(playerName, 0, playerColor, mainPlayer: true));
        foreach (var r in rivals) _records.Add(new PlayerUI(r.Name, 0, r.Color, mainPlayer: false));
        players.Capacity = Math.Max(players.Capacity, _records.Count);
        _shown.Capacity = Math.Max(_shown.Capacity, _records.Count + 1);
        lastRowPassed = new bool[rivals.Count];
    }

    private bool RecordsMatch()
    {
        if (_records.Count != rivals.Count + 1 || _records[0].name != playerName || !_records[0].color.Equals(playerColor)) return false;
        for (var i = 0; i < rivals.Count; i++)
            if (_records[i + 1].name != rivals[i].Name || !_records[i + 1].color.Equals(rivals[i].Color)) return false;
        return true;
    }

    /// <summary>The run starts: the list is handed over once.</summary>
    public void StartRace()
    {
        if (started) return;
        started = true;
        // Rivals set after the scene's start (a test's) get their records now.
        if (!RecordsMatch()) MakeRecords();
        players.Clear();
        foreach (var record in _records)
        {
            record.score = 0;
            players.Add(record);
        }
        mainPlayer = players[0];
        Array.Clear(lastRowPassed);
        if (ghost == null)
        {
            EventManager.InitPlayersBar(players);
            return;
        }
        // The bar gets the same records and the ghost's besides; the results never see it.
        ghost.score = 0;
        _shown.Clear();
        _shown.AddRange(players);
        _shown.Add(ghost);
        EventManager.InitPlayersBar(_shown);
    }

    protected override void Update()
    {
        if (!started || finished) return;
        var run = GateRun.Current;
        if (run != null) SetPlayerScore(run.gatesPassed);
        if (player == null || rowSpacing <= 0f) return;
        var z = player.position.Z;
        // Every row the player has gone past this frame, in order (a long frame can pass two).
        while (true)
        {
            var rowZ = rowSpacing * (rowsMet + 1);
            if (rowZ > courseLength || z < rowZ + rowDepth) break;
            RivalsMeetRow();
        }
    }

    /// <summary>The player's run is over, won or lost: the standings as they are now are final.</summary>
    public void EndRace(EndGameStatus status)
    {
        if (!started || finished) return;
        // A gate passed in the frame that ends the run counts too, on the bar as in the results.
        if (GateRun.Current is { } run) SetPlayerScore(run.gatesPassed);
        finished = true;
        RaceResults.Record(Ranked());
    }

    /// <summary>Every rival meets the next row: each passes it with its skill as the chance.</summary>
    public void RivalsMeetRow()
    {
        if (!started || finished) return;
        rowsMet++;
        for (var i = 0; i < rivals.Count; i++)
        {
            var passed = Random.value < rivals[i].Skill;
            lastRowPassed[i] = passed;
            if (passed) players[i + 1].score++;
        }
        EventManager.UpdatePlayersBar();
    }

    /// <summary>The player's score is the gates it has passed.</summary>
    public void SetPlayerScore(int score)
    {
        if (!started || finished || mainPlayer!.score == score) return;
        mainPlayer.score = score;
        EventManager.UpdatePlayersBar();
    }

    /// <summary>The standings as the score table ranks them, best first.</summary>
    public List<PlayerUI> Ranked()
    {
        var ranked = new List<PlayerUI>(players);
        StandingsOrder.SortByScore(ranked);
        StandingsOrder.LiftMainPlayerOnTie(ranked);
        return ranked;
    }
}
