/*
 * Runs the program's generate command as a separate process and judges it by exit code, output and
 * the files it leaves. One test generates twice with one seed into two folders, compares the
 * results byte for byte, then gives the levels to the check command inside a copied asset folder.
 * The others cover a band that keeps no level and bands that are refused outright. Each run that
 * writes levels gets a temporary folder of its own.
 */
namespace Loftrun.Cli.Tests;

public class GenerateTests
{
    [Fact]
    public void The_same_seed_writes_the_same_levels_and_they_pass_the_check()
    {
        using var first = new TempDir();
        using var second = new TempDir();
        string[] generate = ["generate", "--count", "2", "--seed", "3", "--difficulty", "0-100", "--plays", "20"];
        var a = LoftrunProcess.Run([.. generate, "--out", first.Path]);
        Assert.True(a.ExitCode == 0, a.Stderr);
        var b = LoftrunProcess.Run([.. generate, "--out", second.Path]);
        Assert.Equal(0, b.ExitCode);
        // GetFiles promises no order, so both name lists are sorted ordinally before they are
        // compared position by position.
        var files = Directory.GetFiles(first.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, files.Count);
        Assert.Equal(files, Directory.GetFiles(second.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(first.Path, f!)), File.ReadAllBytes(Path.Combine(second.Path, f!)));
        Assert.Contains("| kept |", a.Stdout);
        // The two runs write to different folders, so either path appearing in the output is
        // turned into OUT before the texts are compared.
        Assert.Equal(a.Stdout.Replace(first.Path, "OUT"), b.Stdout.Replace(second.Path, "OUT"));

        // In the assets' levels folder, in place of the designed ones, the check finds nothing wrong with them.
        using var assets = LevelCheckTests.FirstLevelOnly("levels/01-first-flight.json", text => text);
        // The helper leaves a single file under levels; with that gone the generated files are the
        // only levels there, which the count of 2 in the final message depends on.
        File.Delete(Path.Combine(assets.Path, "levels", "01-first-flight.json"));
        foreach (var f in files) File.Copy(Path.Combine(first.Path, f!), Path.Combine(assets.Path, "levels", f!));
        var check = LoftrunProcess.Run("check", "--plays", "5", "--assets", assets.Path);
        Assert.True(check.ExitCode == 0, check.Stdout + check.Stderr);
        Assert.Contains("All data files and 2 levels are fine.", check.Stdout);
    }

    [Fact]
    public void A_level_outside_the_band_is_thrown_away_and_too_few_kept_is_an_error()
    {
        using var dir = new TempDir();
        // No level the random player wins less often than never: every try falls outside 100-100 or is kept rightly.
        var r = LoftrunProcess.Run("generate", "--count", "1", "--seed", "5", "--difficulty", "100-100", "--plays", "10", "--out", dir.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("thrown away: difficulty", r.Stdout);
        Assert.DoesNotContain("| kept |", r.Stdout);
        Assert.Empty(Directory.GetFiles(dir.Path));
        // Single also fails when a second non-empty line, such as a stack trace, follows the
        // error.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("loftrun: only 0 of 1 levels came out in the band 100-100", line);
    }

    [Theory]
    [InlineData("80-20")]
    [InlineData("ten")]
    [InlineData("0-101")]
    public void A_band_that_makes_no_sense_is_refused(string band)
    {
        var r = LoftrunProcess.Run("generate", "--difficulty", band);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--difficulty", r.Stderr);
    }
}
