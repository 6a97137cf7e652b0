using Loftrun.Game.Tests.trial;
using Loftrun.TestTools.Fuzz;
using Loftrun.TestTools.Trials;

namespace Loftrun.Game.Tests.scene;

/// <summary>
/// Seeded random input on every screen of both courses, the settings and the pause included: taps, clicks,
/// presses, holds, drags, swipes, releases, keys, Escape, focus losses and window resizes, in windows from
/// 100 × 100 to 3840 × 2160, at frame lengths of 1/60, 1/144, 1/30 and 0.1 s. The long run of the same fuzz
/// is in bench/. Played in slices by the play workers (child processes), so it runs beside the assembly's
/// other tests in a collection of its own.
/// </summary>
[Collection("random input in child processes")]
public class RandomInputTests
{
    private const int Sequences = 400;
    private const int Slice = 20;

    [Fact]
    public async Task Random_input_on_every_screen_breaks_nothing()
    {
        var slices = Enumerable.Range(0, Sequences / Slice).Select(i => (object)new FuzzSlice(20261224, i * Slice, Slice, 1.5f));
        var report = FuzzReport.Merge(await PlayWorkers.PlayAllAsync<FuzzReport>(Plays.Fuzz, slices));

        Assert.True(report.Faults.Count == 0, $"{report.Faults.Count} of {report.Sequences} sequences failed:\n" + string.Join("\n", report.Faults.Take(5)));
        Assert.Equal(Sequences, report.Sequences);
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
    public async Task Slices_played_side_by_side_add_up_to_the_run_played_whole()
    {
        // In whichever workers take them: a sequence plays the same in any process, after any other play.
        var wholeRun = PlayWorkers.PlayAsync<FuzzReport>(Plays.Fuzz, new FuzzSlice(77, 0, 30, 1f));
        var merged = FuzzReport.Merge(await PlayWorkers.PlayAllAsync<FuzzReport>(Plays.Fuzz, [new FuzzSlice(77, 0, 10, 1f), new FuzzSlice(77, 10, 20, 1f)]));
        var whole = await wholeRun;

        Assert.Equal(
            (whole.Sequences, whole.Frames, whole.GateSequences, whole.DragSwipes, whole.FocusLosses, whole.Smallest, whole.Largest),
            (merged.Sequences, merged.Frames, merged.GateSequences, merged.DragSwipes, merged.FocusLosses, merged.Smallest, merged.Largest));
        Assert.Equal(whole.ByScreen, merged.ByScreen);
        Assert.Equal(whole.Panels.Order(StringComparer.Ordinal), merged.Panels.Order(StringComparer.Ordinal));
        Assert.Equal(whole.WidgetsTapped.Order(StringComparer.Ordinal), merged.WidgetsTapped.Order(StringComparer.Ordinal));
        Assert.Equal(whole.Faults.Select(f => f.ToString()), merged.Faults.Select(f => f.ToString()));
    }
}

/// <summary>The same random input twice in one process: nothing of the first run is left to change the second.</summary>
public class RandomInputReplayTests
{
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
