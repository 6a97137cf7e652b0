/// <summary>What a finished run reports to the end-of-game event.</summary>
public struct EndGameStatus
{
    public int addedCoins;
    public bool win;

    public EndGameStatus(int addedCoins, bool win)
    {
        this.addedCoins = addedCoins;
        this.win = win;
    }

    public override string ToString() => $"EndGameStatus(addedCoins: {addedCoins}, win: {win})";
}

/// <summary>
/// The game-wide events through which components of different parts of the game meet. The lists are
/// static, so they outlive a scene reload; every reload path empties them first.
/// </summary>
public static class EventManager
{
    public static event Action<List<PlayerUI>>? OnInitPlayersBar;
    public static event Action? OnUpdatePlayersBar;
    public static event Action? OnStartGame;
    public static event Action? OnFinishReached;
    public static event Action<EndGameStatus>? OnEndGame;

    /// <summary>Empties all five subscriber lists.</summary>
    public static void Reset()
    {
        OnInitPlayersBar = null;
        OnUpdatePlayersBar = null;
        OnStartGame = null;
        OnFinishReached = null;
        OnEndGame = null;
    }

    /// <summary>Empties the two lists that a game manager owns when it goes away.</summary>
    public static void ResetStartAndEnd()
    {
        OnStartGame = null;
        OnEndGame = null;
    }

    public static void InitPlayersBar(List<PlayerUI> players) => OnInitPlayersBar?.Invoke(players);
    public static void UpdatePlayersBar() => OnUpdatePlayersBar?.Invoke();
    public static void StartGame() => OnStartGame?.Invoke();
    public static void FinishReached() => OnFinishReached?.Invoke();
    public static void EndGame(EndGameStatus status) => OnEndGame?.Invoke(status);

    // Counts for checks and reports: how many subscribers each list holds now.
    public static int EndGameSubscribers => OnEndGame?.GetInvocationList().Length ?? 0;
    public static int StartGameSubscribers => OnStartGame?.GetInvocationList().Length ?? 0;
    public static int FinishReachedSubscribers => OnFinishReached?.GetInvocationList().Length ?? 0;
}

/// <summary>One player of the standings: shown name, colour, score, and whether it is the player of this device.</summary>
public class PlayerUI
{
    public string name;
    public Color color;
    public int score;
    public bool mainPlayer;

    public PlayerUI(string name, int score, Color color, bool mainPlayer)
    {
        this.name = name;
        this.score = score;
        this.color = color;
        this.mainPlayer = mainPlayer;
    }
}
