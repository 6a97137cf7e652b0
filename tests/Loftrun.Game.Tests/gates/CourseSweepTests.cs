using Loftrun.Game.Tests.trial;
using Loftrun.TestTools.Trials;

namespace Loftrun.Game.Tests.gates;

/// <summary>
/// Whatever the frame length, the player's balloons meet every row of the course once and every pickup
/// on their way: the runs of the automatic player over many courses, from long frames to short ones.
/// Played by the play workers (child processes), in a collection of their own beside the assembly's other tests.
/// </summary>
[Collection("course sweeps in child processes")]
public class CourseSweepTests(CourseSweeps sweeps) : IClassFixture<CourseSweeps>
{
    public static readonly float[] FrameTimes = [1f / 60f, 0.1f, 0.2f, 1f / 3f];
    public const int Seeds = 20;

    public static TheoryData<int, float> Runs()
    {
        var runs = new TheoryData<int, float>();
        foreach (var dt in FrameTimes)
            for (var seed = 1; seed <= Seeds; seed++)
                runs.Add(seed, dt);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Every_row_before_the_finish_is_met_once_and_the_automatic_player_wins(int seed, float frameTime)
    {
        var run = await sweeps.Of(seed, frameTime);
        Assert.True(run.Ended, "the run never ended");
        Assert.True(run.Errors == null, run.Errors);

        Assert.True(run is { Win: true, Balloons: > 0 }, $"the run ended {run.Result}");
        // What stood on the course when the run ended.
        var rows = run.Gates.GroupBy(g => g.Z).OrderBy(r => r.Key).ToList();
        Assert.Equal(run.MostRows, rows.Count);
        Assert.All(rows, r => Assert.True(r.Key <= run.LevelLength, $"a row at {r.Key}, past the finish"));
        Assert.All(rows, r => Assert.True(r.Count(g => g.Meeting != GateMeeting.None) == 1, $"the row at {r.Key} was met {r.Count(g => g.Meeting != GateMeeting.None)} times"));
        Assert.Equal(rows.Count, run.Passed + run.Failed + run.WithoutBalloons);
        Assert.Equal(run.Gates.Count(g => g.Meeting == GateMeeting.Passed), run.Passed);
        Assert.Equal(run.Gates.Count(g => g.Meeting == GateMeeting.Failed), run.Failed);
    }
}

/// <summary>Every run of the sweep, asked for together when the first is wanted; the shortest frames (the most of them) first.</summary>
public sealed class CourseSweeps
{
    private readonly Dictionary<(int Seed, float FrameTime), Task<GateSweepResult>> _runs = new();

    public CourseSweeps()
    {
        foreach (var dt in CourseSweepTests.FrameTimes.Order())
            for (var seed = 1; seed <= CourseSweepTests.Seeds; seed++)
                _runs[(seed, dt)] = PlayWorkers.PlayAsync<GateSweepResult>(Plays.Sweep, new GateSweepPlay(seed, dt));
    }

