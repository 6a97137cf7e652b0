/// <summary>
/// Builds the gate course while the player runs: rows of gates, one on every height level but the
/// ground, with balloon pickups past them every one to three rows, created a fixed distance ahead of
/// the player; the finish stands at the course length, and passing it ends the run.
/// </summary>
public class LevelSpawner : Behaviour
{
    /// <summary>How far past its gate a pickup stands.</summary>
    public const float PickupZOffset = 10f;

    public static LevelSpawner Instance { get; private set; } = null!;

    public GameObject balloonPrefab = null!;
    public GameObject gatePrefab = null!;
    public GameObject finishPrefab = null!;

    /// <summary>Entry a is the gate kind of level a + 1.</summary>
    public List<GateFormInstaller> gateInstallers = new();

    public DataInstaller dataInstaller = null!;
    public int currentThingZIndex;
    public int maxThingIndex;
    public bool gameIsEnd;
    public int gatesToNextBallon;

    // One handler for every spawner, so adding it again does not add a new one each scene.
    private static readonly Action<EndGameStatus> ReloadFirstScene = _ => SceneManager.LoadScene(0);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        dataInstaller = GameManager.Instance.dataInstaller;
        maxThingIndex = (int)(dataInstaller.LevelLength / dataInstaller.GatesZOffset) - 1;
        EventManager.OnEndGame += ReloadFirstScene;
        var finish = Instantiate(finishPrefab);
        var p = finishPrefab.transform.position;
        finish.transform.position = new Vector3(p.X, p.Y, dataInstaller.LevelLength);
    }

    protected override void Update()
    {
        if (gameIsEnd) return;
        var z = PlayerController.Instance.transform.position.Z;
        var end = dataInstaller.GenerationRange
            + (int)((z + dataInstaller.SpawnForwardZOffset) / dataInstaller.LevelLength * maxThingIndex);
        if (currentThingZIndex >= end) return;
        for (var i = currentThingZIndex; i < end; i++) SpawnObstacle(i);
        currentThingZIndex = end;
        if (z > dataInstaller.LevelLength)
        {
            EventManager.EndGame(new EndGameStatus(0, true));
            gameIsEnd = true;
        }
    }

    private void SpawnObstacle(int i)
    {
        var r = dataInstaller.RoadsXOffset;
        var h = dataInstaller.HeightsYOffset;
        for (var a = 0; a + 1 < dataInstaller.MaxHeightsCount; a++)
        {
            var lane = Random.value < 0.33f ? -1 : Random.value < 0.33f ? 1 : 0;
            var gate = Instantiate(gatePrefab);
            var position = new Vector3(r * lane, h * (a + 1), dataInstaller.GatesZOffset * (i + 1));
            gate.transform.position = position;
            var form = Random.value < 0.33f ? BalloonsForm.MIDDLE : Random.value < 0.33f ? BalloonsForm.TOP : BalloonsForm.BOTTOM;
            gate.GetComponent<GateGenerator>()!.GenerateGate(gateInstallers[a], form);
            if (gatesToNextBallon <= 0 && a + 1 < dataInstaller.MaxHeightsCount - 1)
            {
                var pickup = Instantiate(balloonPrefab);
                pickup.transform.position = position + new Vector3(0f, 0f, PickupZOffset);
            }
        }
        if (gatesToNextBallon <= 0) gatesToNextBallon = Random.Range(1, 4);
        gatesToNextBallon--;
    }
}
