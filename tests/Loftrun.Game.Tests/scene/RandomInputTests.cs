using Loftrun.TestTools.Fuzz;

namespace Loftrun.Game.Tests.scene;

/// <summary>
/// Seeded random input on every screen of both courses, the settings and the pause included: taps, clicks,
/// presses, holds, drags, swipes, releases, keys, Escape, focus losses and window resizes, in windows from
/// 100 × 100 to 3840 × 2160, at frame lengths of 1/60, 1/144, 1/30 and 0.1 s. The long run of the same fuzz
/// is in bench/.
/// </summary>
public class RandomInputTests
{
    [Fact]
    public void Random_input_on_every_screen_breaks_nothing()
    {
        var report = FuzzRun.Run(new FuzzOptions { Assets = TestGame.Assets, Seed = 20261224, Sequences = 400, MaxSeconds = 1.5f });

        Assert.True(report.Faults.Count == 0, $"{report.Faults.Count} of {report.Sequences} sequences failed:\n" + string.Join("\n", report.Faults.Take(5)));
        Assert.Equal(400, report.Sequences);
        Assert.All(report.ByScreen, kv => Assert.True(kv.Value >= 20, $"{kv.Key}: {kv.Value} sequences"));
        Assert.InRange(report.GateSequences, 140, 260);
        // Every panel of both courses was on screen under the random input, the overlays too.
        Assert.Superset(new HashSet<string>
        {
            nameof(StartGameMenu), nameof(GameplayMenu), nameof(EndGameMenu),
            nameof(GateStartMenu), nameof(GateGameplayMenu), nameof(GateResultsMenu),
            nameof(SettingsMenu), nameof(PauseMenu),
        }, report.Panels.ToHashSet());
        // The settings' and the pause panel's buttons were pressed.
        Assert.Superset(new HashSet<string> { "Toggle", "Less", "More", "BackButton", "ResumeButton", "RestartButton", "QuitButton" },
            report.WidgetsTapped.ToHashSet());
        Assert.True(report.DragSwipes >= 100, $"{report.DragSwipes} swipes by drags");
        Assert.True(report.FocusLosses >= 100, $"{report.FocusLosses} focus losses");
        Assert.Equal((RandomInput.MinSide, RandomInput.MinSide), report.Smallest);
        Assert.Equal((RandomInput.MaxWidth, RandomInput.MaxHeight), report.Largest);
    }

    [Fact]
    public void A_seed_plays_the_same_sequences_again()
    {
        FuzzReport Play() => FuzzRun.Run(new FuzzOptions { Assets = TestGame.Assets, Seed = 77, Sequences = 30, MaxSeconds = 1f });
        var first = Play();
        var second = Play();

        Assert.Equal(
            (first.Frames, first.GateSequences, first.DragSwipes, first.FocusLosses, first.Smallest, first.Largest),
            (second.Frames, second.GateSequences, second.DragSwipes, second.FocusLosses, second.Smallest, second.Largest));
        Assert.Equal(first.ByScreen, second.ByScreen);
        Assert.Equal(first.WidgetsTapped.Order(StringComparer.Ordinal), second.WidgetsTapped.Order(StringComparer.Ordinal));
        Assert.Empty(first.Faults);
    }
}
