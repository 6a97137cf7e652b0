/*
 * Checks what a headless host does with its data folder and options from construction to disposal.
 * A host without a given folder makes a temporary one and deletes it when disposed, while a folder
 * passed in is created if needed and left in place. The folder is locked against a second user,
 * and a start refused for that reason must not block later hosts.
 */
using Loftrun.Engine.Tests.Services;

namespace Loftrun.Engine.Tests.Hosting;

public sealed class HostTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Without_a_data_folder_the_host_stores_in_a_temporary_one_removed_with_it()
    {
        string dir;
        using (var host = new HeadlessHost())
        {
            // Read now, because the path is still needed after the host is gone.
            dir = host.DataDirectory;
            host.Boot(() => { });
            Prefs.SetInt("k", 3);
            host.RunFrame();
            host.Engine.Store.TrySave();
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_given_data_folder_is_created_and_kept()
    {
        var given = Path.Combine(_folder.Path, "nested", "data");
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = given }))
        {
            Assert.Equal(Path.GetFullPath(given), host.DataDirectory);
            Assert.True(Directory.Exists(given));
        }
        Assert.True(Directory.Exists(given));
    }

    [Fact]
    public void A_refused_start_leaves_the_process_free_for_the_next_host()
    {
        // Another process holding the folder, as far as the lock can tell.
        using (new PrefsStore(_folder.Path, lockDirectory: true))
        {
            Assert.Throws<DataFolderInUseException>(() => new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path }));
        }
        // The lock was released at the end of the using block, so this succeeds only if the failed
        // constructor left nothing behind.
        using var next = new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path });
        next.Boot(() => { });
        next.RunFrame();
        Assert.Equal(1, next.Frame);
    }

    [Fact]
    public void Shared_options_carry_over_to_the_headless_options()
    {
        var common = new HostOptions { FrameTime = 0.05f, LockDataDirectory = false };
        using var host = new HeadlessHost(new HeadlessOptions(common));
        Assert.Equal(0.05f, host.FrameTime);
        Assert.NotNull(host.Input);
        host.Boot(() => { });
        host.RunFrames(2);
        // Two frames of 0.05 s, which shows that the copied frame time also drives the clock.
        Assert.Equal(0.1f, Time.time, 4);
    }
}
