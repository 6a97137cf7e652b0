/*
 * Checks the level of the day, both as the daily command writes it and as the game plays it with
 * --course daily. The first test makes levels for fixed dates in two folders, compares them byte
 * for byte and then puts them through the check command. The second plays two days in a row on one
 * data folder and reads events and stored values from the report. Dates are passed in with --date,
 * so the results do not depend on the day the tests run.
 */
namespace Loftrun.Cli.Tests;

public class DailyTests
{
    [Fact]
    public void A_day_gives_the_same_proven_level_on_every_run_and_days_differ()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        // The last date is day 366 of a leap year, the highest day number a year can have.
        string[] dates = ["2027-01-01", "2027-02-14", "2028-12-31"];
        foreach (var date in dates)
        {
            var first = LoftrunProcess.Run("daily", "--date", date, "--out", a.Path);
            Assert.True(first.ExitCode == 0, first.Stderr);
            Assert.Contains($"The daily level of {date} is candidate", first.Stdout);
            // A second process with another output folder: equal bytes then show that the file
            // depends on the date and not on the run or the place.
            Assert.Equal(0, LoftrunProcess.Run("daily", "--date", date, "--out", b.Path).ExitCode);
            Assert.Equal(File.ReadAllBytes(Path.Combine(a.Path, $"daily-{date}.json")), File.ReadAllBytes(Path.Combine(b.Path, $"daily-{date}.json")));
        }
        var levels = dates.Select(d => File.ReadAllText(Path.Combine(a.Path, $"daily-{d}.json"))).ToList();
        Assert.Equal(3, levels.Distinct().Count());

        // Each passes the check's rules as a level of the game.
        using var assets = LevelCheckTests.FirstLevelOnly("levels/01-first-flight.json", text => text);
        File.Delete(Path.Combine(assets.Path, "levels", "01-first-flight.json"));
        foreach (var date in dates) File.Copy(Path.Combine(a.Path, $"daily-{date}.json"), Path.Combine(assets.Path, "levels", $"daily-{date}.json"));
        var check = LoftrunProcess.Run("check", "--plays", "5", "--assets", assets.Path);
        Assert.True(check.ExitCode == 0, check.Stdout + check.Stderr);
    }

    [Fact]
    public void A_daily_run_has_its_own_events_best_and_streak_and_leaves_the_course_progress_alone()
    {
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--course", "daily", "--date", "2027-01-02", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var report = r.Report;
        var play = Assert.Single(report.GetProperty("plays").EnumerateArray());
        Assert.Equal("daily", play.GetProperty("course").GetString());
        Assert.Equal("2027-01-02", play.GetProperty("date").GetString());
        Assert.Equal("win", play.GetProperty("outcome").GetString());
        var counts = report.GetProperty("event_counts");
        Assert.Equal(1, counts.GetProperty("daily_start").GetInt32());
        Assert.Equal(1, counts.GetProperty("daily_finish").GetInt32());
        // A daily run must not count as a course level, so level_start has to be missing
        // altogether and not just zero. CurrentLevel and LevelCount below follow the same rule.
        Assert.False(counts.TryGetProperty("level_start", out _));
        var ints = report.GetProperty("prefs").GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("Daily.Streak").GetInt32());
        // The best is stored under a key that holds the date. With a single play, it must equal
        // that play's reward.
        Assert.Equal(play.GetProperty("reward").GetInt32(), ints.GetProperty("Daily.Best.2027-01-02").GetInt32());
        Assert.False(ints.TryGetProperty("CurrentLevel", out _));
        Assert.False(ints.TryGetProperty("LevelCount", out _));
        Assert.Equal("2027-01-02", report.GetProperty("prefs").GetProperty("strings").GetProperty("Daily.LastDate").GetString());
        // The day was proven once and kept; the next day's run builds on the streak.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "daily"), "daily-2027-01-02.json", SearchOption.AllDirectories));
        // The same data folder and the very next date are both needed: the stored last date is
        // 2027-01-02, so the streak goes from 1 to 2.
        var next = LoftrunProcess.Run("--headless", "--autoplay", "--course", "daily", "--date", "2027-01-03", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(2, next.Report.GetProperty("prefs").GetProperty("ints").GetProperty("Daily.Streak").GetInt32());
    }

    [Fact]
    public void A_date_without_the_daily_course_is_refused()
    {
        var r = LoftrunProcess.Run("--headless", "--date", "2027-01-02", "--frames", "1");
        // Each option is valid alone and only the combination is refused, which gives status 1 and
        // not the 2 of a line that does not parse.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--date needs --course daily", r.Stderr);
    }
}
