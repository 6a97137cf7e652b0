/*
 * Plays the real scene and, while the game is still running, reads the preferences and the
 * analytics log back from the host's data directory, so the checks see the disk and not the game's
 * memory.
 */
namespace Loftrun.Game.Tests.flow;

/// <summary>What the files on disk say at any moment of a run, as a kill would leave them.</summary>
public class KillSafetyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        TestGame.ResetStatics();
    }

    /// <summary>
    /// Opens a second store on the directory of the running host, hence without locking it. A
    /// missing key reads as 0.
    /// </summary>
    private int LevelCountOnDisk()
    {
        using var store = new PrefsStore(_host.DataDirectory, lockDirectory: false);
        return store.GetInt("LevelCount", 0);
    }

    private IReadOnlyList<AnalyticsEvent> EventsOnDisk(string name) =>
        AnalyticsLog.Read(Path.Combine(_host.DataDirectory, AnalyticsClient.FileName)).Where(e => e.Name == name).ToList();

    [Fact]
    public void Each_level_start_on_disk_has_its_scene_start_counted_on_disk()
    {
        Prefs.SetInt("LevelCount", 6);
        TestGame.Boot(_host);
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            _host.RunFrames(2);
            TestGame.PressStart(_host);
            Assert.True(_host.RunUntil(() => EventsOnDisk("level_start").Count == attempt, 10));

            var levelStart = EventsOnDisk("level_start")[^1];
            // The count starts from 6, so the first attempt must show 7 in both places and the
            // second 8.
            Assert.Equal(6 + attempt, levelStart["level_count"]);
            Assert.Equal(6 + attempt, LevelCountOnDisk());
            LevelManager.Instance.Restart();
            _host.RunFrame();
        }
        TestGame.AssertNoErrors(_host);
    }
}
