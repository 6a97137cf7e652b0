using Loftrun.TestTools.Trials;
using Xunit.Abstractions;

namespace Loftrun.Game.Tests.trial;

/// <summary>
/// Every play of the trials below, asked for together when the first of them runs and played side by side
/// by the workers; the most frames first, so the long plays do not come last.
/// </summary>
public sealed class TrialMatrix
{
    public TrialMatrix()
    {
        LevelFiles = Directory.GetFiles(Path.Combine(TestGame.AssetsRoot, "levels"), "*.json")
            .Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        var plays = new List<TrialPlay>();
        foreach (var fps in AutoPlayerTrialTests.Rates.OrderDescending())
        foreach (var level in LevelFiles)
        foreach (var phase in AutoPlayerTrialTests.Phases)
            plays.Add(TrialPlay.Designed(level, fps, phase));
        for (var seed = 1; seed <= AutoPlayerTrialTests.DrawnSeeds; seed++)
            plays.Add(TrialPlay.Stored(LevelFiles.Count + AutoPlayerTrialTests.PastTheLast, 60, seed));
        foreach (var fps in AssistedTrialTests.Rates)
        {
            foreach (var level in LevelFiles)
                plays.Add(TrialPlay.Designed(level, fps, 0f) with { GameSpeed = AssistedTrialTests.SlowestSpeed });
            plays.Add(TrialPlay.Designed(LevelFiles[0], fps, 0f) with { LiftToggle = true });
        }
        _plays = plays.Select(p => (p, PlayWorkers.PlayAsync<TrialResult>(Plays.Level, p))).ToList();
    }

    private readonly List<(TrialPlay Play, Task<TrialResult> Result)> _plays;

    /// <summary>The designed levels' files, as the game orders them.</summary>
    public IReadOnlyList<string> LevelFiles { get; }

    /// <summary>The plays that <paramref name="which"/> picks, in the matrix's order, once they are played.</summary>
    public async Task<List<(TrialPlay Play, TrialResult Result)>> Played(Func<TrialPlay, bool> which)
    {
        var picked = _plays.Where(p => which(p.Play)).ToList();
        var results = await Task.WhenAll(picked.Select(p => p.Result));
        return picked.Select(p => p.Play).Zip(results).ToList();
    }
}

/// <summary>
/// The automatic player wins every designed level, at every frame rate and phase of the physics step, and the
/// levels the game draws past the last one. Played in child processes, so these tests run beside the
/// assembly's others in a collection of their own; nothing here touches the engine in this process.
/// </summary>
[Collection("trials in child processes")]
public class AutoPlayerTrialTests(TrialMatrix trials, ITestOutputHelper output) : IClassFixture<TrialMatrix>
{
    public static readonly int[] Rates = [240, 144, 60, 30, 20];

    public static TheoryData<int> FrameRates => new(Rates);

    /// <summary>Offsets of the first frame against the fixed physics step, in parts of a step.</summary>
    public static readonly float[] Phases = [0f, 0.25f, 0.5f, 0.75f];

    /// <summary>The stored level of the drawn plays, past the last designed one, and how many seeds draw it (from 1).</summary>
    public const int PastTheLast = 3;
    public const int DrawnSeeds = 50;

    [Theory]
    [MemberData(nameof(FrameRates))]
    public async Task The_automatic_player_wins_every_designed_level_at_every_phase_of_the_physics_step(int framesPerSecond)
    {
        var played = await trials.Played(p => p.LevelFile != null && p.FramesPerSecond == framesPerSecond && !p.Assisted);
        var failures = new List<string>();
        foreach (var (play, result) in played)
        {
            output.WriteLine($"levels/{play.LevelFile} phase {play.Phase}: {result.Outcome} hits {result.Hits}");
            if (!result.Won) failures.Add($"levels/{play.LevelFile} at phase {play.Phase}: {result}");
        }
        Assert.Equal(trials.LevelFiles.Count * Phases.Length, played.Count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public async Task The_automatic_player_wins_the_level_drawn_at_random_for_seeds_1_to_50()
    {
        var played = await trials.Played(p => p.LevelFile == null && !p.Assisted);
        var failures = played.Where(r => !r.Result.Won).Select(r => $"seed {r.Play.Seed}, level {r.Result.Level}: {r.Result}").ToList();
        var drawn = played.Select(r => r.Result.Level).ToHashSet();
        Assert.Equal(DrawnSeeds, played.Count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(drawn.Count > trials.LevelFiles.Count / 2, $"the draws cover the levels: {string.Join(", ", drawn.Order())}");
    }
}

/// <summary>
/// The assists keep every level winnable: at the slowest game speed the automatic player wins every designed
/// level, taking the hits it takes at full speed, at a low, a common and a high frame rate; and a player
/// who lifts by toggle (tap to lift, tap to let go) wins the first level.
/// </summary>
[Collection("trials in child processes")]
public class AssistedTrialTests(TrialMatrix trials, ITestOutputHelper output) : IClassFixture<TrialMatrix>
{
    public static readonly int[] Rates = [144, 60, 30];

    public const int SlowestSpeed = 60;

    [Theory]
    [MemberData(nameof(FrameRates))]
    public async Task At_the_slowest_game_speed_every_designed_level_is_won_as_at_full_speed(int framesPerSecond)
    {
        var slow = await trials.Played(p => p.GameSpeed == SlowestSpeed && p.FramesPerSecond == framesPerSecond);
        var full = (await trials.Played(p => !p.Assisted && p.LevelFile != null && p.FramesPerSecond == framesPerSecond && p.Phase == 0f))
            .ToDictionary(r => r.Play.LevelFile!, r => r.Result);
        Assert.Equal(trials.LevelFiles.Count, slow.Count);
        var failures = new List<string>();
        foreach (var (play, result) in slow)
        {
            var fast = full[play.LevelFile!];
            output.WriteLine($"levels/{play.LevelFile}: {result.Outcome} in {result.GameTime:F2} s at {SlowestSpeed} %, {fast.Outcome} in {fast.GameTime:F2} s at full speed");
            if (!result.Won) failures.Add($"{play}: {result}");
            // The step reached may differ, as it does between frame rates (a slowed frame is a shorter one in game time).
            else if (result.Hits != fast.Hits) failures.Add($"{play}: {result.Hits} hits; at full speed {fast.Hits}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<int> FrameRates => new(Rates);

    [Theory]
    [MemberData(nameof(FrameRates))]
    public async Task Lifting_by_toggle_the_automatic_player_wins_the_first_level(int framesPerSecond)
    {
        var played = Assert.Single(await trials.Played(p => p.LiftToggle && p.FramesPerSecond == framesPerSecond));
        output.WriteLine($"{played.Play}: {played.Result}");
        Assert.True(played.Result.Won, played.Result.ToString());
    }
}
