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
    public PrefsValue<int> CurrentLevel = new("CurrentLevel", 0, StoredCount.Repair);
    public PrefsValue<int> LevelCount = new("LevelCount", 0, StoredCount.Repair);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        LevelCount.Value = StoredCount.Add(LevelCount.Value, 1);
        levelIndex = CurrentLevel.Value;
        if (levelIndex > levels.Count - 1) levelIndex = Random.Range(0, levels.Count);
        levels[levelIndex].SetActive(true);
    }

    /// <summary>True when the level shown was drawn at random because every designed level has been passed.</summary>
    public bool IsRandomLevel => CurrentLevel.Value > levels.Count - 1;

    /// <summary>Advances the stored level and reloads.</summary>
    public void SetLevel()
    {
        CurrentLevel.Value = StoredCount.Add(CurrentLevel.Value, 1);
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
