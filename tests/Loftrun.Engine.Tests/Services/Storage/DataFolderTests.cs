/*
 * Checks where the engine puts its data folder and which file names it accepts inside it. The
 * Resolve tests pass the explicit folder, the XDG folder, the home folder and the platform as
 * arguments and compare the returned path with one under a temporary folder, so the real
 * environment plays no part. The rest give a host or a store a custom set of names and check the
 * log, the lock and the refusal message. The temporary folder is deleted after each test.
 */
namespace Loftrun.Engine.Tests.Services;

public sealed class DataFolderTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("given", "xdg", "home", "given")]
    [InlineData(null, "xdg", "home", "xdg/loftrun")]
    [InlineData("", "xdg", "home", "xdg/loftrun")]
    [InlineData(null, "", "home", "home/.local/share/loftrun")]
    [InlineData(null, null, "home", "home/.local/share/loftrun")]
    public void Resolve_takes_the_explicit_folder_else_xdg_data_home_else_the_home_folder_and_creates_it(
        string? explicitDir, string? xdg, string home, string expected)
    {
        // Null and "" pass through unchanged, so Resolve sees "not set" and "set but empty" as
        // such. Other values become absolute paths under the test folder: "xdg" has to be
        // absolute, as a relative one is ignored.
        string? Under(string? p) => string.IsNullOrEmpty(p) ? p : Path.Combine(_folder.Path, p);

        var dir = DataFolder.Resolve("loftrun", Under(explicitDir), Under(xdg), Under(home));

        Assert.Equal(Path.Combine(_folder.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("Windows", "given", "local", "given")]
    [InlineData("Windows", null, "local", "local/loftrun")]
    // A Windows profile without a local application data folder still gets a place under the home folder.
    [InlineData("Windows", null, null, "home/.local/share/loftrun")]
    [InlineData("MacOS", null, "local", "home/Library/Application Support/loftrun")]
    [InlineData("MacOS", "given", "local", "given")]
    public void Windows_and_macos_use_their_own_places_and_never_xdg_data_home(
        string platform, string? explicitDir, string? localAppData, string expected)
    {
        string? Under(string? p) => string.IsNullOrEmpty(p) ? p : Path.Combine(_folder.Path, p);

        // An absolute XDG folder is passed in every case, so a platform that consulted it would
        // return xdg/loftrun and fail the comparison.
        var dir = DataFolder.Resolve("loftrun", Under(explicitDir), Under("xdg"), Under("home"), Enum.Parse<DataFolder.Platform>(platform), Under(localAppData));

        Assert.Equal(Path.Combine(_folder.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void A_relative_xdg_data_home_is_ignored()
    {
        var dir = DataFolder.Resolve("loftrun", null, "relative/path", _folder.Path);
        // The test folder itself serves as home here, so the result falls back to
        // .local/share/loftrun directly beneath it.
        Assert.Equal(Path.Combine(_folder.Path, ".local", "share", "loftrun"), dir);
    }

    private static readonly DataFolderNames GameNames = new()
    {
        LogFile = "game.log",
        LockFile = "game.lock",
        InUseMessage = folder => $"The game already runs on {folder}.",
    };

    [Fact]
    public void A_host_given_the_game_s_names_logs_and_locks_under_them_and_refuses_in_its_words()
    {
        using (new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path, FolderNames = GameNames }))
        {
            Log.Info("hello");
            // Must run while the host is alive, as the host is what holds game.lock.
            var refused = Assert.Throws<DataFolderInUseException>(() => new PrefsStore(_folder.Path, lockDirectory: true, GameNames));
            Assert.Equal($"The game already runs on {_folder.Path}.", refused.Message);
            // The engine's own lock file is not the one held.
            new PrefsStore(_folder.Path, lockDirectory: true).Dispose();
        }
        // Read after the host is disposed. Only the end of the line is compared, which leaves room
        // for a prefix before the level.
        Assert.EndsWith("[info] hello", File.ReadAllLines(_folder.File("game.log")).Last());
        Assert.True(File.Exists(_folder.File("game.lock")));
        Assert.False(File.Exists(_folder.File(DataFolderNames.Default.LogFile)));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("../game.log")]
    [InlineData("logs/game.log")]
    [InlineData("/tmp/game.log")]
    public void A_name_that_is_not_a_file_in_the_data_folder_is_refused(string name)
    {
        // The exception comes from setting the property, so a bad name fails before a host or
        // store can use it. ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new DataFolderNames { LogFile = name });
        Assert.ThrowsAny<ArgumentException>(() => new DataFolderNames { LockFile = name });
    }
}
