/*
 * Starts the game headless on a full copy of the shipped assets in which one spot of level 1 is
 * broken, and expects it to refuse with a single error line. Each case gives the text to find, its
 * replacement and the message due; AssetsWith makes the copy and applies the edit. The run gets an
 * empty data folder, so a stored prefs.json would show that the start went too far.
 */
namespace Loftrun.Cli.Tests;

public class LevelFileTests
{
    /// <summary>A copy of the shipped assets with level 1 rewritten by <paramref name="edit"/>.</summary>
    private static TempDir AssetsWith(Func<string, string> edit)
    {
        var dir = new TempDir();
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir.Path, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var level = Path.Combine(dir.Path, "levels", "01-first-flight.json");
        File.WriteAllText(level, edit(File.ReadAllText(level)));
        return dir;
    }

    [Theory]
    [InlineData("\"type\": \"block\"", "\"type\": \"trampoline\"", "'trampoline' is not a known piece")]
    [InlineData("{ \"type\": \"block\", \"z\": 45,", "{ \"type\": \"block\",", "field 'pieces[5].z': is missing")]
    [InlineData("\"finishesCount\": 10", "\"finishesCount\": 99", "field 'pieces[24].finishesCount': 99 is out of range")]
    [InlineData("\"angle\": 15", "\"angle\": 80", "field 'pieces[12].angle': 80 is out of range")]
    [InlineData("\"color\": \"red\"", "\"color\": \"ultraviolet\"", "'ultraviolet' is neither a colour")]
    [InlineData("\"angle\": -15 }", "\"angle\": -15, \"base\": 2 }", "field 'pieces[15].base': the hill starts at height 2 but the ground before it is at 3.215")]
    [InlineData("\"finishesCount\": 10", "\"finishesCount\": 0", "field 'pieces[24].finishesCount': a staircase of 0 steps has no step and no chest to land on, so the level could never be won")]
    public void A_broken_level_stops_the_start_with_one_error_naming_the_file_and_field(string find, string replace, string message)
    {
        using var assets = AssetsWith(text =>
        {
            // Without this check a missing text would give index -1, and the slicing below would
            // throw an error that says nothing about the case.
            Assert.Contains(find, text);
            // Only the first match is replaced, unlike string.Replace. Several pieces can share
            // the same text, and messages such as the one for pieces[12] name a single index.
            var i = text.IndexOf(find, StringComparison.Ordinal);
            return text[..i] + replace + text[(i + find.Length)..];
        });
        using var data = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--frames", "10", "--assets", assets.Path, "--data-dir", data.Path);
        Assert.NotEqual(0, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line is allowed, so a stack trace or a follow-up error fails the test.
        var line = Assert.Single(lines);
        Assert.Contains("levels/01-first-flight.json", line);
        Assert.Contains(message, line);
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")), "nothing is half-loaded or stored");
    }
}
