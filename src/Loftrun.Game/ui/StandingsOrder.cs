/// <summary>How the standings widgets order their players.</summary>
public static class StandingsOrder
{
    /// <summary>
    /// Highest score first; equal scores keep their order. Sorted in place by insertion, which is stable
    /// and allocates nothing.
    /// </summary>
    public static void SortByScore(List<PlayerUI> players)
    {
        for (var i = 1; i < players.Count; i++)
        {
            var p = players[i];
            var j = i - 1;
            while (j >= 0 && players[j].score < p.score)
            {
                players[j + 1] = players[j];
                j--;
            }
            players[j + 1] = p;
        }
    }

    /// <summary>
    /// One pass that lets the main player step past one player with the same score ahead of it, so a
    /// tie is shown in the player's favour by one place at most.
    /// </summary>
    public static void LiftMainPlayerOnTie(List<PlayerUI> players)
    {
        for (var p = 0; p < players.Count - 1; p++)
        {
            var next = players[p + 1];
            if (next.mainPlayer && next.score == players[p].score)
            {
                players[p + 1] = players[p];
                players[p] = next;
            }
        }
    }
}
