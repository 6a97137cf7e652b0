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

    /// <summary>Whether each rival passed the row met last, by rival index.</summary>
    public bool[] lastRowPassed = [];

    public bool started;

    /// <summary>The player's run has ended: the standings are final.</summary>
    public bool finished;

    /// <summary>Rows met since the start.</summary>
    public int rowsMet;

    /// <summary>Raised after each row, once the scores are counted.</summary>
    public event Action? RowCounted;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        EventManager.OnStartGame -= StartRace;
        EventManager.OnStartGame += StartRace;
    }

    protected override void OnDestroy()
    {
        EventManager.OnStartGame -= StartRace;
        if (Instance == this) Instance = null;
    }

    /// <summary>The run starts: the list is handed over once.</summary>
    public void StartRace()
    {
        if (started) return;
        started = true;
        players.Clear();
        mainPlayer = new PlayerUI(playerName, 0, playerColor, mainPlayer: true);
        players.Add(mainPlayer);
        foreach (var r in rivals) players.Add(new PlayerUI(r.Name, 0, r.Color, mainPlayer: false));
        lastRowPassed = new bool[rivals.Count];
        EventManager.InitPlayersBar(players);
    }

    /// <summary>The player met a row of gates and passed it or not; every rival meets the same row.</summary>
    public void RowMet(bool playerPassed)
    {
        if (!started) return;
        rowsMet++;
        if (playerPassed) mainPlayer!.score++;
        for (var i = 0; i < rivals.Count; i++)
        {
            var passed = Random.value < rivals[i].Skill;
            lastRowPassed[i] = passed;
            if (passed) players[i + 1].score++;
        }
        EventManager.UpdatePlayersBar();
        RowCounted?.Invoke();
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
