namespace Loftrun.Game.Tests.gates;

/// <summary>The gate course's tiers: which one is played, how a run moves it on, and the best kept per tier.</summary>
public class GateTierTests : IDisposable
{
    private readonly GateFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Three tiers told apart by their speed; none sets the length, so the short course of each test stays short.
    private static readonly List<GateTier> ThreeTiers =
    [
        new() { MoveSpeed = 9f },
        new() { MoveSpeed = 12f, PickupRowsMin = 2, PickupRowsMax = 3, RivalSkill = 0.5f, SideLaneChance = 0.5f, OtherShapeChance = 0.6f },
        new() { MoveSpeed = 15f },
    ];

    private static GateCourseData Gates(List<GateTier> tiers)
    {
        var g = TestGame.Assets.Gates;
        return new GateCourseData { GateInstallers = g.GateInstallers, BalloonsForms = g.BalloonsForms, Look = g.Look, Tiers = tiers };
    }

    private void BootAt(int storedTier, bool spawn = false)
    {
        // The fixture's boot clears the statics, the store keeps the tier.
        Prefs.SetInt(GateTiers.TierKey, storedTier);
        _f.Boot(d => d.LevelLength = 60f, spawn: spawn, gates: Gates(ThreeTiers));
    }

    private static string Title => MainUI.GetPanel<GateStartMenu>()!.transform.Find("Title")!.GetComponent<Text>()!.text;

    private IReadOnlyList<AnalyticsEvent> EventsOnDisk(string name) =>
        AnalyticsLog.Read(Path.Combine(_f.Host.DataDirectory, AnalyticsClient.FileName)).Where(e => e.Name == name).ToList();

    /// <summary>Runs to the finish above every gate with <paramref name="balloons"/> balloons; the next scene opens on the results.</summary>
    private GateResultsMenu Win(int balloons)
    {
        _f.GiveBalloons(balloons);
        _f.Player.transform.position = new Vector3(0f, 100f, 0f);
        _f.StartRun();
        var loads = SceneManager.loadCount;
        _f.RunUntil(() => SceneManager.loadCount > loads, 15f, "the end of the course");
        _f.Host.RunFrame();
        TestGame.AssertNoErrors(_f.Host);
        return Assert.IsType<GateResultsMenu>(MainUI.Instance.currentPanel);
    }

    /// <summary>Falls at a gate the single balloon does not fit; the next scene opens on the results.</summary>
    private GateResultsMenu Lose()
    {
        _f.GiveBalloons(1);
        _f.PlaceGate(GateFixture.Kind(3), BalloonsForm.TOP, 0, level: 2, z: 6f);
        _f.StartRun();
        var loads = SceneManager.loadCount;
        _f.RunUntil(() => SceneManager.loadCount > loads, 5f, "the end of the lost run");
        _f.Host.RunFrame();
        TestGame.AssertNoErrors(_f.Host);
        return Assert.IsType<GateResultsMenu>(MainUI.Instance.currentPanel);
    }

    [Theory]
    // stored tier, won, the tier stored after the run
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 2)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    public void A_win_moves_on_a_tier_the_last_stays_and_a_loss_keeps_it(int stored, bool win, int after)
    {
        BootAt(stored, spawn: win);
        Assert.Equal(ThreeTiers[stored].MoveSpeed, GameManager.Instance.dataInstaller.MoveSpeed);
        var results = win ? Win(2) : Lose();
        Assert.Equal(win, results.Shown!.Win);
        Assert.Equal(stored, results.Shown.Tier);
        Assert.Equal(after, Prefs.GetInt(GateTiers.TierKey));
        // The scene the run's end opened is already the next tier's.
        Assert.Equal(ThreeTiers[after].MoveSpeed, GameManager.Instance.dataInstaller.MoveSpeed);
        Assert.Equal($"GATE RUN {after + 1}", Title);
        // The designers' report counts each tier as a level of the gate course.
        Assert.True(_f.Host.RunUntil(() => EventsOnDisk("gate_finish").Count == 1, 120));
        Assert.Equal(stored + 1, Convert.ToInt32(EventsOnDisk("gate_finish")[0]["level_number"]));
        Assert.Equal(stored + 1, Convert.ToInt32(EventsOnDisk("gate_start")[0]["level_number"]));
    }

    [Fact]
    public void The_first_tier_keeps_the_base_mix_of_lanes_and_outlines()
    {
        BootAt(0);
        Assert.Equal((0.33f, 0.33f), (_f.Spawner.sideLaneChance, _f.Spawner.otherShapeChance));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 2)]
    public void A_stored_tier_out_of_range_plays_the_nearest_there_is(int stored, int played)
    {
        BootAt(stored);
        Assert.Equal($"GATE RUN {played + 1}", Title);
        Assert.Equal(ThreeTiers[played].MoveSpeed, GameManager.Instance.dataInstaller.MoveSpeed);
    }

    [Fact]
    public void A_tier_sets_the_pickup_spacing_and_the_rivals_skill_and_leaves_the_rest_as_the_base()
    {
        BootAt(1);
        Assert.Equal((2, 3), (_f.Spawner.pickupRowsMin, _f.Spawner.pickupRowsMax));
        Assert.Equal((0.5f, 0.6f), (_f.Spawner.sideLaneChance, _f.Spawner.otherShapeChance));
        var race = RivalRace.Instance!;
        Assert.Equal(TestGame.Assets.Rivals.Rivals.Select(r => r.Skill * 0.5f), race.rivals.Select(r => r.Skill));
        Assert.Equal(60f, _f.Spawner.dataInstaller.LevelLength);
        Assert.Equal(TestGame.Assets.Data.GatesZOffset, _f.Spawner.dataInstaller.GatesZOffset);

        // Skills multiplied past certainty stay certain.
        var sure = GateTiers.Apply(TestGame.Assets.Rivals, new GateTier { RivalSkill = 10f });
        Assert.All(sure.Rivals, r => Assert.Equal(1f, r.Skill));
    }

    [Fact]
    public void The_best_is_kept_per_tier_beside_the_overall_best_and_the_results_show_the_tiers()
    {
        BootAt(0, spawn: true);
        var first = Win(2);
        Assert.Equal("NEW BEST!", first.titleText.text);
        Assert.Equal("BEST  2 BALLOONS • 0 GATES", first.bestText.text);

        // Tier 2 now: fewer balloons than tier 1's best is still this tier's first best.
        TestGame.Click(_f.Host, GameObject.Find("ContinueButton")!.transform);
        LevelSpawner.Instance.gameIsEnd = false;
        var second = Win(1);
        Assert.Equal(1, second.Shown!.Tier);
        Assert.Equal("NEW BEST!", second.titleText.text);
        Assert.Equal("BEST  1 BALLOONS • 0 GATES", second.bestText.text);

        Assert.Equal(2, Prefs.GetInt(GateResults.BestBalloonsKey));
        Assert.Equal(2, Prefs.GetInt("GateBestBalloons.1"));
        Assert.Equal(1, Prefs.GetInt("GateBestBalloons.2"));
        Assert.Equal(0, Prefs.GetInt("GateBestBalloons.3"));
        Assert.Equal((2, 1), (GateResults.BestBalloonsAt(0), GateResults.BestBalloonsAt(1)));
    }
}
