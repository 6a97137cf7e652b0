namespace Loftrun.Game.Tests.gates;

/// <summary>The course spawner: which rows it creates when, what stands in them, and the end of the course.</summary>
public class SpawnerTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static List<GateGenerator> Gates => Object.FindObjectsOfType<GateGenerator>().ToList();
    private static List<BalloonTrigger> Pickups => Object.FindObjectsOfType<BalloonTrigger>().ToList();

    /// <summary>
    /// Row index i stands at z = (i + 1) * GatesZOffset, so with these values rows 0 to 3 stand at
    /// 10, 20, 30 and 40.
    /// </summary>
    private void BootSmall(int heights = 3) => _f.Boot(d =>
    {
        d.LevelLength = 100f;
        d.GatesZOffset = 10f;
        d.SpawnForwardZOffset = 30f;
        d.GenerationRange = 2;
        d.MaxHeightsCount = heights;
    }, spawn: true);

    [Fact]
    public void The_first_frame_creates_the_rows_up_to_the_look_ahead_with_a_gate_on_every_level_but_the_ground()
    {
        BootSmall();
        Assert.Equal(9, _f.Spawner.maxThingIndex);
        Assert.Equal(4, _f.Spawner.currentThingZIndex);
        var gates = Gates;
        Assert.Equal(new[] { 10f, 20f, 30f, 40f }, gates.Select(g => g.transform.position.Z).Distinct().OrderBy(z => z));
        // Comparing the whole sorted list also proves there is one gate a level: a second gate at
        // H or 2H would make the list longer.
        foreach (var row in gates.GroupBy(g => g.transform.position.Z))
            Assert.Equal(new[] { _f.H, 2 * _f.H }, row.Select(g => g.transform.position.Y).OrderBy(y => y));
        Assert.All(gates, g => Assert.Contains(g.transform.position.X, new[] { -_f.R, 0f, _f.R }));
        Assert.All(gates, g => Assert.NotEmpty(g.currentForms));
        // Pickups stand 10 past level-1 gates only, on their lane; the first row has them.
        var pickups = Pickups;
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.Contains(gates, g => g.transform.position.Y == _f.H && g.transform.position + new Vector3(0f, 0f, 10f) == p.transform.position));
        Assert.Contains(pickups, p => p.transform.position.Z == 20f);
        // The finish stands at the course length, on the centre line.
        var finish = GameObject.Find("GateFinish(Clone)") ?? Object.FindObjectsOfType<Transform>().First(t => t.name.StartsWith("GateFinish")).gameObject;
        Assert.Equal(new Vector3(0f, 0f, 100f), finish.transform.position);
    }

    [Fact]
    public void With_two_height_levels_a_row_has_one_gate_and_no_pickups()
    {
        BootSmall(heights: 2);
        // Four rows with a single level above the ground give 4 * 1 gates.
        Assert.Equal(4, Gates.Count);
        Assert.Empty(Pickups);
    }

    [Fact]
    public void A_player_standing_still_gets_its_rows_once_and_the_course_never_ends()
    {
        BootSmall();
        var count = Gates.Count;
        // A row created again during these frames would show as a higher count.
        _f.Host.RunSeconds(3f);
        Assert.Equal(count, Gates.Count);
        Assert.False(_f.Spawner.gameIsEnd);
    }

    [Fact]
    public void Rows_follow_the_player_and_each_is_created_once_with_pickups_every_one_to_three_rows()
    {
        _f.Boot(spawn: true);
        var spawner = _f.Spawner;
        var rowsSeen = new List<int>();
        List<float> gateRows = [], pickupRows = [];
        var ends = new List<EndGameStatus>();
        // What stood on the course when it ended (the scene is replaced at the end of that frame).
        EventManager.OnEndGame += status =>
        {
            ends.Add(status);
            gateRows = Gates.Select(g => g.transform.position.Z).ToList();
            pickupRows = Pickups.Select(p => p.transform.position.Z).ToList();
        };
        var loads = SceneManager.loadCount;
        // High above the course, so nothing on it is met.
        _f.Player.transform.position = new Vector3(0f, 100f, 0f);
        while (!spawner.gameIsEnd && _f.Host.Frame < 60 * 80)
        {
            _f.Player.transform.position += new Vector3(0f, 0f, 0.5f);
            _f.Host.RunFrame();
            if (!spawner.gameIsEnd) rowsSeen.Add(spawner.currentThingZIndex);
        }
        Assert.True(spawner.gameIsEnd);
        Assert.Equal(rowsSeen.OrderBy(r => r), rowsSeen);
        Assert.Equal(new EndGameStatus(0, true), Assert.Single(ends));
        // The end reloads the first scene: a new course, whose spawner starts again.
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.NotSame(spawner, LevelSpawner.Instance);
        Assert.Equal(gateRows.Count, gateRows.Distinct().Count() * (_f.Data.MaxHeightsCount - 1));
        // Every row before the finish, and none past it.
        Assert.Equal(Enumerable.Range(1, LevelSpawner.MostRows(_f.Data)).Select(i => i * _f.Data.GatesZOffset), gateRows.Distinct().OrderBy(z => z));
        Assert.True(gateRows.Max() <= _f.Data.LevelLength && pickupRows.Max() <= _f.Data.LevelLength);
        var withPickups = pickupRows.Select(z => (int)MathF.Round((z - 10f) / _f.Data.GatesZOffset) - 1).Distinct().OrderBy(i => i).ToList();
        Assert.Equal(0, withPickups[0]);
        Assert.All(withPickups.Zip(withPickups.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 1, 3));
    }

    [Fact]
    public void Passing_the_course_length_ends_the_run_in_that_frame_also_when_no_row_is_due()
    {
        _f.Boot(spawn: true);
        var spawner = _f.Spawner;
        var length = _f.Data.LevelLength;
        var ends = new List<EndGameStatus>();
        EventManager.OnEndGame += ends.Add;
        _f.Player.transform.position = new Vector3(0f, 100f, length - 1f);
        _f.Host.RunFrame();
        var rows = spawner.currentThingZIndex;
        Assert.False(spawner.gameIsEnd);
        _f.Player.transform.position = new Vector3(0f, 100f, length + 0.01f);
        _f.Host.RunFrame();
        Assert.Equal(rows, spawner.currentThingZIndex);
        Assert.True(spawner.gameIsEnd);
        Assert.Equal(new EndGameStatus(0, true), Assert.Single(ends));
    }

    [Fact]
    public void On_a_short_course_no_row_is_made_past_the_finish_however_far_ahead_the_spawner_looks()
    {
        // Rows 25 apart on a 60 m course: two rows stand before the line, and the look-ahead reaches far past it.
        _f.Boot(d =>
        {
            d.LevelLength = 60f;
            d.GatesZOffset = 25f;
        }, spawn: true);
        Assert.Equal(2, LevelSpawner.MostRows(_f.Data));
        Assert.Equal(new[] { 25f, 50f }, Gates.Select(g => g.transform.position.Z).Distinct().OrderBy(z => z));
        // Pickups past the row at 50 would stand at 60: on the line, which still counts as before it.
        Assert.All(Pickups, p => Assert.True(p.transform.position.Z <= 60f));
    }

    [Fact]
    public void The_same_seed_builds_the_same_course()
    {
        string Course()
        {
            // Seeded before the boot, because the boot already builds rows. Without this the
            // second course would go on from wherever the random sequence had got to.
            Random.InitState(7);
            _f.Boot(spawn: true);
            return string.Join(";", Gates.Select(g => $"{g.transform.position}:{g.info}")) + "|" + string.Join(";", Pickups.Select(p => p.transform.position));
        }
        var first = Course();
        Assert.Equal(first, Course());
    }
}
