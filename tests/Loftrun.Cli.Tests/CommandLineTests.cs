/*
 * Runs the loftrun program through LoftrunProcess and judges it from outside, by its exit code,
 * stdout, stderr and the JSON report that "--report -" prints. Two theories skip the process and
 * call CommandLine.Build, Parse and ToLaunchOptions directly to see how arguments become launch
 * options. A command line that does not parse is expected to end with status 2, and one that
 * parses but cannot be carried out with status 1. Tests that need a data folder make their own
 * TempDir, so stored progress never passes from one test to another.
 */
using System.Text.Json;

namespace Loftrun.Cli.Tests;

public class CommandLineTests
{
    [Fact]
    public void Help_and_version_answer_and_exit_zero()
    {
        var help = LoftrunProcess.Run("--help");
        Assert.Equal(0, help.ExitCode);
        // The names are written out here and not taken from CommandLine.Options, so renaming or
        // dropping one of these options fails the test.
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--seed", "--level", "--assets", "--report", "--autoplay", "--plays" })
            Assert.Contains(option, help.Stdout);
        var version = LoftrunProcess.Run("--version");
        Assert.Equal(0, version.ExitCode);
        // The pattern is open at the end, so anything may follow the three numbers.
        Assert.Matches(@"^Loftrun \d+\.\d+\.\d+", version.Stdout);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames=ten", "--frames needs a whole number")]
    [InlineData("--level=0", "--level must be between 1")]
    [InlineData("--frames=99999999999", "--frames is too large: it must be at most 2147483647")]
    [InlineData("--seed=-99999999999", "--seed is too small")]
    [InlineData("--width=9000", "--width must be between 100 and 8192, not 9000")]
    [InlineData("--frmes", "unknown option '--frmes' (did you mean '--frames'?)")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--screenshot-frame=3", "--screenshot-frame needs --screenshot")]
    [InlineData("--force", "--force needs --chart")]
    [InlineData("--msaa=sometimes", "--msaa must be on, off or auto, not 'sometimes'")]
    [InlineData("@no-such-file.rsp", "response file not found")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string arg, string message)
    {
        var r = LoftrunProcess.Run(arg);
        Assert.Equal(2, r.ExitCode);
        // Splitting with RemoveEmptyEntries drops the empty piece after the final newline, so
        // Single counts real lines: a second message or a stack trace would fail it.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.EndsWith("(try 'loftrun --help' for the options)", line);
    }

    [Theory]
    [InlineData(new string[0], Loftrun.Engine.Multisampling.Auto)]
    [InlineData(new[] { "--msaa", "off" }, Loftrun.Engine.Multisampling.Off)]
    [InlineData(new[] { "--msaa=ON" }, Loftrun.Engine.Multisampling.On)]
    [InlineData(new[] { "--msaa", "off", "--msaa", "auto" }, Loftrun.Engine.Multisampling.Auto)]
    public void Msaa_takes_on_off_or_auto_and_the_last_one_counts(string[] args, Loftrun.Engine.Multisampling expected)
    {
        // The handler that returns 0 is only there to satisfy Build. Parse does not invoke it, so
        // no game starts.
        var root = CommandLine.Build("test", _ => 0);
        // No argument gives Auto, and "ON" shows that letter case does not matter. With off and
        // then auto the result is Auto, so the earlier value must be fully replaced, not merged or
        // refused.
        Assert.Equal(expected, CommandLine.ToLaunchOptions(root.Parse(args)).Multisampling);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--unpaced" }, true)]
    [InlineData(new[] { "--unpaced", "--width", "800", "--unpaced" }, true)]
    public void Unpaced_is_off_unless_asked_for(string[] args, bool expected)
    {
        var root = CommandLine.Build("test", _ => 0);
        var result = root.Parse(args);
        // Checked before the options are built, because a repeated --unpaced must be accepted and
        // not merely end up true beside a parse error.
        Assert.Empty(result.Errors);
        Assert.Equal(expected, CommandLine.ToLaunchOptions(result).Unpaced);
    }

    [Fact]
    public void The_help_lists_every_option_with_its_value()
    {
        var help = LoftrunProcess.Run("--help").Stdout;
        // Walking CommandLine.Options means a newly added option is checked against the help
        // without an edit here.
        foreach (var option in CommandLine.Options)
        {
            // An option with a HelpName must appear as its name followed by the value in angle
            // brackets. One without a HelpName, such as a plain switch, is looked for by name
            // alone.
            var usage = option.Option.HelpName is { } value ? $"{option.Option.Name} <{value}>" : option.Option.Name;
            Assert.Contains(usage, help);
            Assert.Contains(option.Option.Description!, help);
        }
    }

    [Fact]
    public void A_bad_value_gives_one_line_with_the_hint()
    {
        var r = LoftrunProcess.Run("--frames=ten");
        Assert.Equal(2, r.ExitCode);
        // Compares the whole of stderr, where the theory above looks only for a part. TrimEnd
        // removes the last line end, so one message splits into exactly one element.
        Assert.Equal(["loftrun: --frames needs a whole number, not 'ten' (try 'loftrun --help' for the options)"],
            r.Stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Options_come_from_a_response_file_and_a_later_option_wins()
    {
        using var dir = new TempDir();
        // Mixes one option per line with several on a line, and quotes the path so that a space in
        // the temporary folder's name would not split it.
        File.WriteAllText(dir.File("run.rsp"), $"--headless\n--frames 50 --report -\n--data-dir \"{dir.Path}\"\n");
        // The file asks for 50 frames and the argument after it for 20, so the report must say 20.
        // The report itself is asked for only in the file, so reading it also proves that the file
        // was used.
        var r = LoftrunProcess.Run("@" + dir.File("run.rsp"), "--frames", "20");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(20, r.Report.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Completions_are_offered_for_a_partial_option()
    {
        // [suggest] is a System.CommandLine directive: the program answers with completions for
        // the text that follows and does not start the game.
        var r = LoftrunProcess.Run("[suggest]", "--scr");
        Assert.Equal(0, r.ExitCode);
        // The list is compared in order and in full, so another option starting with --scr has to
        // be added here. TrimEntries removes a carriage return where lines end with one.
        Assert.Equal(["--screenshot", "--screenshot-frame"], r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Two_runs_on_one_data_folder_count_two_level_starts()
    {
        using var dir = new TempDir();
        var first = LoftrunProcess.Run("--headless", "--frames", "120", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, first.ExitCode);
        var report = first.Report;
        Assert.Equal(120, report.GetProperty("frames").GetInt32());
        // 120 frames make 2.0 seconds of game time, which is 1/60 second a frame, compared to
        // three decimals.
        Assert.Equal(2.0, report.GetProperty("game_time").GetDouble(), 3);
        Assert.Equal(1, report.GetProperty("prefs").GetProperty("ints").GetProperty("LevelCount").GetInt32());
        Assert.Equal(JsonValueKind.Array, report.GetProperty("events").ValueKind);

        // Uses the same folder on purpose: the second run must load the stored LevelCount of 1 and
        // raise it to 2. A store that was not saved or not read would give 1 again.
        var second = LoftrunProcess.Run("--headless", "--frames", "120", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(2, second.Report.GetProperty("prefs").GetProperty("ints").GetProperty("LevelCount").GetInt32());
    }

    [Fact]
    public void A_garbage_store_is_kept_aside_and_the_run_still_succeeds()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{ this is not json");
        var r = LoftrunProcess.Run("--headless", "--frames", "30", "--data-dir", dir.Path, "--report", "-");
        Assert.Equal(0, r.ExitCode);
        // The broken text must survive unchanged under the new name, so that the player's data can
        // still be looked at.
        Assert.Equal("{ this is not json", File.ReadAllText(dir.File("prefs.json.bad-1")));
        // A count of 1 shows that the run went on from an empty store.
        Assert.Equal(1, r.Report.GetProperty("prefs").GetProperty("ints").GetProperty("LevelCount").GetInt32());
        Assert.Contains("prefs.json", r.Stderr);
    }

    [Fact]
    public void Level_option_stores_the_level_before_the_scene_starts()
    {
        using var dir = new TempDir();
        var r = LoftrunProcess.Run("--headless", "--frames", "10", "--level", "3", "--data-dir", dir.Path, "--report", "-");
        // The option counts levels from 1 and the stored value from 0, so --level 3 is kept as 2.
        Assert.Equal(2, r.Report.GetProperty("prefs").GetProperty("ints").GetProperty("CurrentLevel").GetInt32());
    }

    [SkippableTheory]
    [InlineData("data folder under a file")]
    [InlineData("immutable data folder")]
    [InlineData("report under a file")]
    [InlineData("report is a folder")]
    public void A_place_that_cannot_be_written_is_refused_in_one_line_before_the_run(string place)
    {
        using var dir = new TempDir();
        // An ordinary file used as a parent folder: nothing can be created beneath it, whatever
        // the user's rights.
        var file = dir.File("a-file");
        File.WriteAllText(file, "");
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Each case gives the data folder, the report target and the path the message must name.
        // The last arm serves "report is a folder", where the report points at the data folder
        // itself.
        var (dataDir, report, named) = place switch
        {
            "data folder under a file" => (Path.Combine(file, "data"), "-", Path.Combine(file, "data")),
            "immutable data folder" => (data, "-", data),
            "report under a file" => (data, Path.Combine(file, "report.json"), Path.Combine(file, "report.json")),
            _ => (data, data, data),
        };
        // Permission bits do not stop root; an immutable folder stops everyone, where the file system has the flag.
        if (place == "immutable data folder") Skip.IfNot(Immutable.Set(data, true), "chattr +i is not available here");
        try
        {
            // A run that never ends by itself: only a refusal at the start lets it finish in time.
            var r = LoftrunProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "100000000", "--data-dir", dataDir, "--report", report);
            // Status 1 and not 2, because the arguments are well formed and only the place they
            // name is unusable.
            Assert.Equal(1, r.ExitCode);
            var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("loftrun: cannot ", line);
            Assert.Contains(named, line);
            Assert.Empty(r.Stdout);
        }
        finally
        {
            // The flag has to come off even when an assertion fails, since an immutable folder
            // cannot be deleted when the TempDir is disposed at the end of the method.
            if (place == "immutable data folder") Immutable.Set(data, false);
        }
        // In the two report cases this folder is writable, so finding it empty shows that the
        // refused run left no lock, log or store behind.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_refused()
    {
        using var dir = new TempDir();
        // The frame count is far more than the test needs, so this instance still holds the folder
        // when the second one starts.
        using var first = LoftrunProcess.Start("--headless", "--frames", "100000000", "--data-dir", dir.Path);
        try
        {
            // Wait until the first one holds the folder's lock; an idle game writes nothing else to wait for.
            Assert.True(LoftrunProcess.WaitForLock(first, dir.File("loftrun.lock"), TimeSpan.FromSeconds(60)), "the first instance never took the lock");
            var second = LoftrunProcess.Run("--headless", "--frames", "10", "--data-dir", dir.Path);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains($"loftrun: Another Loftrun is already running with the data folder {Path.GetFullPath(dir.Path)}.", second.Stderr);
        }
        finally
        {
            // The process must be gone before the TempDir is disposed, or it could still hold or
            // write files in the folder being deleted. Kill only asks for the end, so WaitForExit
            // follows it.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
