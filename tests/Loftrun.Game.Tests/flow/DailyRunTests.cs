/*
 * Plays daily levels by date through DailyRun's static calls and reads the streak and the bests
 * back. xUnit makes a new instance, and so a new host, for each case.
 */
namespace Loftrun.Game.Tests;

/// <summary>The daily level's streak of days played and its best of the day, in the stored progress.</summary>
public sealed class DailyRunTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { LockDataDirectory = false });

    public void Dispose()
    {
        // DailyRun is static and outlives this instance, so the daily run is ended while the host
        // still exists.
        DailyRun.End();
        _host.Dispose();
    }

    /// <summary>
    /// Without a reward Landed is not called, but the day still counts as played.
    /// </summary>
    private static void Play(string date, int? reward = null)
    {
        DailyRun.Begin(new DailyLevelOfDay(date, null!, ""));
        if (reward is { } r) DailyRun.Landed(r);
        DailyRun.Finished();
    }

    public static TheoryData<string[], int> Streaks => new()
    {
        { ["2027-01-02"], 1 },
        { ["2027-01-02", "2027-01-02"], 1 },
        { ["2027-01-01", "2027-01-02", "2027-01-03"], 3 },
        { ["2027-01-01", "2027-01-02", "2027-01-04"], 1 },
        { ["2026-12-31", "2027-01-01"], 2 },
        { ["2028-02-28", "2028-02-29", "2028-03-01"], 3 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_days_played_one_after_another(string[] days, int streak)
    {
        foreach (var day in days) Play(day);
        // A repeated day adds nothing, and a gap starts again at 1: the 2nd followed by the 4th
        // gives 1.
        Assert.Equal(streak, DailyRun.Streak);
        Assert.Equal(days[^1], Prefs.GetString(DailyRun.LastDateKey));
    }

    [Fact]
    public void The_best_of_a_day_is_its_largest_reward_and_days_keep_their_own()
    {
        Play("2027-01-02", 120);
        Play("2027-01-02", 80);
        Play("2027-01-02");
        Play("2027-01-03", 40);
        // The later 80 and the play without a reward leave 120 standing; a day never played reads
        // 0.
        Assert.Equal(120, DailyRun.Best("2027-01-02"));
        Assert.Equal(40, DailyRun.Best("2027-01-03"));
        Assert.Equal(0, DailyRun.Best("2027-01-04"));
    }
}
