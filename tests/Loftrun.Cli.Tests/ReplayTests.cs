/*
 * Runs the game headless as a separate process to record runs, then feeds the replay files back
 * through --replay. The first test compares the reports of both passes; the others check refusals,
 * by exit code and error text, and that recording happens only on request. Tests that record use a
 * temporary data folder, where the game puts its files under "replays". The helpers at the end
 * make spoilt copies of one good recording, leaving the original bytes untouched for the next
 * case.
 */
namespace Loftrun.Cli.Tests;

public class ReplayTests
{
    /// <summary>
    /// Tests append their own options after these. A later --plays has to override the 3 here,
    /// since the refusal test adds "--plays 1" and then expects a single file.
    /// </summary>
    private static readonly string[] Recorded = ["--headless", "--autoplay", "--plays", "3", "--seed", "5", "--record"];

    [Theory]
    [InlineData("balloons", "0.0166667")]
    [InlineData("gates", "0.0166667")]
    [InlineData("balloons", "0.0333333")]
    [InlineData("gates", "0.0069444")]
    public void Each_recorded_run_replayed_gives_the_play_the_report_listed(string course, string dt)
    {
        using var dir = new TempDir();
        var original = LoftrunProcess.Run([.. Recorded, "--course", course, "--dt", dt, "--data-dir", dir.Path, "--report", "-"]);
        Assert.Equal(0, original.ExitCode);
        // The order matters: the replays are compared with the report's plays by position, so the
        // file names must sort ordinally in the order the runs were played.
        var runs = Directory.GetFiles(Path.Combine(dir.Path, "replays"), "run-*.replay").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(3, runs.Count);
        var best = course == "gates" ? "best-gates-1.replay" : "best-balloons-01.replay";
        Assert.True(File.Exists(Path.Combine(dir.Path, "replays", best)), $"{best} was not kept");

        var replayed = new List<string>();
        foreach (var run in runs)
        {
            var r = LoftrunProcess.Run("--headless", "--replay", run, "--report", "-");
            Assert.True(r.ExitCode == 0, r.Stderr);
            var plays = r.Report.GetProperty("plays");
            Assert.Equal(1, plays.GetArrayLength());
            replayed.Add(plays[0].GetRawText());
        }
        // Compares the raw JSON text of each play, so a number that differs in its last printed
        // digit, or a property in another place, fails the test.
        Assert.Equal(original.Report.GetProperty("plays").EnumerateArray().Select(p => p.GetRawText()), replayed);
    }

    [Fact]
    public void A_file_that_cannot_be_replayed_is_refused_in_one_line_naming_it()
    {
        using var dir = new TempDir();
        Assert.Equal(0, LoftrunProcess.Run([.. Recorded, "--plays", "1", "--data-dir", dir.Path]).ExitCode);
        var good = Directory.GetFiles(Path.Combine(dir.Path, "replays"), "run-*.replay").Single();
        var bytes = File.ReadAllBytes(good);

        // Each case pairs a spoilt file with the part of the message that must name its fault. The
        // reason is only searched for within the line, so the text may go on after it, as it does
        // after the data version.
        var cases = new List<(string Name, byte[] Content, string Why)>
        {
            ("text.replay", "hello"u8.ToArray(), "not a replay file"),
            ("empty.replay", [], "not a replay file"),
            ("cut.replay", bytes[..(bytes.Length / 2)], "damaged"),
            ("flipped.replay", Flip(bytes, bytes.Length / 2), "damaged (its checksum does not match)"),
            ("future.replay", WithFormat(bytes, 9), "replay format 9; this game reads format 1"),
            ("other-data.replay", WithDataVersion(bytes, "0123456789abcdef"), "it was recorded with other data files (data version 0123456789abcdef"),
        };
        foreach (var (name, content, why) in cases)
        {
            var path = Path.Combine(dir.Path, name);
            File.WriteAllBytes(path, content);
            var r = LoftrunProcess.Run("--headless", "--replay", path);
            Assert.Equal(1, r.ExitCode);
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith($"loftrun: cannot replay {path}: ", line);
            Assert.Contains(why, line);
        }

        var folder = LoftrunProcess.Run("--headless", "--replay", dir.Path);
        Assert.Equal(1, folder.ExitCode);
        Assert.Contains("it is a folder", folder.Stderr);
    }

    /// <summary>
    /// No x.replay is created here, so the expected message has to come from the clash of options
    /// and not from failing to read the file. Only the option's name, other[0], is looked for, not
    /// its value.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--seed", "3")]
    [InlineData("--dt", "0.1")]
    [InlineData("--level", "2")]
    public void Options_that_would_change_the_run_are_refused_with_replay(params string[] other)
    {
        var r = LoftrunProcess.Run(["--headless", "--replay", "x.replay", .. other]);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains($"--replay plays the run as it was recorded; leave out {other[0]}", r.Stderr);
    }

    [Fact]
    public void Runs_are_recorded_only_when_asked_headless()
    {
        using var dir = new TempDir();
        Assert.Equal(0, LoftrunProcess.Run("--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path).ExitCode);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "replays")));
    }

    /// <summary>
    /// XOR with a value other than zero changes the byte whatever it held, so the copy is sure to
    /// differ from the recording.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5a;
        return copy;
    }

    /// <summary>
    /// Overwrites the two bytes at offset 8, where the format number sits, and leaves the rest
    /// alone. The test expects the reader to name the format and not to call the file damaged.
    /// </summary>
    private static byte[] WithFormat(byte[] bytes, ushort version)
    {
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(8, 2), version);
        return copy;
    }

    /// <summary>The same run, its header saying another data version, written as a whole new file.</summary>
    private static byte[] WithDataVersion(byte[] bytes, string version)
    {
        // Goes through ReplayFile and ToBytes, not a patch of the bytes, so that the reader gets
        // as far as the data version and does not stop at a checksum that fails to match.
        var file = ReplayFile.Read(bytes);
        var changed = new ReplayFile
        {
            GameVersion = file.GameVersion, DataVersion = version, Course = file.Course, Level = file.Level, RecordedAt = file.RecordedAt,
            Automatic = file.Automatic, Ended = file.Ended, Frames = file.Frames, Seconds = file.Seconds, Result = file.Result,
            Start = file.Start, Tape = file.Tape, Ghost = file.Ghost,
        };
        return changed.ToBytes();
    }
}