    public Task<GateSweepResult> Of(int seed, float frameTime) => _runs[(seed, frameTime)];
}

/// <summary>The finish and the pickups on courses built for the case, whatever the frame length.</summary>
public class FrameLengthTests : IDisposable
{
    public void Dispose()
    {
        TestGame.ResetStatics();
        GateResults.Clear();
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    public void The_run_ends_as_won_in_the_frame_that_crosses_the_finish_with_the_balloons_held_there(float frameTime)
    {
        using var f = new GateFixture(frameTime: frameTime);
        f.Boot(spawn: true);
        f.GiveBalloons(1);
        var length = f.Data.LevelLength;
        f.Player.transform.position = new Vector3(0f, f.Position.Y, length - 5f);
        // A gate just past the line, in the player's lane, that would take the balloon if it were met.
        var past = f.PlaceGate(GateFixture.Kind(3), BalloonsForm.TOP, 0, level: 2, z: length + 1f);
        f.StartRun();
        var run = GateRun.Current!;
        var spawned = new List<float>();
        void Look() => spawned.AddRange(GateCourseIndex.Gates.Where(g => g != past).Select(g => g.transform.position.Z));
        var endedAt = float.NaN;
        EventManager.OnEndGame += _ =>
        {
            endedAt = f.Position.Z;
            Look();
        };
        while (!run.ended && f.Host.Frame < 1000)
        {
            f.Host.RunFrame();
            if (!run.ended) Look();
        }

        Assert.Equal(new GateResult(true, 1, 0, 0, run.gameTime), run.Result);
        Assert.Equal(GateMeeting.None, past.meeting);
        Assert.InRange(endedAt, length, length + f.Data.MoveSpeed * frameTime + 0.001f);
        Assert.True(spawned.Max() <= length, $"a row stood at {spawned.Max()}, past the finish at {length}");
        TestGame.AssertNoErrors(f.Host);
    }

    /// <summary>A gate met in a run: where it stood (row and level) and how the balloons met it.</summary>
    private readonly record struct Met(float Z, float Y, GateMeeting Meeting);

    /// <summary>
    /// A run on the built course by a player that never steers, starting with <paramref name="balloons"/>:
    /// the gates met when it ended, in course order, and the run's counts.
    /// </summary>
    private static (List<Met> Met, GateResult Result, (int Passed, int Failed, int Without) Counts) IdleRun(int seed, float frameTime, int balloons)
    {
        using var f = new GateFixture(seed, frameTime);
        f.Boot(spawn: true);
        f.GiveBalloons(balloons);
        f.StartRun();
        var run = GateRun.Current!;
        List<Met> met = [];
        EventManager.OnEndGame += _ => met = GateCourseIndex.Gates.Where(g => g.meeting != GateMeeting.None)
            .Select(g => new Met(g.transform.position.Z, g.transform.position.Y, g.meeting)).OrderBy(m => m.Z).ToList();
        f.RunUntil(() => run.ended, 200f, "the end of the run");
        TestGame.AssertNoErrors(f.Host);
        return (met, run.Result!, (run.gatesPassed, run.gatesFailed, run.gatesWithoutBalloons));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 8)]
    [InlineData(4, 2)]
    public void A_player_that_never_steers_meets_the_same_gates_the_same_way_at_every_frame_length(int seed, int balloons)
    {
        // Staying in its lane it fails gates, losing balloons and dropping a level each time: at long frames
        // a row met while the balloons change level must still be met once, on the level they are heading for.
        var (expected, expectedResult, expectedCounts) = IdleRun(seed, 1f / 60f, balloons);
        Assert.True(expectedCounts.Failed > 0, "no gate failed: the run shows nothing of the failures");
        Assert.Equal(expected.Count, expected.Select(m => m.Z).Distinct().Count());
        Assert.Equal(expected.Count, expectedCounts.Passed + expectedCounts.Failed + expectedCounts.Without);

        foreach (var frameTime in CourseSweepTests.FrameTimes.Skip(1))
        {
            var (met, result, counts) = IdleRun(seed, frameTime, balloons);
            Assert.True(expected.SequenceEqual(met), $"at {frameTime} s the gates met were\n{string.Join("\n", met)}\ninstead of\n{string.Join("\n", expected)}");
            Assert.Equal(expectedCounts, counts);
            Assert.Equal(expectedResult with { GameTime = 0f }, result with { GameTime = 0f });
        }
    }

    [Theory]
    // At 1/3 s the player runs 3 units a frame: it stands 1.5 before the pickup and then 1.5 past it.
    [InlineData(1f / 60f, 0f, true)]
    [InlineData(1f / 3f, 0f, true)]
    [InlineData(1f / 3f, 0.8f, true)]
    [InlineData(1f / 3f, -0.9f, false)]
    public void A_pickup_the_balloons_go_past_within_reach_is_taken_however_long_the_frame(float frameTime, float sideways, bool taken)
    {
        using var f = new GateFixture(frameTime: frameTime);
        f.Boot();
        var pickup = f.PlacePickup(sideways, 1, 7.5f);
        f.StartRun();
        f.RunUntil(() => f.Position.Z > 10f, 2f, "going past the pickup");
        Assert.Equal(taken, pickup.IsDestroyed);
        Assert.Equal(taken ? 1 : 0, f.Player.balloonIndex);
        Assert.Equal(taken ? 1 : 0, GateRun.Current!.balloonsTaken);
    }
}
