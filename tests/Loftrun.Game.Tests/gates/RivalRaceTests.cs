/*
 * Tests RivalRace on a bare host, without the gate-course scene. A race takes its settings during
 * boot, builds its records when EventManager.StartGame is raised, and then changes scores through
 * SetPlayerScore and RivalsMeetRow until EndGame freezes them. EventManager and RaceResults hold
 * static state, so tests reset the events before and after, and the one that ends a race clears
 * its results as well.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>The race supplier: one list with the player as the one main player, seeded rows, the standings events.</summary>
public class RivalRaceTests
{
    /// <summary>
    /// Skills 1 and 0 make the outcome of a row certain, so Sure and Never can be checked exactly;
    /// the other two depend on the seeded draws.
    /// </summary>
    private static readonly List<RivalData> Rivals =
    [
        new("Sure", Color.red, 1f),
        new("Never", Color.blue, 0f),
        new("Half", Color.green, 0.5f),
        new("Mostly", Color.yellow, 0.8f),
    ];

    /// <summary>Runs a race of <paramref name="rows"/> rows (the player passing every other one) and returns the scores by name.</summary>
    private static (List<string> log, Dictionary<string, int> scores) Race(int seed, int rows)
    {
        EventManager.Reset();
        using var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
        RivalRace race = null!;
        host.Boot(() =>
        {
            race = new GameObject("Race").AddComponent<RivalRace>();
            race.playerName = "You";
            race.rivals = Rivals;
        });
        var log = new List<string>();
        List<PlayerUI>? handed = null;
        // Only the reference to the list is kept. Later updates read their scores through it, so
        // the log would show stale numbers if the race swapped its records for new ones.
        EventManager.OnInitPlayersBar += list => { handed = list; log.Add("init"); };
        EventManager.OnUpdatePlayersBar += () => log.Add("update " + string.Join(",", handed!.Select(p => p.score)));
        host.RunFrame();
        EventManager.StartGame();
        // Raised twice on purpose: the second start must not hand over a list again.
        EventManager.StartGame();
        for (var i = 0; i < rows; i++)
        {
            // The player scores on rows 0, 2, 4 and so on, before the rivals meet that row. Twenty
            // rows therefore give the player 10 points.
            if (i % 2 == 0) race.SetPlayerScore(race.mainPlayer!.score + 1);
            race.RivalsMeetRow();
        }
        Assert.Same(race.players, handed);
        EventManager.Reset();
        return (log, race.players.ToDictionary(p => p.name, p => p.score));
    }

    [Fact]
    public void The_run_start_hands_over_one_list_once_and_every_row_updates_the_same_records()
    {
        var (log, scores) = Race(seed: 7, rows: 20);
        Assert.Equal("init", log[0]);
        Assert.Single(log, "init");
        // One notice per row for the rivals and one per gate the player passed.
        Assert.Equal(1 + 20 + 10, log.Count);
        Assert.Equal(10, scores["You"]);
        Assert.Equal(20, scores["Sure"]);
        Assert.Equal(0, scores["Never"]);
        // The averages over 20 rows are 10 for Half and 16 for Mostly; the wide ranges keep the
        // check independent of the exact draws.
        Assert.InRange(scores["Half"], 3, 17);
        Assert.InRange(scores["Mostly"], 10, 20);
    }

    [Fact]
    public void The_same_seed_repeats_the_race_and_another_seed_need_not()
    {
        var a = Race(seed: 7, rows: 30);
        var b = Race(seed: 7, rows: 30);
        // Each log line holds all scores at that moment, so equal logs mean the same outcome row
        // by row and not just equal totals.
        Assert.Equal(a.log, b.log);
        // Seeds 8 to 12 are tried and one differing log is enough, since any single seed could
        // happen to give the same race.
        var others = Enumerable.Range(8, 5).Select(s => Race(s, 30).log).ToList();
        Assert.Contains(others, o => !o.SequenceEqual(a.log));
    }

    [Fact]
    public void The_list_has_the_player_as_its_only_main_player_and_rows_before_the_start_count_nothing()
    {
        EventManager.Reset();
        using var host = new HeadlessHost();
        RivalRace race = null!;
        host.Boot(() =>
        {
            race = new GameObject("Race").AddComponent<RivalRace>();
            race.playerName = "You";
            race.playerColor = Color.gray;
            race.rivals = Rivals;
        });
        // With no start raised, there are no records to score, and both calls must pass without
        // adding any.
        race.RivalsMeetRow();
        race.SetPlayerScore(3);
        Assert.Empty(race.players);
        EventManager.StartGame();
        Assert.Equal(["You", "Sure", "Never", "Half", "Mostly"], race.players.Select(p => p.name));
        Assert.Single(race.players, p => p.mainPlayer);
        Assert.True(race.players[0].mainPlayer);
        Assert.Equal(Color.gray, race.players[0].color);
        Assert.Equal(Color.blue, race.players[2].color);
        Assert.All(race.players, p => Assert.Equal(0, p.score));

        // Ranked as the table ranks: the player ties with Never at 0 and steps past it, not past Half.
        race.players[3].score = 0;
        race.players[1].score = 2;
        // The scores in list order are 0, 2, 0, 0, 0. Sure moves to the front, and the four left
        // on 0 come out in list order.
        Assert.Equal(["Sure", "You", "Never", "Half", "Mostly"], race.Ranked().Select(p => p.name));
        EventManager.Reset();
    }

    [Fact]
    public void Rivals_meet_each_row_as_the_player_goes_past_it_up_to_the_finish_and_not_after_the_end()
    {
        EventManager.Reset();
        using var host = new HeadlessHost();
        RivalRace race = null!;
        Transform player = null!;
        host.Boot(() =>
        {
            player = new GameObject("Player").transform;
            race = new GameObject("Race").AddComponent<RivalRace>();
            race.rivals = Rivals;
            race.player = player;
            race.rowSpacing = 25f;
            race.courseLength = 110f;
        });
        EventManager.StartGame();
        var seen = new List<int>();
        // 25.5 is only half a unit past the first row and counts nothing, while 26 is exactly one
        // past and does. The jump from 40 to 76.5 crosses the rows at 50 and 75 in a single frame,
        // taking the count from 1 to 3.
        foreach (var z in new[] { 10f, 25.5f, 26f, 40f, 76.5f, 200f })
        {
            player.position = new Vector3(0f, 0f, z);
            host.RunFrame();
            seen.Add(race.rowsMet);
        }
        // Rows at 25, 50, 75 and 100 count once the player is a unit past them; 125 is past the finish.
        Assert.Equal([0, 0, 1, 1, 3, 4], seen);
        Assert.Equal(4, race.players[1].score);
        Assert.Equal(0, race.players[2].score);

        // Four is the most anyone can have after four rows. Sure and Never then hold the first two
        // places whatever Half and Mostly drew, because ties keep list order.
        race.players[2].score = 4;
        EventManager.EndGame(new EndGameStatus(0, false));
        Assert.True(race.finished);
        race.RivalsMeetRow();
        race.SetPlayerScore(9);
        Assert.Equal(4, race.rowsMet);
        Assert.Equal(0, race.mainPlayer!.score);

        // The final standings wait for the next scene's results screen, ranked as the table ranks them.
        var final = RaceResults.TakePending()!;
        Assert.Equal(["Sure", "Never"], final.Take(2).Select(p => p.name));
        Assert.Equal(final.Select(p => p.score).OrderDescending(), final.Select(p => p.score));
        Assert.Single(final, p => p.mainPlayer);
        // Pending results can be taken once, so the second call gives null, while Last goes on
        // returning the same list.
        Assert.Null(RaceResults.TakePending());
        Assert.Same(final, RaceResults.Last);
        RaceResults.Clear();
        EventManager.Reset();
    }
}
