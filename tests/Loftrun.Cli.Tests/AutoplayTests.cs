/*
 * Lets the automatic player run the real program without a window and checks the JSON report it
 * prints. Each run gets a new data folder, so levels, tiers and coins start from nothing unless a
 * test stores them first or passes a level. The first class covers the level course, the second
 * the gate course with its tiers and stored bests, and the third the standings of gate races. The
 * gate tests also repeat a run with the same seed and expect the same result.
 */
namespace Loftrun.Cli.Tests;

public class AutoplayTests
{
    /// <summary>
    /// Bounded by frames and not by plays, so the checks are lower limits on progress and ask for
    /// no win.
    /// </summary>
    [Fact]
    public void Autoplay_plays_level_one_and_the_report_shows_a_runner_that_moved_and_used_its_balloons()
    {
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--frames", "3600", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var run = r.Report.GetProperty("run");
        Assert.True(run.GetProperty("final_z").GetDouble() > 150, "the runner moved through the course");
        Assert.True(run.GetProperty("balloons_collected").GetInt32() >= 5);
        Assert.True(run.GetProperty("balloons_activated").GetInt32() >= 1);
        Assert.True(run.GetProperty("coins_collected").GetInt32() >= 1);
        Assert.Equal("level_start", r.Report.GetProperty("events")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void Autoplay_wins_the_first_three_levels_in_order()
    {
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "3", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var report = r.Report;
        var plays = report.GetProperty("plays").EnumerateArray().ToList();
        Assert.Equal(new[] { 1, 2, 3 }, plays.Select(p => p.GetProperty("level").GetInt32()));
        Assert.Equal(3, report.GetProperty("plays_finished").GetInt32());
        Assert.All(plays, p => Assert.Equal("win", p.GetProperty("outcome").GetString()));

        var events = report.GetProperty("events").EnumerateArray().ToList();
        // The starts are counted twice, in the event list and in event_counts, so the two parts of
        // the report must agree.
        Assert.Equal(3, events.Count(e => e.GetProperty("name").GetString() == "level_start"));
        Assert.Equal(3, report.GetProperty("event_counts").GetProperty("level_start").GetInt32());
        Assert.Equal(3, report.GetProperty("event_counts").GetProperty("level_finish").GetInt32());
        var finishes = events.Where(e => e.GetProperty("name").GetString() == "level_finish").ToList();
        Assert.Equal(3, finishes.Count);
        Assert.All(finishes, e => Assert.Equal("win", e.GetProperty("parameters").GetProperty("result").GetString()));

        var ints = report.GetProperty("prefs").GetProperty("ints");
        // CurrentLevel counts from 0 and still names the level played last: 2 stands for level 3.
        // LevelCount has gone up once for each of the three plays.
        Assert.Equal(2, ints.GetProperty("CurrentLevel").GetInt32());
        Assert.Equal(3, ints.GetProperty("LevelCount").GetInt32());
        // A picked coin is worth 10 on top of the play's reward: a reward of 50 with 4 coins
        // picked would add 90.
        var expectedCoins = plays.Sum(p => p.GetProperty("reward").GetInt32() + 10 * p.GetProperty("coins_picked").GetInt32());
        Assert.Equal(expectedCoins, ints.GetProperty("Coins").GetInt32());
        // No run reward reaches the improvement wallet: it holds what the designers' override gives at each start.
        Assert.Equal(40, ints.GetProperty("CoinsCount").GetInt32());
    }

    [Fact]
    public void The_last_level_number_advanced_stays_the_last_and_every_play_is_a_drawn_level()
    {
        using var dir = new TempDir();
        // The highest int: adding one after a win would wrap to a negative number, so the stored
        // level has to stay where it is.
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "3", "--level", int.MaxValue.ToString(), "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var ints = r.Report.GetProperty("prefs").GetProperty("ints");
        Assert.Equal(int.MaxValue, ints.GetProperty("CurrentLevel").GetInt32());
        Assert.Equal(3, r.Report.GetProperty("plays").GetArrayLength());
        // Event parameters are compared as text here, hence "true" as a string.
        Assert.All(r.Report.GetProperty("events").EnumerateArray(), e => Assert.Equal("true", e.GetProperty("parameters").GetProperty("level_random").GetString()));
    }

    [Fact]
    public void A_stored_negative_level_is_repaired_with_one_line_and_the_first_level_is_played()
    {
        using var dir = new TempDir();
        // Only CurrentLevel is bad. LevelCount is valid and has to survive the repair.
        File.WriteAllText(dir.File("prefs.json"), """{"ints": {"CurrentLevel": -5, "LevelCount": 3}}""");
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        // Exactly one line of the error output may name both the setting and its bad value; a
        // repeated warning fails too.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("CurrentLevel") && l.Contains("-5"));
        var play = Assert.Single(r.Report.GetProperty("plays").EnumerateArray());
        Assert.Equal(1, play.GetProperty("level").GetInt32());
        Assert.Equal("win", play.GetProperty("outcome").GetString());
        var ints = r.Report.GetProperty("prefs").GetProperty("ints");
        // Level 1 is stored as 0, and the kept LevelCount of 3 rises by one for the play.
        Assert.Equal(0, ints.GetProperty("CurrentLevel").GetInt32());
        Assert.Equal(4, ints.GetProperty("LevelCount").GetInt32());
    }
}

public class GateAutoplayTests
{
    [Fact]
    public void Autoplay_finishes_three_gate_runs_and_the_same_seed_gives_the_same_report()
    {
        // Filled by the first call of Report only and read after its folder is gone.
        string? stats = null;
        // A new folder for each call keeps the second run from starting at the tier and bests the
        // first one stored. The raw output is returned so that the two runs can be compared as a
        // whole.
        string Report(out System.Text.Json.JsonElement report)
        {
            using var dir = new TempDir();
            var r = LoftrunProcess.Run("--headless", "--course", "gates", "--autoplay", "--plays", "3", "--seed", "7", "--data-dir", dir.Path, "--report", "-");
            Assert.Equal(0, r.ExitCode);
            report = r.Report;
            // Runs on the same data folder, so it has to happen before the folder is disposed at
            // the end of this call.
            stats ??= LoftrunProcess.Run("--stats", "--data-dir", dir.Path).Stdout;
            return r.Stdout;
        }
        var first = Report(out var report);
        var plays = report.GetProperty("plays").EnumerateArray().ToList();
        Assert.Equal(3, plays.Count);
        foreach (var p in plays)
        {
            Assert.Equal("gates", p.GetProperty("course").GetString());
            Assert.Contains(p.GetProperty("outcome").GetString(), new[] { "win", "lose" });
            Assert.InRange(p.GetProperty("balloons").GetInt32(), 0, 3);
            Assert.True(p.GetProperty("gates_passed").GetInt32() >= 0 && p.GetProperty("gates_failed").GetInt32() >= 0);
        }
        // The automatic player gets through a whole course at least once, with balloons to show for it.
        Assert.Contains(plays, p => p.GetProperty("outcome").GetString() == "win" && p.GetProperty("balloons").GetInt32() > 0 && p.GetProperty("gates_passed").GetInt32() > 5);
        var ints = report.GetProperty("prefs").GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("Course").GetInt32());
        // The overall best is the highest count of gates passed in one play, whether that play was
        // won or lost.
        Assert.Equal(plays.Max(p => p.GetProperty("gates_passed").GetInt32()), ints.GetProperty("GateBestGates").GetInt32());

        // Each run is played at the tier the one before left: a win moves on, a loss stays; the best is kept per tier too.
        var tiers = plays.Select(p => p.GetProperty("tier").GetInt32()).ToList();
        Assert.Equal(1, tiers[0]);
        // For the outcomes win, lose, win the tiers played are 1, 2, 2.
        for (var i = 1; i < plays.Count; i++)
            Assert.Equal(plays[i - 1].GetProperty("outcome").GetString() == "win" ? tiers[i - 1] + 1 : tiers[i - 1], tiers[i]);
        // GateTier holds the last tier won, not the next to play: a win at tier 3 stores 3, a loss
        // at tier 3 stores 2, and a player who has won nothing is at 0.
        var last = plays[^1].GetProperty("outcome").GetString() == "win" ? tiers[^1] : tiers[^1] - 1;
        Assert.Equal(last, ints.GetProperty("GateTier").GetInt32());
        // A lost tier is played again, so several plays can share one: 4 and then 9 gates at tier
        // 2 must leave 9 under that tier's key.
        foreach (var tier in tiers.Distinct())
            Assert.Equal(plays.Where(p => p.GetProperty("tier").GetInt32() == tier).Max(p => p.GetProperty("gates_passed").GetInt32()),
                ints.GetProperty($"GateBestGates.{tier}").GetInt32());
        // The designers' report has a gate row per tier played, numbered as the tiers.
        var gateRows = stats!.Split('\n').SkipWhile(l => !l.StartsWith("Gate course", StringComparison.Ordinal)).Skip(2).TakeWhile(l => l.Trim().Length > 0)
            .Select(l => l.Trim().Split(' ')[0]).Where(c => c != "all").ToList();
        // The rows come from below the "Gate course" line and the one after it, up to a blank
        // line, without the "all" row. Distinct keeps the order of first play, which is ascending
        // because tiers never fall within a run.
        Assert.Equal(tiers.Distinct().Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)), gateRows);

