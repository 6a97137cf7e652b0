/*
 * Runs the program's check command on altered copies of the shipped assets and reads its exit
 * code, tables and errors. FirstLevelOnly makes each copy with a single level and passes one
 * chosen file through an edit, so a test can break one thing and see how it is reported. The cases
 * cover a clean set, a gate tier or level the automatic player loses, data files that are refused,
 * and a scratch folder left by a killed run. That last test finds the folder through /proc, so it
 * needs Linux.
 */
namespace Loftrun.Cli.Tests;

public class LevelCheckTests
{
    /// <summary>A copy of the shipped assets holding only level 1, rewritten by <paramref name="edit"/>.</summary>
    private static TempDir FirstLevelOnly(Func<string, string> edit) => FirstLevelOnly("levels/01-first-flight.json", edit);

    /// <summary>A copy of the shipped assets holding only level 1, its file <paramref name="relative"/> rewritten by <paramref name="edit"/>.</summary>
    internal static TempDir FirstLevelOnly(string relative, Func<string, string> edit)
    {
        var dir = new TempDir();
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(source, file);
            // Skips each file under levels except the first level; everything else is copied with
            // its folder structure.
            if (name.StartsWith("levels", StringComparison.Ordinal) && !name.EndsWith("01-first-flight.json", StringComparison.Ordinal)) continue;
            var target = Path.Combine(dir.Path, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var edited = Path.Combine(dir.Path, relative);
        // The path must name a file that was copied: any other level was skipped above, and
        // reading it would throw. The caller disposes the folder returned.
        File.WriteAllText(edited, edit(File.ReadAllText(edited)));
        return dir;
    }

    [Fact]
    public void Check_prints_the_level_table_and_succeeds_when_every_level_is_won()
    {
        using var assets = FirstLevelOnly(text => text);
        var r = LoftrunProcess.Run("--check", "--plays", "3", "--assets", assets.Path);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("| # | Level | Length (s) | Pieces | Hazards | Steps | Staircase height | Automatic player at 30 / 60 / 144 fps | Random player wins (of 3) |", r.Stdout);
        // Pieces, hazards, steps and staircase height are matched exactly, so a change to level 1
        // has to be repeated here. Length and landing place are left open, and one digit is enough
        // for the wins because only 3 plays are run.
        Assert.Matches(@"\| 1 \| First Flight \| \d+ \| 51 \| 1 \| 10 \| 34\.3 \| (chest|step \d+) / (chest|step \d+) / (chest|step \d+) \| \d \(\d+ %\) \|", r.Stdout);
        // Every gate tier after the level table, each won at every frame rate; tier 1 is the base course.
        Assert.Contains("| Gate tier | Length | Row spacing | Speed | Rows between pickups | Rivals' skill | Lane / outline mix | Automatic player at 30 / 60 / 144 fps | Random gate player wins (of 3) |", r.Stdout);
        Assert.True(r.Stdout.IndexOf("| Gate tier |", StringComparison.Ordinal) > r.Stdout.IndexOf("| 1 | First Flight |", StringComparison.Ordinal));
        // Tier rows are told from level rows by shape: a level has its name in the second column,
        // where this pattern wants a number.
        var tierRows = r.Stdout.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\| \d+ \| [\d.]+ \| [\d.]+ \| [\d.]+ \| \d+–\d+ \| ×")).ToList();
        Assert.Equal(5, tierRows.Count);
        Assert.StartsWith("| 1 | 540 | 25 | 9 | 1–3 | ×1 | ", tierRows[0]);
        // TrimEnd drops a carriage return left by splitting at the line feed, which would keep the
        // pattern's end from matching.
        Assert.All(tierRows, row => Assert.Matches(@"\| won \(\d\) / won \(\d\) / won \(\d\) \| \d \(\d+ %\) \|$", row.TrimEnd()));
        Assert.All(Enumerable.Range(0, 5), i => Assert.StartsWith($"| {i + 1} | ", tierRows[i]));
        Assert.Contains("All data files and 1 levels are fine.", r.Stdout);
    }

    [Fact]
    public void Check_fails_on_a_gate_tier_the_automatic_player_loses()
    {
        // Rows three units apart at sixty units a second: no swipe comes in time for the second gate.
        using var assets = FirstLevelOnly("gates/tiers.json", text => text.Replace("\"tiers\": [", "\"tiers\": [\n    { \"GatesZOffset\": 3, \"MoveSpeed\": 60, \"PickupRowsMin\": 1, \"PickupRowsMax\": 2 },"));
        // The added tier stands first in the list, so the check reports it as tier 1 and the
        // shipped tiers move down by one.
        var r = LoftrunProcess.Run("--check", "--plays", "1", "--assets", assets.Path);
        Assert.Equal(1, r.ExitCode);
        // The row count's maximum is exclusive: a minimum of 1 and a maximum of 2 print as 1–1.
        // Length and rival skill were not given in the added tier and show 540 and ×1.
        Assert.Contains("| 1 | 540 | 3 | 60 | 1–1 | ×1 | 0.33 / 0.33 | lost / lost / lost |", r.Stdout);
        Assert.Contains("loftrun: gates/tiers.json: the automatic player loses gate tier 1 at 30 frames per second", r.Stderr);
        // The lost tier counts once for each of the three frame rates, so the level and the
        // remaining tiers must add no problem of their own.
        Assert.Contains("3 problems found.", r.Stdout);
    }

    [Theory]
    // A wall of spikes across the course that no hop clears.
    [InlineData("{ \"type\": \"finishLine\"", "{ \"type\": \"hazard\", \"z\": 200, \"length\": 30, \"height\": 60, \"style\": \"spikes\" },\n    { \"type\": \"finishLine\"", "levels/01-first-flight.json: the automatic player loses the level at 30 frames per second")]
    [InlineData("\"finishesCount\": 10", "\"finishesCount\": 99", "levels/01-first-flight.json: field 'pieces[24].finishesCount': 99 is out of range")]
    public void Check_fails_on_a_level_the_automatic_player_loses_or_a_broken_data_file(string find, string replace, string error)
    {
        using var assets = FirstLevelOnly(text =>
        {
            // Replace returns the text unchanged when nothing matches, and the check would then
            // run on intact data. This makes an outdated case fail at its cause.
            Assert.Contains(find, text);
            return text.Replace(find, replace);
        });
        var r = LoftrunProcess.Run("--check", "--plays", "1", "--assets", assets.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(error, r.Stderr);
    }

    [Theory]
    // The game shows only sky on a canvas of no size; the check names the file and field, not a level.
    [InlineData("config/game.json", "\"referenceResolution\": [1080, 1920]", "\"referenceResolution\": [0, 0]", "loftrun: config/game.json: field 'ui.referenceResolution': x 0 is out of range")]
    // The game refuses to start on these, so the check must too.
    [InlineData("config/telemetry.json", "\"enabled\": false", "\"enabled\": \"no\"", "loftrun: config/telemetry.json: field 'enabled': expected true or false")]
    [InlineData("config/telemetry.json", "\"endpoint\": \"\"", "\"endpoint\": \"ftp://example.com\"", "loftrun: config/telemetry.json: field 'endpoint': needs an http:// or https:// address")]
    [InlineData("config/telemetry.json", "\"enabled\": false", "\"enabled\": false, \"timeout\": 5", "loftrun: config/telemetry.json: field 'timeout': is not a known field")]
    [InlineData("gates/tiers.json", "\"PickupRowsMin\": 2, \"PickupRowsMax\": 5", "\"PickupRowsMin\": 5, \"PickupRowsMax\": 5", "loftrun: gates/tiers.json: field 'tiers[2].PickupRowsMax': is 5, it must be above PickupRowsMin (5)")]
    [InlineData("gates/tiers.json", "\"RivalSkill\": 1.1", "\"RivalSkill\": -1", "loftrun: gates/tiers.json: field 'tiers[1].RivalSkill': ")]
    [InlineData("gates/tiers.json", "\"MoveSpeed\": 10,", "\"MoveSpeed\": 10, \"Speed\": 3,", "loftrun: gates/tiers.json: field 'tiers[1].Speed': is not a known field")]
    public void Check_refuses_every_data_file_the_game_refuses_naming_file_and_field(string relative, string find, string replace, string error)
    {
        using var assets = FirstLevelOnly(relative, text =>
        {
            // Guards against an outdated case, as a search text that is no longer in the file
            // would leave it unedited. Replace changes every match, so the search text should
            // occur only where the error is expected.
            Assert.Contains(find, text);
            return text.Replace(find, replace);
        });
        var r = LoftrunProcess.Run("--check", "--plays", "1", "--assets", assets.Path);
        Assert.Equal(1, r.ExitCode);
        // The expected text must open the error output, so an earlier complaint about something
        // else fails the case.
        Assert.StartsWith(error, r.Stderr);
        Assert.DoesNotContain("levels/", r.Stderr);
    }

    /// <summary>The scratch folder whose in-use mark the process <paramref name="pid"/> holds open, or null.</summary>
    private static string? HeldScratchFolder(int pid)
    {
        try
        {
            // Each entry here is a link to a file the process has open. A match needs both the
            // mark's file name and a parent folder whose name begins with the scratch prefix.
            foreach (var fd in new DirectoryInfo($"/proc/{pid}/fd").EnumerateFileSystemInfos())
                if (fd.LinkTarget is { } target && target.EndsWith("/" + LevelTrial.InUseMark, StringComparison.Ordinal)
                    && Path.GetFileName(Path.GetDirectoryName(target))!.StartsWith(LevelTrial.ScratchPrefix, StringComparison.Ordinal))
                    return Path.GetDirectoryName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A descriptor closed while we looked: look again.
        }
        return null;
    }

    [Fact]
    public void A_check_killed_mid_play_leaves_a_scratch_folder_the_next_check_removes()
    {
        using var assets = FirstLevelOnly(text => text);
        string? folder = null;
        using (var killed = LoftrunProcess.Start("--check", "--plays", "100000", "--assets", assets.Path))
        {
            // The large number of plays keeps the check busy while its folder is looked for. The
            // wait also ends if the process exits by itself, so an early failure does not take the
            // full minute; folder is then normally still null and the assertion after the block
            // reports it.
            Assert.True(SpinWait.SpinUntil(() => (folder = HeldScratchFolder(killed.Id)) != null || killed.HasExited, TimeSpan.FromMinutes(1)), "no play started");
            // A killed process runs no cleanup of its own, which is what leaves the folder behind.
            // Waiting for the exit ensures its open files are closed before the next check starts.
            killed.Kill();
            killed.WaitForExit();
        }
        Assert.NotNull(folder);
        Assert.True(Directory.Exists(folder), "the kill left nothing to sweep");

        var r = LoftrunProcess.Run("--check", "--plays", "1", "--assets", assets.Path);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.False(Directory.Exists(folder));
    }
}
