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

    private static int CoinsInLevel() => Object.FindObjectsOfType<Coin>().Count(c => c.gameObject.activeInHierarchy);

    /// <summary>Level 1 with one more row of coins.</summary>
    private void AddCoinRow(int count) => Edit("{ \"type\": \"finishLine\"", $"{{ \"type\": \"coins\", \"z\": 210, \"y\": 0.9, \"count\": {count} }},\n    {{ \"type\": \"finishLine\"");

    private void Edit(string find, string replace)
    {
        var text = File.ReadAllText(_firstLevel);
        Assert.Contains(find, text);
        File.WriteAllText(_firstLevel, text.Replace(find, replace));
    }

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
        Assert.True(SpinWait.SpinUntil(() => watcher.Changed, TimeSpan.FromSeconds(10)), "the saved file was not noticed");
        host.RunFrames(2);
        Assert.Equal(before, CoinsInLevel());
        Restart(host);
        Assert.Equal(before + 7, CoinsInLevel());
        Assert.Null(GameObject.Find(LevelErrorBanner.Name));

        Edit("\"finishesCount\": 10", "\"finishesCount\": 99");
        Assert.True(SpinWait.SpinUntil(() => watcher.Changed, TimeSpan.FromSeconds(10)), "the broken file was not noticed");
        Restart(host);
        Assert.Equal(before + 7, CoinsInLevel());
        var banner = GameObject.Find(LevelErrorBanner.Name);
        Assert.NotNull(banner);
        var text = banner.GetComponentInChildren<Text>()!.text;
        Assert.Contains("levels/01-first-flight.json", text);
        Assert.Contains("99 is out of range", text);
        // The one error, broken at its spaces into lines that fit the banner.
        Assert.Equal(watcher.Error, text.Replace('\n', ' '));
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
        host.Input!.KeyTap(Key.F5);
        host.RunFrames(3);
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal(before + 4, CoinsInLevel());
        Assert.Equal(1, watcher.Reloads);
    }
}