        // Compares the entire printed report, so any value that varies between runs of one seed
        // fails here.
        Assert.Equal(first, Report(out _));
    }
}

public class RaceReportTests
{
    [Fact]
    public void Each_gate_play_lists_its_final_standings_and_the_same_seed_repeats_them()
    {
        // Checks the table of each play, then returns its raw JSON, so that later comparisons
        // cover names, scores and order together.
        List<string> Standings()
        {
            using var dir = new TempDir();
            var r = LoftrunProcess.Run("--headless", "--course", "gates", "--autoplay", "--plays", "2", "--seed", "7", "--data-dir", dir.Path, "--report", "-");
            Assert.Equal(0, r.ExitCode);
            var plays = r.Report.GetProperty("plays").EnumerateArray().ToList();
            Assert.Equal(2, plays.Count);
            foreach (var p in plays)
            {
                var rows = p.GetProperty("standings").EnumerateArray().ToList();
                Assert.Equal(5, rows.Count);
                // Ranks run from 1 to 5 without gaps or shared places, even if two rows have the
                // same score.
                Assert.Equal([1, 2, 3, 4, 5], rows.Select(s => s.GetProperty("rank").GetInt32()));
                var scores = rows.Select(s => s.GetProperty("score").GetInt32()).ToList();
                // Equal scores may stand next to each other; a higher one below a lower one fails.
                Assert.Equal(scores.OrderDescending(), scores);
                var main = Assert.Single(rows, s => s.GetProperty("main").GetBoolean());
                Assert.Equal("You", main.GetProperty("name").GetString());
                // The player's score is the gates it passed.
                Assert.Equal(p.GetProperty("gates_passed").GetInt32(), main.GetProperty("score").GetInt32());
                // Sorted by name first, because the finishing order differs from race to race;
                // only who takes part is fixed.
                Assert.Equal(["Bram", "Kira", "Mila", "Otto", "You"], rows.Select(s => s.GetProperty("name").GetString()!).Order());
            }
            return plays.Select(p => p.GetProperty("standings").GetRawText()).ToList();
        }

        var first = Standings();
        // Two races, two draws of the rivals' rows.
        Assert.NotEqual(first[0], first[1]);
        // The repeat runs in a new folder, so the seed alone has to bring back both races.
        Assert.Equal(first, Standings());
    }
}
