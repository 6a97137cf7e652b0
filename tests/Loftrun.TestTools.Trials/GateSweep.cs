namespace Loftrun.TestTools.Trials;

/// <summary>A gate run of the automatic player over the course drawn for <paramref name="Seed"/>, at frames of <paramref name="FrameTime"/>.</summary>
public sealed record GateSweepPlay(int Seed, float FrameTime);

/// <summary>A gate that stood on the course when the run ended: where, and how the balloons met it.</summary>
public sealed record GateSeen(float Z, GateMeeting Meeting);

/// <summary>
/// How a gate run went: whether it ended, errors (callbacks or logged), its result, the rows the course may
/// hold, the gates standing at the end and the run's counts of gates passed, failed and met without balloons.
/// </summary>
public sealed record GateSweepResult(
    bool Ended, string? Errors, bool Win, int Balloons, string Result, int MostRows, float LevelLength,
    IReadOnlyList<GateSeen> Gates, int Passed, int Failed, int WithoutBalloons);

public static class GateSweep
{
    public static GateSweepResult Play(GameAssets assets, GateSweepPlay play)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = play.Seed, FrameTime = play.FrameTime });
        Fuzz.GameStatics.Reset();
        GateResults.Clear();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(assets);
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrame();
        var run = GateRun.Current!;
        var data = GameManager.Instance.dataInstaller;
        // What stood on the course when the run ended (the scene is replaced at the end of that frame).
        List<GateSeen> gates = [];
        EventManager.OnEndGame += _ => gates = GateCourseIndex.Gates.Select(g => new GateSeen(g.transform.position.Z, g.meeting)).ToList();
        var ended = host.RunUntil(() => run.ended, (int)(200f / play.FrameTime));
        var logged = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        var errors = host.Engine.CallbackErrors == 0 && logged.Count == 0
            ? null
            : $"callback errors: {host.Engine.CallbackErrors}; last: {host.Engine.LastCallbackError}\n" + string.Join("\n", logged);
        var result = run.Result;
        return new GateSweepResult(ended, errors, result is { Win: true }, result?.Balloons ?? 0, result?.ToString() ?? "none",
            LevelSpawner.MostRows(data), data.LevelLength, gates, run.gatesPassed, run.gatesFailed, run.gatesWithoutBalloons);
    }
}
