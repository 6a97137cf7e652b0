/*
 * Checks which directory DataFolder.Resolve picks from an explicit folder, an XDG data home and a
 * home folder, in that order, with null and empty both counting as not given. Paths are built
 * beneath a TestFolder, so the real home plays no part.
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
        // Null and empty pass through as they are: combining an empty string with the folder would
        // give the folder itself and lose the unset case.
        string? Under(string? p) => string.IsNullOrEmpty(p) ? p : Path.Combine(_folder.Path, p);

        var dir = DataFolder.Resolve("loftrun", Under(explicitDir), Under(xdg), Under(home));

        Assert.Equal(Path.Combine(_folder.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void A_relative_xdg_data_home_is_ignored()
    {
        var dir = DataFolder.Resolve("loftrun", null, "relative/path", _folder.Path);
        Assert.Equal(Path.Combine(_folder.Path, ".local", "share", "loftrun"), dir);
    }
}
