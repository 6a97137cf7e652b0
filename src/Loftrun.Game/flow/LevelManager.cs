using DefaultNamespace;

/// <summary>
/// Picks the level object shown in this scene from the stored progress, counts every scene start,
/// and advances or replays the level by reloading the scene.
/// </summary>
public class LevelManager : Behaviour
{
    public static LevelManager Instance { get; private set; } = null!;

    /// <summary>Index in <see cref="levels"/> of the level shown now; kept across reloads.</summary>
    public static int levelIndex;

    public GameData GameData = new();
    public List<GameObject> levels = new();

    /// <summary>Builds the pieces of the level at an index of <see cref="levels"/> if they are not built yet (null: every level object is complete).</summary>
    public Action<int>? buildLevel;
    public PrefsValue<int> CurrentLevel = new("CurrentLevel", 0, StoredCount.Repair);
    public PrefsValue<int> LevelCount = new("LevelCount", 0, StoredCount.Repair);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (DailyRun.Active)
        {
            // The daily level is the scene's only one, and the course's own count stays as it is.
            levelIndex = 0;
        }
        else
        {
            LevelCount.Value = StoredCount.Add(LevelCount.Value, 1);
            levelIndex = CurrentLevel.Value;
            if (levelIndex > levels.Count - 1) levelIndex = Random.Range(0, levels.Count);
        }
        buildLevel?.Invoke(levelIndex);
        levels[levelIndex].SetActive(true);
    }

    /// <summary>
    /// The index of the level the next start will show, read from the store without touching it; -1 when
    /// every designed level has been passed and the start draws one at random.
    /// </summary>
    public static int StoredLevelIndex(int levelCount)
    {
        // A stored value below 0 is repaired to the first level when the start reads it.
        var stored = Math.Max(0, Prefs.GetInt("CurrentLevel", 0));
        return stored < levelCount ? stored : -1;
    }

    /// <summary>True when the level shown was drawn at random because every designed level has been passed.</summary>
    public bool IsRandomLevel => CurrentLevel.Value > levels.Count - 1;

    /// <summary>Advances the stored level and reloads; after the daily level, back to the designed ones where the player was.</summary>
    public void SetLevel()
    {
        if (DailyRun.Active) DailyRun.End();
        else CurrentLevel.Value = StoredCount.Add(CurrentLevel.Value, 1);
        Restart();
    }

    /// <summary>Reloads without advancing.</summary>
    public void Restart()
    {
        EventManager.Reset();
        SceneManager.LoadScene(0);
    }

    public void EndLevel(EndGameStatus status) => EventManager.EndGame(status);
}
