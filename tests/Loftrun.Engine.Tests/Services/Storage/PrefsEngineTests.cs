/*
 * Checks when values set through the static Prefs reach the disk and how a host starts on a
 * damaged or locked folder. Most tests start a HeadlessHost, act through Prefs, and use
 * StoredLevel to look at the file through a separate store. One test uses a child process, to show
 * that the lock also works between processes.
 */
namespace Loftrun.Engine.Tests.Services;

/// <summary>Stored progress as the game sees it: through <see cref="Prefs"/> in a running engine.</summary>
public sealed class PrefsEngineTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private HeadlessHost Host() => new(new HeadlessOptions { DataDirectory = _folder.Path });

    /// <summary>
    /// Opens without the lock, because the running host may hold it. The result is what is on disk,
    /// not what Prefs has in memory; -1 means the key is not stored.
    /// </summary>
    private int StoredLevel()
    {
        using var store = new PrefsStore(_folder.Path, lockDirectory: false);
        return store.GetInt("CurrentLevel", -1);
    }

    [Fact]
    public void Scene_loads_and_shutdown_write_the_store()
    {
        using (var host = Host())
        {
            SceneManager.Register(1, () => { });
            host.Boot(() => { });
            Prefs.SetInt("CurrentLevel", 1);
            // Setting a value changes memory only.
            Assert.Equal(-1, StoredLevel());

            SceneManager.LoadScene(1);
            // The value is checked on disk once a frame has run after the load request.
            host.RunFrame();
            Assert.Equal(1, StoredLevel());

            // No scene load follows, so only disposing the host can write this value.
            Prefs.SetInt("CurrentLevel", 2);
        }
        Assert.Equal(2, StoredLevel());

        using (Host())
            Assert.Equal(2, Prefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void An_unreadable_file_is_logged_once_and_the_game_goes_on_empty()
    {
        // JSON cut off in the middle, with no backup to fall back on.
        File.WriteAllText(_folder.File("prefs.json"), "{\"ints\": ");
        using var host = Host();
        host.Boot(() => { });
        host.RunFrames(3);

        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(_folder.File("prefs.json"), error.Message);
        Assert.False(Prefs.HasKey("CurrentLevel"));
        Assert.Contains(error.Message, File.ReadAllText(_folder.File("engine.log")));
    }

    [Fact]
    public void A_second_engine_on_a_held_folder_is_refused_and_leaves_the_process_free()
    {
        using (new PrefsStore(_folder.Path, lockDirectory: true))
        {
            // The exception comes from the host's constructor, so there is no host to dispose.
            var e = Assert.Throws<DataFolderInUseException>(Host);
            Assert.Contains(_folder.Path, e.Message);
        }
        // The refused start left no engine behind.
        using (Host())
            Prefs.SetInt("CurrentLevel", 1);
        Assert.Equal(1, StoredLevel());
    }

    [LinuxFact]
    public void Another_process_holding_the_folder_refuses_this_one()
    {
        using var child = new Hammer(_folder.Path, "hold");
        // Waits until the child reports that it holds the lock; without this the attempt below
        // could come first and succeed.
        Assert.Equal("held", child.ReadLine());
        var e = Assert.Throws<DataFolderInUseException>(() => new PrefsStore(_folder.Path, lockDirectory: true));
        Assert.Equal($"Another instance is already running with the data folder {_folder.Path}.", e.Message);

        // Closing its input lets the child end. Its exit is awaited before the lock is tried
        // again, or the last line could still be refused.
        child.CloseInput();
        Assert.Equal(0, child.WaitForExit());
        new PrefsStore(_folder.Path, lockDirectory: true).Dispose();
    }
}
