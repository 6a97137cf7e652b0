/*
 * Puts an obstacle in the way of one file the program writes, runs it headless and checks the exit
 * code, the message and what was left on disk. The obstacles are a device that is always full, a
 * folder with the file's name, and a symbolic link that leads out of the data folder. Links point
 * into a second TempDir, so a write that followed one would show up there. Cases that rest on
 * Linux behaviour are skipped elsewhere.
 */
namespace Loftrun.Cli.Tests;

/// <summary>Writes the program cannot make as asked (a full disk, a link, a folder in the way): one line, the status, never a crash.</summary>
public class DataFolderWriteTests
{
    /// <summary>
    /// Keeps only the lines that mention the given text, so a test can count the messages on one
    /// subject while other output on stderr does not disturb it.
    /// </summary>
    private static string[] Lines(string text, string containing) =>
        text.Split('\n').Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void A_report_on_a_full_disk_is_one_line_and_status_1_with_the_progress_saved()
    {
        // /dev/full is a Linux device that opens normally and fails each write with "no space
        // left", so no real disk has to be filled.
        Skip.IfNot(OperatingSystem.IsLinux(), "Needs /dev/full.");
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--frames", "30", "--data-dir", dir.Path, "--report", "/dev/full");

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.Stderr, "loftrun:"));
        Assert.Contains("cannot write the report to /dev/full: no space left on device", line);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the error
        // was handled and not thrown out of the program.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.True(File.Exists(dir.File("prefs.json")));
    }

    [SkippableTheory]
    [InlineData(false, "loftrun.lock is a folder, not a file")]
    [InlineData(true, "loftrun.lock is a symbolic link")]
    public void A_lock_that_is_a_folder_or_a_link_is_refused_as_what_it_is_not_as_a_permission(bool link, string said)
    {
        // Only the link case depends on the system; the folder case runs everywhere.
        Skip.If(link && !OperatingSystem.IsLinux(), "Needs links a plain user can make.");
        using var dir = new TempDir();
        using var outside = new TempDir();
        // The link's target does not exist yet. Opening the lock through the link would create it,
        // which the last assertion rules out.
        if (link) File.CreateSymbolicLink(dir.File("loftrun.lock"), outside.File("made"));
        else Directory.CreateDirectory(dir.File("loftrun.lock"));
        var r = LoftrunProcess.Run("--headless", "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.Stderr, "loftrun:"));
        Assert.Contains(said, line);
        Assert.DoesNotContain("denied", line, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(outside.File("made")));
    }

    [SkippableFact]
    public void A_folder_named_like_the_log_is_one_line_that_says_so_and_status_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Reads the kernel's own refusal.");
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("loftrun.log"));
        var r = LoftrunProcess.Run("--headless", "--frames", "5", "--data-dir", dir.Path, "--report", "-");

        Assert.Equal(1, r.ExitCode);
        // The progress was saved and the report still came out, so the status of 1 stands for the
        // lost log alone.
        Assert.True(r.Report.GetProperty("saved").GetBoolean());
        var line = Assert.Single(Lines(r.Stderr, "loftrun.log"));
        Assert.Contains("loftrun.log is a folder, not a file", line);
    }

    [SkippableTheory]
    [InlineData("loftrun.log", 1)]
    [InlineData("analytics.jsonl", 1)]
    [InlineData("prefs.json.tmp", 0)]
    public void A_link_in_the_data_folder_is_not_written_through_and_what_it_cost_sets_the_status(string name, int status)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Needs links a plain user can make.");
        using var dir = new TempDir();
        using var outside = new TempDir();
        var target = outside.File("victim");
        // Known content in the target: a write through the link, whether it appends or truncates,
        // would change it.
        File.WriteAllText(target, "theirs\n");
        File.CreateSymbolicLink(dir.File(name), target);

        var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path, "--report", "-");

        Assert.Equal(status, r.ExitCode);
        Assert.Equal("theirs\n", File.ReadAllText(target));
        Assert.True(r.Report.GetProperty("saved").GetBoolean());
        // The status and the message go together: a lost log or analytics file gives 1 and exactly
        // one line. A link at prefs.json.tmp costs nothing, as the store is still saved, so it
        // gives 0 and no line.
        Assert.Equal(status == 0 ? 0 : 1, Lines(r.Stderr, "symbolic link").Length);
    }
}
