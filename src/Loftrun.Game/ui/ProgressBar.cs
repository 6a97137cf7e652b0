/// <summary>
/// The standings bar: one bar per rank line in rank order, each wider the more its player scored, plus a
/// line for the main player when that player ranks below the shown lines.
/// </summary>
public class ProgressBar : Behaviour
{
    public ProgressBarPlayer barPrefab = null!;
    public int minWidthSize;
    public int offsetScore;
    public int countLine;
    public Color[] colorBar = [];
    public Color colorPlayer;
    public List<ProgressBarPlayer> progressBarPlayers = new();
    public List<PlayerUI> players = new();

    private bool _initialised;

    // Bars made with the scene, switched off, handed out in the order they were made.
    private readonly List<ProgressBarPlayer> _spares = new();
    private int _sparesUsed;

    /// <summary>Makes <paramref name="count"/> bars now for <paramref name="players"/> players, so the start of a race makes none.</summary>
    public void MakeSpares(int count, int players)
    {
        _spares.EnsureCapacity(_spares.Count + count);
        progressBarPlayers.EnsureCapacity(progressBarPlayers.Count + _spares.Count + count);
        this.players.EnsureCapacity(players);
        for (var i = 0; i < count; i++)
        {
            var bar = Instantiate(barPrefab, transform);
            bar.SetActive(false);
            _spares.Add(bar);
        }
    }

    private bool _listening;

    protected override void OnEnable() => Listen();

    /// <summary>
    /// From now until it is destroyed the bar follows the standings; once only, so a bar shown again is not
    /// fed twice. Its builder calls this with the scene, so showing the run's panel at the start tap makes
    /// no new handlers.
    /// </summary>
    public void Listen()
    {
        if (_listening) return;
        _listening = true;
        EventManager.OnInitPlayersBar += InitProgressBar;
        EventManager.OnUpdatePlayersBar += UpdateProgressBar;
    }

    // A bar that listened from its build but was never shown gets no OnDestroy when its scene goes:
    // it stops listening at the first notice that finds it gone.
    private bool LeftWithItsScene()
    {
        if (!IsDestroyed) return false;
        OnDestroy();
        return true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        EventManager.OnInitPlayersBar -= InitProgressBar;
        EventManager.OnUpdatePlayersBar -= UpdateProgressBar;
    }

    public void InitProgressBar(List<PlayerUI> _bugs)
    {
        if (LeftWithItsScene()) return;
        players.Clear();
        players.AddRange(_bugs);
        StandingsOrder.SortByScore(players);
        countLine = Math.Min(countLine, players.Count);
        _initialised = true;
        for (var i = 0; i < countLine; i++)
            CreateBar().SetText(i, players[i], colorBar[i], GetSize(i, players[i].score));
        var m = GetNumberPlayer();
        if (m > countLine - 1) CreateBar().SetText(m, players[m], colorPlayer, GetSize(m, players[m].score));
        // The line for a main player below the shown ones waits hidden, so falling behind mid-run makes none.
        else if (countLine < players.Count) CreateBar().SetActive(false);
    }

    public void UpdateProgressBar()
    {
        // Scores can change before anyone hands over the list; there is nothing to show yet.
        if (!_initialised || LeftWithItsScene()) return;
        StandingsOrder.SortByScore(players);
        for (var i = 0; i < countLine; i++)
            progressBarPlayers[i].SetText(i, players[i], colorBar[i], GetSize(i, players[i].score));
        var m = GetNumberPlayer();
        if (m > countLine - 1)
        {
            if (progressBarPlayers.Count == countLine) CreateBar();
            var extra = progressBarPlayers[countLine];
            extra.SetActive(true);
            extra.SetText(m, players[m], colorPlayer, GetSize(m, players[m].score));
        }
        else if (progressBarPlayers.Count > countLine)
        {
            progressBarPlayers[countLine].SetActive(false);
        }
    }

    private Vector2 GetSize(int number, int score)
    {
        var w = minWidthSize + (score - number) * offsetScore;
        return new Vector2(Math.Max(w, minWidthSize), 0f);
    }

    private int GetNumberPlayer()
    {
        for (var i = 0; i < players.Count; i++)
            if (players[i].mainPlayer) return i;
        throw new InvalidOperationException("The standings have no main player.");
    }

    private ProgressBarPlayer CreateBar()
    {
        var bar = _sparesUsed < _spares.Count ? _spares[_sparesUsed++] : Instantiate(barPrefab, transform);
        bar.SetActive(true);
        progressBarPlayers.Add(bar);
        return bar;
    }
}

/// <summary>One line of the standings bar: rank, score and name on a bar as wide as the score earns.</summary>
public class ProgressBarPlayer : Behaviour
{
    public Text text = null!;
    public RectTransform rectTransform = null!;

    protected override void Awake() => rectTransform = (RectTransform)transform;

    public void SetText(int number, PlayerUI player, Color color, Vector2 size)
    {
        rectTransform ??= (RectTransform)transform;
        text.text = StandingsTexts.Of(number, player.score, player.name);
        text.color = color;
        rectTransform.sizeDelta = size;
    }

    public void SetActive(bool value)
    {
        if (gameObject.activeSelf != value) gameObject.SetActive(value);
    }
}
