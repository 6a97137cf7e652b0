/*
 * Runs a headless engine, or SafeFile alone, against a data folder whose files cannot be written
 * normally: a simulated full disk, a symbolic link or a folder in the way. The host tests use Play
 * to produce log lines, stored values and analytics events, then force the writes and inspect the
 * return values, the messages and the files left behind. Messages are looked for in the log
 * entries and in the error stream, because a failing log file cannot report its own failure. Both
 * the error stream and the full disk hook are process-wide and have to be put back.
 */
namespace Loftrun.Engine.Tests.Services;

/// <summary>Files of the data folder on a full disk or behind a link: the run goes on, says so once, writes nowhere else.</summary>
public sealed class DiskFailureTests : IDisposable
{
    private readonly TestFolder _folder = new();
    /// <summary>
    /// Holds the targets of the links, so a write that followed one would show up here.
    /// </summary>
    private readonly TestFolder _outside = new();

    public void Dispose()
    {
        // The hook is static: left set, it would make writes in later tests fail as well.
        SafeFile.FullDisk = null;
        _folder.Dispose();
        _outside.Dispose();
    }

    // A run's worth of writes: log lines, stored progress, events sent more than once.
    private static void Play(HeadlessHost host)
    {
        // Coins takes a new value on each pass (0, 1, 2), so the store has something to save, and
        // 2 is the value expected on disk afterwards. One level_start event is reported per pass,
        // three in all.
        for (var i = 0; i < 3; i++)
        {
            Log.Info($"frame {i}");
            Prefs.SetInt("Coins", i);
            Analytics.Client.ReportEvent("level_start", [new("level", i)]);
            Analytics.Client.SendEventsBuffer();
            host.RunFrames(2);
        }
    }

    [Theory]
    [InlineData("engine.log", true, false)]
    [InlineData("analytics.jsonl", true, false)]
    [InlineData("prefs.json.tmp", false, true)]
    [InlineData("*", false, false)]
    public void A_full_disk_fails_only_what_it_holds_each_said_once_and_the_run_ends_without_a_throw(string full, bool saved, bool recorded)
    {
        // The hook gets a path and answers whether the disk is full for it. "*" matches every
        // path; otherwise only the file name is compared, so the other files can still be written.
        SafeFile.FullDisk = path => full == "*" || Path.GetFileName(path) == full;
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Redirected before the host is built, so failures during start are captured too.
        Console.SetError(stderr);
        List<LogEntry> entries;
        bool wasSaved, wasRecorded;
        try
        {
            var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path });
            host.Boot(() => { });
            Play(host);
            // Results are taken after the first round of writes. The second round then runs into
            // the same failure again, which is what gives the "said once" counts below their
            // meaning.
            wasSaved = host.Engine.Store.TrySave();
            wasRecorded = host.Engine.TryWriteRecords();
            Play(host);
            host.Engine.TryWriteRecords();
            // Copied while the host is still running, so the later checks do not depend on the log
            // after disposal.
            entries = [.. Log.Entries];
            // The log's last lines meet the full disk at its close too.
            host.Dispose();
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(saved, wasSaved);
        Assert.Equal(recorded, wasRecorded);
        var said = stderr.ToString();
        // One line is expected if the log was among the full files, none otherwise. This one is
        // read from the error stream, the other two from the log entries.
        Assert.Equal(full is "engine.log" or "*" ? 1 : 0, Count(said, "Could not write to the log file"));
        Assert.Equal(full is "analytics.jsonl" or "*" ? 1 : 0, entries.Count(e => e.Message.StartsWith("Could not write analytics", StringComparison.Ordinal)));
        Assert.Equal(full is "prefs.json.tmp" or "*" ? 1 : 0, entries.Count(e => e.Message.StartsWith("Could not save stored progress", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Counts lines that contain the text, so two matches within one line count as one.
    /// </summary>
    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    [LinuxTheory]
    [InlineData("engine.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("prefs.json.tmp")]
    public void A_link_in_the_data_folder_is_never_written_through(string name)
    {
        var target = _outside.File("victim");
        File.WriteAllText(target, "theirs\n");
        // The link is in place before the host starts, so the first opening of the file already
        // meets it.
        File.CreateSymbolicLink(_folder.File(name), target);

        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        bool saved;
        string logged;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path });
            host.Boot(() => { });
            Play(host);
            saved = host.Engine.Store.TrySave();
            host.Engine.TryWriteRecords();
            logged = string.Join('\n', Log.Entries.Select(e => e.Message));
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal("theirs\n", File.ReadAllText(target));
        // A new file beside the target would also mean that something was written outside the data
        // folder.
        Assert.Equal(["victim"], _outside.Names());
        Assert.True(saved);
        // A link at the temporary name does not stop the save: the last value of Play's loop
        // reaches the real file.
        Assert.Contains("\"Coins\": 2", File.ReadAllText(_folder.File("prefs.json")));
        // The error stream and the log are searched together, since a linked log file may be
        // reported in either. For the temporary file no message is required.
        if (name != "prefs.json.tmp") Assert.Single((stderr + logged).Split('\n'), l => l.Contains("symbolic link", StringComparison.Ordinal));
    }

    [LinuxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replace_removes_a_link_in_the_way_of_its_temporary_file_and_never_follows_it(bool targetExists)
    {
        var target = _outside.File("victim");
        // Without this the link dangles, and a write that followed it would create the target
        // instead of changing it.
        if (targetExists) File.WriteAllText(target, "theirs\n");
        var path = _folder.File("install-id");
        File.CreateSymbolicLink(path + ".tmp", target);

        SafeFile.Replace(path, "mine\n"u8);

        Assert.Equal("mine\n", File.ReadAllText(path));
        Assert.False(SafeFile.IsLink(path));
        // File.Exists is false for a dangling link, so IsLink is needed to prove that the link
        // itself is gone.
        Assert.False(File.Exists(path + ".tmp") || SafeFile.IsLink(path + ".tmp"));
        if (targetExists) Assert.Equal("theirs\n", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
    }

    [LinuxFact]
    public void A_folder_in_the_way_of_the_analytics_is_moved_aside_with_one_line_and_the_events_are_kept()
    {
        Directory.CreateDirectory(_folder.File("analytics.jsonl"));
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path }))
        {
            host.Boot(() => { });
            Play(host);
            Assert.True(host.Engine.TryWriteRecords());
            Assert.Single(Log.Entries, e => e.Message.Contains("folder in the way of the analytics", StringComparison.Ordinal));
        }
        // The folder was renamed, not deleted, which freed the name for a real file.
        Assert.True(Directory.Exists(_folder.File("analytics.jsonl.bad-1")));
        // One event for each pass of Play's loop, so those reported before the folder was moved
        // are included.
        Assert.Equal(3, AnalyticsLog.Read(_folder.File("analytics.jsonl")).Count(e => e.Name == "level_start"));
    }
}

/// <summary>A theory that only runs on Linux (symbolic links a plain user can make, /dev/full).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // A non-null Skip makes the test runner report the theory as skipped instead of running
        // it.
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux.";
    }
}
