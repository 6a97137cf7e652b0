/*
 * Checks LevelTrial.SweepLeftovers on a temporary root that holds one entry of each kind it may
 * meet. A folder is to go only if its name has the scratch prefix, its mark file is there and
 * nobody holds that file open.
 */
namespace Loftrun.Game.Tests.trial;

/// <summary>The throwaway data folders of headless plays: a play killed before its end leaves one, the next sweep removes it.</summary>
public sealed class ScratchFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("loftrun-scratch-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name, bool mark)
    {
        var folder = Path.Combine(_root, LevelTrial.ScratchPrefix + name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
        if (mark) File.WriteAllText(Path.Combine(folder, LevelTrial.InUseMark), "");
        return folder;
    }

    [Fact]
    public void Only_folders_whose_play_is_gone_are_removed()
    {
        var killed = Folder("killed", mark: true);
        var running = Folder("running", mark: true);
        // A folder without a mark may belong to a play that is still being set up, so it must
        // stay.
        var beingMade = Folder("new", mark: false);
        var elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, LevelTrial.InUseMark), "");
        var link = Path.Combine(_root, LevelTrial.ScratchPrefix + "link");
        Directory.CreateSymbolicLink(link, elsewhere);
        var other = Directory.CreateDirectory(Path.Combine(_root, "not-a-trial")).FullName;

        // The unshared handle plays the part of a live run. It must stay open during the sweep,
        // because apart from it this folder is just like the killed one.
        using (new FileStream(Path.Combine(running, LevelTrial.InUseMark), FileMode.Open, FileAccess.Write, FileShare.None))
            LevelTrial.SweepLeftovers(_root);

        Assert.False(Directory.Exists(killed));
        Assert.True(File.Exists(Path.Combine(running, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(beingMade, "prefs.json")));
        Assert.True(Directory.Exists(link));
        // A sweep that followed the link would have deleted this file, whose mark nobody holds.
        Assert.True(File.Exists(Path.Combine(elsewhere, LevelTrial.InUseMark)));
        Assert.True(Directory.Exists(other));
    }
}
