/*
 * Lets a child process save over and over, kills it at a random moment and checks what a new
 * PrefsStore finds. The rounds share one folder, so each child starts from what the last one left,
 * and lastSaved carries the highest save known to be complete.
 */
namespace Loftrun.Engine.Tests.Services;

/// <summary>A writer killed at any moment must leave a readable store holding every completed save.</summary>
public sealed class PrefsCrashTests : IDisposable
{
    private const int Kills = 8;
    private readonly TestFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [LinuxFact]
    public void A_writer_killed_mid_save_leaves_a_whole_file_with_every_completed_save()
    {
        var seed = Environment.TickCount;
        var rng = new System.Random(seed);
        var lastSaved = 0;
        for (var run = 0; run < Kills; run++)
        {
            using (var child = new Hammer(_folder.Path, "save"))
            {
                // Let it save a random number of times, then kill it wherever it is.
                var wait = rng.Next(1, 60);
                // Each line is the number of a save the child reports as done, which makes it a
                // lower bound for the stored counter.
                for (var i = 0; i < wait; i++) lastSaved = Math.Max(lastSaved, int.Parse(child.ReadLine()));
                if (rng.Next(2) == 0) Thread.SpinWait(rng.Next(1, 200_000));
                child.KillHard();
                child.WaitForExit();
                // Reports may still wait in the pipe after the kill. A number cut short can only
                // parse as a smaller one, which Max ignores.
                foreach (var line in child.ReadToEnd())
                    if (int.TryParse(line, out var v)) lastSaved = Math.Max(lastSaved, v);
            }

            using var store = new PrefsStore(_folder.Path, lockDirectory: true);
            var context = $"run {run}, seed {seed}";
            Assert.True(store.LoadedFrom != null, context);
            var counter = store.GetInt("Counter", -1);
            // The stored counter may be ahead of the last report, when the kill lands between the
            // save and its line.
            Assert.True(counter >= lastSaved, $"{context}: stored {counter}, last completed save {lastSaved}");
            // Every entry comes from the same save.
            Assert.Equal(counter / 2f, store.GetFloat("Half", -1f));
            Assert.Equal($"value {counter}", store.GetString("Echo", ""));
            for (var k = 0; k < 40; k++) Assert.Equal(counter, store.GetInt($"Slot{k}", -1));
            Assert.Empty(_log.Errors);
            Assert.Empty(_folder.Names("prefs.json.bad-*"));
            lastSaved = counter;
        }
    }
}
