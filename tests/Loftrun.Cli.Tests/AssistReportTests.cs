/*
 * Runs the program with stored settings and checks how an assist is named in the JSON report. The
 * preferences are written before the start, one play is run, and the play's "assist" text is
 * compared with the one in its events. The level course and the gate course are both covered.
 */
namespace Loftrun.Cli.Tests;

/// <summary>A run played with an assist says so in its analytics events and in the report's plays; one without says nothing of it.</summary>
public class AssistReportTests
{
    /// <summary>
    /// A null mark means no assist is reported. Reduced motion and larger text add nothing to the
    /// mark, even beside a real assist as in the third row, and a stored speed of 55 gives no mark
    /// while 60 and 80 do.
    /// </summary>
    [Theory]
    [InlineData("""{"ints": {"Settings.GameSpeed": 60, "Settings.LiftToggle": 1}}""", "speed 60%, lift toggle")]
    [InlineData("""{"ints": {"Settings.GameSpeed": 80}}""", "speed 80%")]
    [InlineData("""{"ints": {"Settings.LiftToggle": 1, "Settings.LargerText": 1}}""", "lift toggle")]
    [InlineData("""{"ints": {"Settings.ReducedMotion": 1, "Settings.LargerText": 1}}""", null)]
    [InlineData("""{"ints": {"Settings.GameSpeed": 55}}""", null)]
    public void The_assists_that_change_the_play_mark_the_events_and_the_plays(string stored, string? mark)
    {
        using var dir = new TempDir();
        // Has to be in the data folder before the program starts, since the run takes its settings
        // from there.
        File.WriteAllText(dir.File("prefs.json"), stored);
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var play = Assert.Single(r.Report.GetProperty("plays").EnumerateArray());
        // Assisted or not, the automatic player wins the first level.
        Assert.Equal("win", play.GetProperty("outcome").GetString());
        var events = r.Report.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("name").GetString() is "level_start" or "level_finish").ToList();
        // One play gives one start and one finish; the count also keeps the All checks below from
        // passing on an empty list.
        Assert.Equal(2, events.Count);
        if (mark == null)
        {
            // The property must be absent altogether; a null or an empty text would fail.
            Assert.False(play.TryGetProperty("assist", out _));
            Assert.All(events, e => Assert.False(e.GetProperty("parameters").TryGetProperty("assist", out _)));
        }
        else
        {
            Assert.Equal(mark, play.GetProperty("assist").GetString());
            Assert.All(events, e => Assert.Equal(mark, e.GetProperty("parameters").GetProperty("assist").GetString()));
        }
    }

    [Fact]
    public void A_gate_run_with_an_assist_is_marked_too()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), """{"ints": {"Settings.GameSpeed": 70}}""");
        var r = LoftrunProcess.Run("--headless", "--course", "gates", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var play = Assert.Single(r.Report.GetProperty("plays").EnumerateArray());
        Assert.Equal("speed 70%", play.GetProperty("assist").GetString());
        // Single with a condition also proves that one play gives exactly one gate_finish among
        // the other events.
        var finish = Assert.Single(r.Report.GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString() == "gate_finish");
        Assert.Equal("speed 70%", finish.GetProperty("parameters").GetProperty("assist").GetString());
    }
}
