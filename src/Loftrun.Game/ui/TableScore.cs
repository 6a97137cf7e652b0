/// <summary>The score table: position, score and name per player, the main player's row always shown.</summary>
public class TableScore : Behaviour
{
    public FragmentScore prefabScore = null!;
    public Vector2 defoltPlayerSize;
    public Vector2 playerSize;
    public int maxCountVisible = 10;
    public List<PlayerUI> listScorePlayers = new();
    /// <summary>
    /// Rows belong to places, not to players: row i shows whoever stands at index i after sorting.
    /// Both SetScoreTable overloads add a player and a row together, which keeps UpdateList's index
    /// valid in both lists.
    /// </summary>
    public List<FragmentScore> fragments = new();

    protected override void Awake() => EventManager.OnInitPlayersBar += SetScoreTable;

    /// <summary>
    /// The event would otherwise keep calling a table that has been destroyed.
    /// </summary>
    protected override void OnDestroy() => EventManager.OnInitPlayersBar -= SetScoreTable;

    public void SetScoreTable(List<PlayerUI> listScore)
    {
        foreach (var player in listScore)
        {
            listScorePlayers.Add(player);
            fragments.Add(CreateRow());
        }
        Log.Info($"{listScorePlayers.Count} final table");
        UpdateList(default);
    }

    public void SetScoreTable(PlayerUI listScore)
    {
        // A player already in the table gets no second row; the call then only sorts and redraws,
        // which picks up a changed score.
        if (!listScorePlayers.Contains(listScore))
        {
            listScorePlayers.Add(listScore);
            fragments.Add(CreateRow());
        }
        UpdateList(default);
    }

    public void UpdateList(EndGameStatus status)
    {
        // The order of these two calls matters: the lift compares neighbours only, so equal scores
        // must already stand side by side. Another player on 9, the main player on 9 and a third
        // on 4 become main player, other, third.
        StandingsOrder.SortByScore(listScorePlayers);
        StandingsOrder.LiftMainPlayerOnTie(listScorePlayers);
        for (var i = 0; i < fragments.Count; i++)
        {
            var player = listScorePlayers[i];
            var row = fragments[i];
            row.SetContent(player, i + 1, player.mainPlayer ? playerSize : defoltPlayerSize);
            // The main player's row is shown even with a score of 0. Anyone else on 0 is hidden
            // but still holds a place in the list.
            var shown = player.mainPlayer || (player.score != 0 && i <= maxCountVisible);
            if (row.gameObject.activeSelf != shown) row.gameObject.SetActive(shown);
        }
    }

    /// <summary>
    /// The row starts active whatever the prefab's own state; UpdateList, which both callers run
    /// afterwards, decides whether it stays shown.
    /// </summary>
    private FragmentScore CreateRow()
    {
        var row = Instantiate(prefabScore, transform);
        row.gameObject.SetActive(true);
        return row;
    }
}

/// <summary>One row of the score table.</summary>
public class FragmentScore : Behaviour
{
    public Text position = null!;
    public Text score = null!;
    public Text namePlayer = null!;
    public RectTransform rectTransform = null!;

    protected override void Awake() => rectTransform = (RectTransform)transform;

    public void SetContent(PlayerUI Score, int number, Vector2 size)
    {
        // Awake normally fills this; it is filled here too in case content is set before Awake has
        // run.
        rectTransform ??= (RectTransform)transform;
        rectTransform.sizeDelta = size;
        position.color = Score.color;
        score.color = Score.color;
        namePlayer.color = Score.color;
        position.text = $"{number}. ";
        score.text = NumberText.Of(Score.score);
        namePlayer.text = Score.name;
    }
}
