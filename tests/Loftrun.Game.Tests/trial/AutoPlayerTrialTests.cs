/*
 * Plays whole levels with the automatic player through LevelTrial and demands a win each time.
 * Losses are gathered in a list and asserted after the loops, so one failing run reports every
 * lost combination instead of stopping at the first.
 */
using Xunit.Abstractions;

namespace Loftrun.Game.Tests.trial;

public class AutoPlayerTrialTests(ITestOutputHelper output)
{
    public static TheoryData<int> FrameRates => new() { 240, 144, 60, 30, 20 };

    /// <summary>Offsets of the first frame against the fixed physics step, in parts of a step.</summary>
    private static readonly float[] Phases = [0f, 0.25f, 0.5f, 0.75f];

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_automatic_player_wins_every_designed_level_at_every_phase_of_the_physics_step(int framesPerSecond)
    {
        var failures = new List<string>();
        foreach (var level in TestGame.Assets.Levels)
        foreach (var phase in Phases)
        {
            // A new player per trial keeps state from one play out of the next. The frame length
            // is in seconds, so 240 frames per second gives about 0.0042.
            var result = LevelTrial.Play(TestGame.Assets, level, new AutoPlayer(), 1f / framesPerSecond, phase);
            output.WriteLine($"{level.FileName} phase {phase}: {result.Outcome} hits {result.Hits}");
            if (!result.Won) failures.Add($"{level.FileName} at phase {phase}: {result}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_automatic_player_wins_the_level_drawn_at_random_for_seeds_1_to_50()
    {
        var assets = TestGame.Assets;
        var failures = new List<string>();
        var drawn = new HashSet<int>();
        for (var seed = 1; seed <= 50; seed++)
        {
            // An index beyond the end of the level list leaves the choice to the seed; the result
            // tells which level was drawn.
            var result = LevelTrial.Play(assets, assets.Levels.Count + 3, new AutoPlayer(), 1f / 60f, seed: seed);
            drawn.Add(result.Level);
            if (!result.Won) failures.Add($"seed {seed}, level {result.Level}: {result}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Integer division: with 7 levels the draws must hit at least 4 different ones.
        Assert.True(drawn.Count > assets.Levels.Count / 2, $"the draws cover the levels: {string.Join(", ", drawn.Order())}");
    }
}
