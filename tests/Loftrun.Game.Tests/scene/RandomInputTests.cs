using Loftrun.TestTools.Fuzz;

namespace Loftrun.Game.Tests.scene;

/// <summary>
/// Seeded random input on every screen of both courses: taps, clicks, presses, holds, drags, releases
/// and keys, at frame lengths of 1/60, 1/144, 1/30 and 0.1 s. The long run of the same fuzz is in bench/.
/// </summary>
public class RandomInputTests
{
    [Fact]
    public void Random_input_on_every_screen_breaks_nothing()
    {
        var report = FuzzRun.Run(new FuzzOptions { Assets = TestGame.Assets, Seed = 20261224, Sequences = 300, MaxSeconds = 1.5f });

        Assert.True(report.Faults.Count == 0, $"{report.Faults.Count} of {report.Sequences} sequences failed:\n" + string.Join("\n", report.Faults.Take(5)));
        Assert.Equal(300, report.Sequences);
        Assert.All(report.ByScreen, kv => Assert.True(kv.Value >= 20, $"{kv.Key}: {kv.Value} sequences"));
        // Every panel of both courses was on screen under the random input.
        Assert.Superset(new HashSet<string>
        {
            nameof(StartGameMenu), nameof(GameplayMenu), nameof(EndGameMenu),
            nameof(GateStartMenu), nameof(GateGameplayMenu), nameof(GateResultsMenu),
        }, report.Panels.ToHashSet());
    }
}
