/*
 * Runs the program headless on data folders whose prefs.json is a directory, holds values of the
 * wrong type, or cannot be replaced. Each test prepares the folder, starts one process with the
 * report on stdout, and compares three accounts of the outcome: the exit code, the report's
 * "saved" flag and the lines on stderr, along with the files left behind.
 */
using Loftrun.Engine.Tests.Services;

namespace Loftrun.Cli.Tests;

/// <summary>Stored progress that cannot be written as it stands: what the player is told, the report and the exit status.</summary>
public class StoredProgressTests
{
    /// <summary>
    /// Returns the matching lines instead of a yes or no, so that callers can demand exactly one
    /// and catch a message that is repeated.
    /// </summary>
    private static string[] Lines(string text, string containing) =>
        text.Split('\n').Where(l => l.Contains(containing)).ToArray();

    /// <summary>
    /// The directory is renamed to prefs.json.bad-1, which frees the name for a real file; the one
    /// autoplayed level must then be found in it.
    /// </summary>
    [Fact]
    public void A_folder_named_like_the_store_is_moved_aside_once_and_progress_is_saved()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("prefs.json"));
        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");

        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Report.GetProperty("saved").GetBoolean());
        Assert.Single(Lines(r.Stderr, "prefs.json"));
        Assert.True(Directory.Exists(dir.File("prefs.json.bad-1")));
        Assert.Contains("\"LevelCount\": 1", File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>
    /// The text "yes" is no integer and is dropped, while 1e9 is a whole number in exponent form
    /// and is kept as 1000000000. The unreadable file survives word for word as prefs.json.bad-1,
    /// and the new one no longer holds the bad value.
    /// </summary>
    [Fact]
    public void A_setting_of_the_wrong_type_costs_only_itself_and_the_progress_stays()
    {
        using var dir = new TempDir();
        const string stored = """
            {"ints": {"CurrentLevel": 4, "Coins": 1234, "Settings.ShowFps": "yes", "Window.Width": 1e9},
             "floats": {"Settings.Volume": "abc"}}
            """;
        File.WriteAllText(dir.File("prefs.json"), stored);

        var r = LoftrunProcess.Run("--headless", "--frames", "30", "--data-dir", dir.Path, "--report", "-");

        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Report.GetProperty("saved").GetBoolean());
        var ints = r.Report.GetProperty("prefs").GetProperty("ints");
        Assert.Equal(4, ints.GetProperty("CurrentLevel").GetInt32());
        Assert.Equal(1234, ints.GetProperty("Coins").GetInt32());
        Assert.Equal(1_000_000_000, ints.GetProperty("Window.Width").GetInt32());
        Assert.False(ints.TryGetProperty("Settings.ShowFps", out _));
        var line = Assert.Single(Lines(r.Stderr, "prefs.json"));
        Assert.Contains("Settings.Volume", line);
        Assert.Equal(stored, File.ReadAllText(dir.File("prefs.json.bad-1")));
        Assert.DoesNotContain("abc", File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>
    /// The play makes many failing saves, yet one "Could not save" line is allowed. The run still
    /// finishes and reports its play; the failure shows in exit code 1 and saved = false.
    /// </summary>
    [ImmutableFileFact]
    public void A_store_that_cannot_be_replaced_is_reported_once_and_the_run_ends_with_1_and_saved_false()
    {
        using var dir = new TempDir();
        var prefs = dir.File("prefs.json");
        File.WriteAllText(prefs, """{"ints": {"CurrentLevel": 1}}""");
        ImmutableFile.Set(prefs, true);
        LoftrunProcess.Result r;
        try
        {
            // Coins are saved as they are paid: many saves in a play.
            r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");
        }
        finally
        {
            // Lifted even if the run throws, because the temporary directory is deleted when the
            // method ends and an immutable file would resist that.
            ImmutableFile.Set(prefs, false);
        }

        Assert.Equal(1, r.ExitCode);
        Assert.False(r.Report.GetProperty("saved").GetBoolean());
        var line = Assert.Single(Lines(r.Stderr, "Could not save"));
        Assert.Contains(prefs, line);
        Assert.Single(r.Report.GetProperty("plays").EnumerateArray());
        Assert.Equal("""{"ints": {"CurrentLevel": 1}}""", File.ReadAllText(prefs));
    }

    /// <summary>
    /// The counterpart of the failing case: without it, a flag stuck at false or a needless warning
    /// could go unnoticed.
    /// </summary>
    [Fact]
    public void A_run_that_saved_says_so()
    {
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--frames", "30", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Report.GetProperty("saved").GetBoolean());
        Assert.Empty(Lines(r.Stderr, "Could not save"));
    }
}
