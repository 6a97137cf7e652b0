using DefaultNamespace.Triggers;

namespace Loftrun.Game.Tests.scene;

/// <summary>Level files edited while the game runs: read again at the next start of a level, or at once with F5.</summary>
public sealed class LevelWatcherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loftrun-watch-" + Guid.NewGuid().ToString("N"));
    private readonly string _firstLevel;

    public LevelWatcherTests()
    {
        foreach (var file in Directory.GetFiles(TestGame.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(TestGame.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _firstLevel = Path.Combine(_root, "levels", "01-first-flight.json");
    }

    /// <summary>
    /// Runs after the test method, whose using declarations have by then disposed the watcher and
    /// the host that work on this folder.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>
    /// Leaves out coins that are inactive, whether by themselves or through a parent.
    /// </summary>
    private static int CoinsInLevel() => Object.FindObjectsOfType<Coin>().Count(c => c.gameObject.activeInHierarchy);

    /// <summary>Level 1 with one more row of coins.</summary>
    private void AddCoinRow(int count) => Edit("{ \"type\": \"finishLine\"", $"{{ \"type\": \"coins\", \"z\": 210, \"y\": 0.9, \"count\": {count} }},\n    {{ \"type\": \"finishLine\"");

    private void Edit(string find, string replace)
    {
        var text = File.ReadAllText(_firstLevel);
        Assert.Contains(find, text);
        File.WriteAllText(_firstLevel, text.Replace(find, replace));
    }

    /// <summary>Runs a frame, so a noticed change starts its reading, and waits for the worker to finish it.</summary>
    private static void AwaitReading(HeadlessHost host, LevelWatcher watcher)
    {
        host.RunFrames(1);
        Assert.True(SpinWait.SpinUntil(() => !watcher.Reading, TimeSpan.FromSeconds(60)), "the level files were not read");
    }

    /// <summary>F5, then the frames in which the files are read on the worker and the level starts anew.</summary>
    private static void PressF5(HeadlessHost host, LevelWatcher watcher)
    {
        host.Input!.KeyTap(Key.F5);
        AwaitReading(host, watcher);
        host.RunFrames(3);
    }

    /// <summary>
    /// The frames after the call let the level load and its objects appear before anything is
    /// counted.
    /// </summary>
    private static void Restart(HeadlessHost host)
    {
        LevelManager.Instance.Restart();
        host.RunFrames(2);
    }

    [Fact]
    public void A_saved_level_file_plays_at_the_next_start_and_a_broken_one_keeps_the_last_good_level_with_its_error_on_screen()
    {
        var assets = GameAssets.Load(_root);
        using var watcher = new LevelWatcher(assets);
        using var host = new HeadlessHost();
        TestGame.ResetStatics();
        SceneBuilder.Register(assets, watcher);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrames(2);
        var before = CoinsInLevel();

        AddCoinRow(7);
        Assert.True(SpinWait.SpinUntil(() => watcher.Changed, TimeSpan.FromSeconds(60)), "the saved file was not noticed");
        AwaitReading(host, watcher);
        host.RunFrames(2);
        Assert.Equal(before, CoinsInLevel());
        Restart(host);
        Assert.Equal(before + 7, CoinsInLevel());
        Assert.Null(GameObject.Find(LevelErrorBanner.Name));

        Edit("\"finishesCount\": 10", "\"finishesCount\": 99");
        Assert.True(SpinWait.SpinUntil(() => watcher.Changed, TimeSpan.FromSeconds(60)), "the broken file was not noticed");
        // A late notice of the last save may have begun a reading before the broken file was written: that
        // one is swapped in first, and the reading that follows it at the next start.
        for (var start = 0; start < 3 && (start == 0 || BannerText() == null); start++)
        {
            AwaitReading(host, watcher);
            Restart(host);
        }
        Assert.Equal(before + 7, CoinsInLevel());
        var text = BannerText();
        Assert.Contains("levels/01-first-flight.json", text);
        Assert.Contains("99 is out of range", text);
        Assert.Single(Warnings(), w => w == watcher.Error);
        TestGame.AssertNoErrors(host);
    }

    /// <summary>The banner's text as one line (it is broken onto several to fit), or null without a banner.</summary>
    private static string? BannerText() =>
        GameObject.Find(LevelErrorBanner.Name)?.GetComponentInChildren<Text>()!.text.Replace("\n", " ");

    private static List<string> Warnings() => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>How each fault is made in the copied assets, and what its banner and log line must name.</summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        { "field", ["levels/01-first-flight.json", "finishesCount", "99 is out of range"] },
        { "folder", ["levels/03-twin-peaks.json", "is a folder"] },
        { "no levels", ["levels", "no level file", "the last good levels play on"] },
        { "no folder", ["levels", "folder is missing", "the last good levels play on"] },
    };

    private void Break(string fault)
    {
        var levels = Path.Combine(_root, "levels");
        switch (fault)
        {
            case "field":
                Edit("\"finishesCount\": 10", "\"finishesCount\": 99");
                break;
            case "folder":
                var twin = Path.Combine(levels, "03-twin-peaks.json");
                File.Delete(twin);
                Directory.CreateDirectory(twin);
                break;
            case "no levels":
                foreach (var file in Directory.GetFiles(levels)) File.Delete(file);
                break;
            case "no folder":
                Directory.Move(levels, levels + "-moved");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void F5_on_broken_level_files_keeps_the_last_good_levels_and_names_the_problem_on_screen_and_once_in_the_log(string fault, string[] named)
    {
        var assets = GameAssets.Load(_root);
        using var watcher = new LevelWatcher(assets, watchFiles: false);
        using var host = new HeadlessHost();
        TestGame.ResetStatics();
        SceneBuilder.Register(assets, watcher);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrames(2);
        var levels = assets.Levels.Select(l => l.Name).ToList();
        var coins = CoinsInLevel();

        Break(fault);
        // Pressed three times: the screen shows it each time, the log says it once.
        for (var i = 0; i < 3; i++) PressF5(host, watcher);
        var text = BannerText();
        Assert.NotNull(text);
        foreach (var part in named) Assert.Contains(part, text);
        var logged = Assert.Single(Warnings(), w => w.Contains(named[^1]));
        Assert.Equal(text, logged);
        Assert.Equal(levels, assets.Levels.Select(l => l.Name).ToList());
        Assert.Equal(coins, CoinsInLevel());
        Assert.True(GameObject.Find("Levels")!.transform.GetChild(0).childCount > 0, "the first level was not built");

        // Mended, the banner goes and the log says so.
        if (fault == "no folder") Directory.Move(Path.Combine(_root, "levels") + "-moved", Path.Combine(_root, "levels"));
        else
        {
            foreach (var file in Directory.GetFileSystemEntries(Path.Combine(_root, "levels")))
                if (Directory.Exists(file)) Directory.Delete(file);
                else File.Delete(file);
            foreach (var file in Directory.GetFiles(Path.Combine(TestGame.AssetsRoot, "levels"))) File.Copy(file, Path.Combine(_root, "levels", Path.GetFileName(file)));
        }
        PressF5(host, watcher);
        Assert.Null(BannerText());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("every level file reads again"));
        TestGame.AssertNoErrors(host);
    }

    [Fact]
    public void F5_reads_the_level_files_at_once_and_starts_the_level_anew()
    {
        var assets = GameAssets.Load(_root);
        using var watcher = new LevelWatcher(assets, watchFiles: false);
        using var host = new HeadlessHost();
        TestGame.ResetStatics();
        SceneBuilder.Register(assets, watcher);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrames(2);
        var before = CoinsInLevel();
        var loads = SceneManager.loadCount;

        AddCoinRow(4);
        PressF5(host, watcher);
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(before + 4, CoinsInLevel());
        Assert.Equal(1, watcher.Reloads);

        // Saved, noticed and read while the level plays; saved again before F5: the later file plays.
        AddCoinRow(3);
        watcher.MarkChanged();
        AwaitReading(host, watcher);
        Edit("\"count\": 3 }", "\"count\": 5 }");
        watcher.MarkChanged();
        PressF5(host, watcher);
        Assert.Equal(before + 9, CoinsInLevel());
    }

    [Fact]
    public void F5_reads_on_a_worker_while_the_frames_go_on_and_swaps_the_levels_in_between_frames()
    {
        var assets = GameAssets.Load(_root);
        using var watcher = new LevelWatcher(assets, watchFiles: false);
        using var host = new HeadlessHost();
        TestGame.ResetStatics();
        SceneBuilder.Register(assets, watcher);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrames(2);
        var loads = SceneManager.loadCount;

        // A level file whose reading waits for its writer: a slow disk, or a large file, made certain.
        var slow = Path.Combine(_root, "levels", "99-slow.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", slow)) mkfifo.WaitForExit();
        var level = File.ReadAllText(_firstLevel).Replace("First Flight", "Slow Flight");
        using var framesDone = new ManualResetEventSlim();
        var writtenDuringFrames = false;
        var writer = new Thread(() =>
        {
            // Should the frames wait for the file (they must not), they are let go after a while.
            writtenDuringFrames = !framesDone.Wait(TimeSpan.FromSeconds(10));
            File.WriteAllText(slow, level);
        });
        writer.Start();

        host.Input!.KeyTap(Key.F5);
        host.RunFrames(30);
        Assert.True(watcher.Reading || writtenDuringFrames, "the reading did not wait for the file");
        Assert.Equal(loads, SceneManager.loadCount);
        Assert.DoesNotContain(assets.Levels, l => l.Name == "Slow Flight");
        framesDone.Set();
        writer.Join();
        Assert.False(writtenDuringFrames, "the frames waited for the level file");

        AwaitReading(host, watcher);
        host.RunFrames(3);
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Contains(assets.Levels, l => l.Name == "Slow Flight");
        TestGame.AssertNoErrors(host);
    }

    [Theory]
    // Short enough for one line: as it is.
    [InlineData("levels/01-a.json: is a folder, not a file", 1000f, 1, "levels/01-a.json: is a folder, not a file")]
    // Broken at spaces, the space at the break dropped.
    [InlineData("aaaa bbbb cccc dddd", 300f, 2, "aaaa bbbb\ncccc dddd")]
    // A word longer than a line is cut, after a '/' when one is past its middle.
    [InlineData("/tmp/some-assets/levels/03-twin-peaks.json", 800f, 2, "/tmp/some-assets/levels/\n03-twin-peaks.json")]
    // Past the last line allowed, it ends in an ellipsis.
    [InlineData("aaaa bbbb cccc dddd eeee ffff gggg", 150f, 3, "aaaa\nbbbb\ncccc…")]
    public void The_banner_breaks_its_line_at_spaces_and_paths_and_ends_a_line_too_long_for_its_lines_in_an_ellipsis(string message, float width, int expectedLines, string expected)
    {
        var text = LevelErrorBanner.Wrap(message, width, 50f, 3, out var lines);
        Assert.Equal(expected, text);
        Assert.Equal(expectedLines, lines);
    }
}
