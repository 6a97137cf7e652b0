/*
 * Checks that a mistake in a data file of the gates course stops the program at the start with one
 * clear error. AssetsWith copies the shipped assets to a temporary folder and rewrites one file;
 * the test then starts the program on that copy with an empty data folder. It expects a failing
 * exit code, a single line naming the file and field, and no stored preferences. A second test
 * covers course names that are refused on the command line.
 */
namespace Loftrun.Cli.Tests;

public class GateFileTests
{
    /// <summary>A copy of the shipped assets with one file rewritten by <paramref name="edit"/>.</summary>
    private static TempDir AssetsWith(string relative, Func<string, string> edit)
    {
        // The caller owns the returned folder and must dispose it. The shipped assets are only
        // read, so tests running at the same time do not disturb each other.
        var dir = new TempDir();
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, because the program finds its files by
            // subfolder and its errors name them that way.
            var target = Path.Combine(dir.Path, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var path = Path.Combine(dir.Path, relative);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return dir;
    }

    /// <summary>
    /// Each row holds a text to find in a shipped file, its replacement and the expected error.
    /// Indexes count from zero, so gateInstallers[3] is the fourth entry, and reordering a shipped
    /// file changes them. Raising MaxHeightsCount to 7 asks for 6 gate levels while only 5 kinds
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("gates/gates.json", "\"Count\": 3,", "\"Count\": \"three\",", "field 'gateInstallers[3].Count': expected a whole number")]
    [InlineData("gates/gates.json", "\"MiddleForm\": [[-1, -0.72, 0], [1, -0.72, 0], [0, 0.95, 0], [-1, -0.72, 0]]", "\"MiddleForm\": []", "field 'gateInstallers[3].MiddleForm': is empty")]
    [InlineData("gates/gates.json", "\"TopForm\": [[-0.42, -0.8, 0]", "\"TopForm\": [[-0.42, -0.8]", "field 'gateInstallers[2].TopForm[0]': expected a list of 3 numbers")]
    [InlineData("gates/formations.json", "\"TopForm\": [[0, -0.7, 0], [0, 0, 0], [0, 0.7, 0]]", "\"TopForm\": [[0, -0.7, 0], [0, 0.7, 0]]", "field 'balloonsForms[2].TopForm': holds 2 points")]
    [InlineData("gates/formations.json", "\"balloonsForms\"", "\"balloonForms\"", "field 'balloonForms': is not a known field")]
    [InlineData("config/data.json", "\"MaxHeightsCount\": 5", "\"MaxHeightsCount\": 7", "field 'gateInstallers': has 5 gate kinds for 6 gate levels")]
    [InlineData("gates/look.json", "\"wall\": \"#F4F1FFD0\"", "\"wall\": \"white\"", "field 'gates.wall': 'white' is not a colour")]
    [InlineData("config/rivals.json", "\"skill\": 0.85", "\"skill\": 1.2", "field 'rivals[0].skill': 1.2 is out of range (0 to 1)")]
    [InlineData("gates/start-arch.json", "\"height\": 5.5", "\"height\": 0", "field 'height': 0 is out of range")]
    public void A_broken_gate_course_file_stops_the_start_with_one_error_naming_the_file_and_field(string file, string find, string replace, string message)
    {
        using var assets = AssetsWith(file, text =>
        {
            // If a shipped file changes so that the text is gone, this fails with a clear message;
            // otherwise IndexOf would give -1 and the slice below would throw.
            Assert.Contains(find, text);
            var i = text.IndexOf(find, StringComparison.Ordinal);
            // Only the first occurrence is replaced, which keeps the mistake in one place and the
            // index in the expected message exact.
            return text[..i] + replace + text[(i + find.Length)..];
        });
        using var data = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--course", "gates", "--frames", "10", "--assets", assets.Path, "--data-dir", data.Path);
        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A course number the gate kinds do not cover is the gate kinds' fault.
        Assert.StartsWith($"loftrun: {(file == "config/data.json" ? "gates/gates.json" : file)}: ", line);
        Assert.Contains(message, line);
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")), "nothing is half-loaded or stored");
    }

    /// <summary>
    /// The empty string is a given value, so it must be refused like any unknown name and not fall
    /// back to a default course.
    /// </summary>
    [Theory]
    [InlineData("water")]
    [InlineData("")]
    public void An_unknown_course_is_refused(string course)
    {
        var r = LoftrunProcess.Run("--headless", "--course", course, "--frames", "1");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--course", r.Stderr);
    }
}
