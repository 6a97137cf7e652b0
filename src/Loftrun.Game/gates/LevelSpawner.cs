/// <summary>
/// Builds the gate course while the player runs: rows of gates, one on every height level but the
/// ground, with balloon pickups past them every few rows (the tier's), created a fixed distance ahead of
/// the player, up to the finish at the course length and none beyond it; passing the finish ends the run
/// in that frame.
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

    /// <summary>Rows from one row of pickups to the next are drawn from this up to, not including, <see cref="pickupRowsMax"/>.</summary>
    public int pickupRowsMin = 1;
    public int pickupRowsMax = 4;

    /// <summary>The mix of lanes and of outlines (see the tiers file).</summary>
    public float sideLaneChance = 0.33f;
    public float otherShapeChance = 0.33f;

    // One handler for every spawner, so adding it again does not add a new one each scene.
    private static readonly Action<EndGameStatus> ReloadFirstScene = _ => SceneManager.LoadScene(0);

    // The gates and pickups of the whole course, made with the scene so that a row coming into
    // reach makes nothing; they wait switched off under an object of their own.
    private readonly Stack<GameObject> _spareGates = new();
    private readonly Stack<GameObject> _sparePickups = new();
    private GameObject? _spares;

    /// <summary>The rows of a course: those that stand before the finish (a row on the finish line counts), none past it.</summary>
    public static int MostRows(DataInstaller data)
    {
        if (data.LevelLength <= 0f || data.GatesZOffset <= 0f) return 0;
        return Math.Max(0, (int)(data.LevelLength / data.GatesZOffset));
    }

    /// <summary>Makes a gate for every level of every row a run can reach, and a pickup for every level that can hold one.</summary>
    public void MakeSpares(DataInstaller data)
    {
        var rows = MostRows(data);
        var levels = Math.Max(0, data.MaxHeightsCount - 1);
        var pickupLevels = Math.Max(0, data.MaxHeightsCount - 2);
        _spares ??= new GameObject("Course spares");
        _spares.SetActive(false);
        var most = 2;
        foreach (var kind in gateInstallers)
            most = Math.Max(most, Math.Max(kind.BottomForm.Count, Math.Max(kind.MiddleForm.Count, kind.TopForm.Count)));
        _spareGates.EnsureCapacity(rows * levels);
        _sparePickups.EnsureCapacity(rows * pickupLevels);
        _spares.transform.ReserveChildren(rows * (levels + pickupLevels));
        for (var i = 0; i < rows * levels; i++)
        {
            var gate = Instantiate(gatePrefab, _spares.transform);
            gate.GetComponent<GateGenerator>()!.MakeRoom(most);
            _spareGates.Push(gate);
        }
        for (var i = 0; i < rows * pickupLevels; i++) _sparePickups.Push(Instantiate(balloonPrefab, _spares.transform));
    }

    /// <summary>A spare as <c>Instantiate</c> of the template gives it: on its own, active, placed as the template.</summary>
    private static GameObject Take(Stack<GameObject> spares, GameObject template)
    {
        if (spares.Count == 0) return Instantiate(template);
        var spare = spares.Pop();
        spare.transform.SetParent(null, worldPositionStays: false);
        return spare;
    }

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
        // Row maxThingIndex is the last before the finish: nothing stands past the line.
        end = Math.Min(end, maxThingIndex + 1);
        if (currentThingZIndex >= end) return;
        for (var i = currentThingZIndex; i < end; i++) SpawnObstacle(i);
        currentThingZIndex = end;
    }

    // After every Update, so the player's move of this frame and what it met on the way are in: the run
    // ends in the frame that crosses the finish, whether or not a row is due, with the balloons held there.
    protected override void LateUpdate()
    {
        if (gameIsEnd) return;
        if (PlayerController.Instance.transform.position.Z <= dataInstaller.LevelLength) return;
        EventManager.EndGame(new EndGameStatus(0, true));
        gameIsEnd = true;
    }

    private void SpawnObstacle(int i)
    {
        var r = dataInstaller.RoadsXOffset;
        var h = dataInstaller.HeightsYOffset;
        for (var a = 0; a + 1 < dataInstaller.MaxHeightsCount; a++)
        {
            var lane = Random.value < sideLaneChance ? -1 : Random.value < sideLaneChance ? 1 : 0;
            var gate = Take(_spareGates, gatePrefab);
            var position = new Vector3(r * lane, h * (a + 1), dataInstaller.GatesZOffset * (i + 1));
            gate.transform.position = position;
            var form = Random.value < otherShapeChance ? BalloonsForm.MIDDLE : Random.value < otherShapeChance ? BalloonsForm.TOP : BalloonsForm.BOTTOM;
            gate.GetComponent<GateGenerator>()!.GenerateGate(gateInstallers[a], form);
            // A pickup that would stand past the finish is left out: the run is over before it.
            if (gatesToNextBallon <= 0 && a + 1 < dataInstaller.MaxHeightsCount - 1 && position.Z + PickupZOffset <= dataInstaller.LevelLength)
            {
                var pickup = Take(_sparePickups, balloonPrefab);
                pickup.transform.position = position + new Vector3(0f, 0f, PickupZOffset);
            }
        }
        if (gatesToNextBallon <= 0) gatesToNextBallon = Random.Range(pickupRowsMin, pickupRowsMax);
        gatesToNextBallon--;
    }
}
