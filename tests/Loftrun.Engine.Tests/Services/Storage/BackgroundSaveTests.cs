namespace Loftrun.Engine.Tests.Services;

/// <summary>Saves leave the main thread at once and reach the disk soon after, merged when they come close together.</summary>
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string MainPath => _folder.File("prefs.json");

    private static bool Eventually(Func<bool> condition, int milliseconds)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Yield();
        }
        // One last look, in case this thread was held up past the deadline after its previous
        // check.
        return condition();
    }

    [Fact]
    public void A_requested_save_is_on_disk_soon_without_waiting_for_it()
    {
        using var store = new PrefsStore(_folder.Path, lockDirectory: false);
        store.SetInt("Coins", 10);
        store.Save();
        // Generous for a loaded test machine; the writer itself waits 15 ms before it writes.
        Assert.True(Eventually(() => File.Exists(MainPath) && File.ReadAllText(MainPath).Contains("\"Coins\": 10"), 2000));
        // Waited for separately, since the file can be readable a moment before the store marks
        // the change as saved.
        Assert.True(Eventually(() => !store.HasUnsavedChanges, 2000));
    }

    [Fact]
    public void Saves_close_together_become_one_write_of_the_last_values()
    {
        using var store = new PrefsStore(_folder.Path, lockDirectory: false);
        for (var i = 1; i <= 50; i++)
        {
            store.SetInt("Coins", i * 10);
            store.Save();
        }
        Assert.True(store.TrySave());
        // The last of the 50 values, 50 * 10, is the one that must be there.
        Assert.Contains("\"Coins\": 500", File.ReadAllText(MainPath));
    }

    [Fact]
    public void Disposing_waits_for_the_write_in_flight()
    {
        var store = new PrefsStore(_folder.Path, lockDirectory: false);
        store.SetInt("CurrentLevel", 4);
        store.Save();
        // Disposed by hand, not with using, because the file is checked afterwards.
        store.Dispose();
        Assert.Contains("\"CurrentLevel\": 4", File.ReadAllText(MainPath));
    }

    [Fact]
    public void A_save_in_steady_state_allocates_nothing_on_the_main_thread_nor_on_the_writers()
    {
        using var store = new PrefsStore(_folder.Path, lockDirectory: false);
        for (var i = 0; i < 20; i++) store.SetInt("Key" + i, i);
        store.SetString("Name", "runner");
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("Coins", i);
            store.Save();
        }
        Assert.True(store.TrySave());

        var writerBefore = store.WriterAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            store.SetInt("Coins", 100 + i);
            store.Save();
            // Every other save waits for its write, so the writer writes many times, not once at the end.
            if (i % 2 == 0) store.WaitForSave(store.SaveMarked());
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(store.TrySave());
        Assert.Equal(0, allocated);
        // The file's bytes, the file itself and the folder flush reuse what the first saves made.
        Assert.Equal(0, store.WriterAllocatedBytes - writerBefore);
        Assert.Contains("\"Coins\": 199", File.ReadAllText(MainPath));
    }
}
