using DefaultNamespace;

namespace Loftrun.Game.Tests.trial;

/// <summary>The game's own motion does not depend on the frame rate: one press timeline in seconds, played at several rates.</summary>
public class FrameRateTests
{
    /// <summary>
    /// How far apart, in world units, the runner may be at the same game time at two frame rates: a
    /// press is noticed up to a frame of 1/30 s late and a landing up to a physics step late, while the
    /// runner falls 13.5 units a second: (1/30 + 1/50) × 13.5 ≈ 0.72.
    /// </summary>
    private const float PositionTolerance = 0.75f;

    /// <summary>How far apart in game time the finish may be: the last press and its release each a frame of 1/30 s late, and a physics step.</summary>
    private const float FinishTimeTolerance = 2f / 30f + 0.02f;

    private sealed record Played(TrialResult Result, List<(double Time, Vector3 Position)> Track);

    private static Played PlayAt(LevelData level, IInputSource input, int framesPerSecond)
    {
        var track = new List<(double, Vector3)>();
        var result = LevelTrial.Play(TestGame.Assets, level, input, 1f / framesPerSecond, afterFrame: () =>
        {
            if (GameController.Instance.GameStarted) track.Add((Time.timeAsDouble, Character.Instance.transform.position));
        });
        return new Played(result, track);
    }

    /// <summary>The runner's position at game time <paramref name="t"/>, between the frames around it.</summary>
    private static Vector3 At(List<(double Time, Vector3 Position)> track, double t)
    {
        var i = track.FindIndex(s => s.Time >= t);
        if (i <= 0) return track[Math.Max(0, i)].Position;
        var (t0, p0) = track[i - 1];
        var (t1, p1) = track[i];
        return Vector3.Lerp(p0, p1, (float)((t - t0) / (t1 - t0)));
    }

    /// <summary>A course of its own, roomy enough that a hop held a little shorter or longer still clears.</summary>
    private static LevelData Course()
    {
        const string json = """
            {
              "name": "Timeline",
              "pieces": [
                { "type": "ground", "z": -30, "length": 420 },
                { "type": "balloon", "z": 8, "y": 1.3, "color": "red" },
                { "type": "balloon", "z": 11, "y": 1.3, "color": "green" },
                { "type": "balloon", "z": 14, "y": 1.3, "color": "blue" },
                { "type": "balloon", "z": 17, "y": 1.3, "color": "yellow" },
                { "type": "balloon", "z": 20, "y": 1.3, "color": "pink" },
                { "type": "hazard", "z": 45, "length": 1.2, "height": 1.0, "style": "spikes" },
                { "type": "balloon", "z": 60, "y": 1.3, "color": "red" },
                { "type": "balloon", "z": 63, "y": 1.3, "color": "green" },
                { "type": "hazard", "z": 82, "length": 1.0, "height": 1.0, "style": "spikes" },
                { "type": "coins", "z": 95, "y": 0.9, "count": 6 },
                { "type": "gap", "z": 110, "length": 5, "depth": 3 },
                { "type": "hazard", "z": 110.3, "y": -3, "length": 4.4, "height": 1.0, "style": "spikes" },
                { "type": "balloon", "z": 130, "y": 1.3, "color": "blue" },
                { "type": "balloon", "z": 133, "y": 1.3, "color": "yellow" },
                { "type": "balloon", "z": 136, "y": 1.3, "color": "pink" },
                { "type": "hazard", "z": 155, "length": 1.2, "height": 1.0, "style": "spikes" },
                { "type": "finishLine", "z": 205 },
                { "type": "staircase", "basePosition": [0, 0, 217], "finishesCount": 10 }
              ]
            }
            """;
        return LevelReader.Read(AssetFile.Parse(json, "levels/timeline.json"), TestGame.Assets.Course.Palette);
    }

    /// <summary>
    /// The automatic player's presses at 60 frames per second, each hold ending far enough before the
    /// next balloon would join that a release a frame of 1/30 s late still lets go first.
    /// </summary>
    private static List<PressTimeline.Press> RecordedTimeline(LevelData level)
    {
        var recorder = new PressRecorder(new AutoPlayer());
        var result = LevelTrial.Play(TestGame.Assets, level, recorder, 1f / 60f);
        Assert.True(result.Won, $"the recording play lost: {result}");
        var period = TestGame.Assets.Runner.LongTapTreasHold;
        return recorder.Presses.Select(p =>
        {
            var held = p.Up - p.Down;
            if (held < 0.05) return p with { Up = p.Down + 0.05 };
            var balloons = Math.Max(1, (int)Math.Ceiling(held / period - 1e-6));
            return p with { Up = p.Down + Math.Min(held, balloons * period - 0.045) };
        }).ToList();
    }

    [Fact]
    public void One_press_timeline_in_seconds_gives_the_same_run_at_30_60_120_and_144_frames_per_second()
    {
        var level = Course();
        var timeline = RecordedTimeline(level);
        Assert.True(timeline.Count >= 4, "the timeline presses start and hops");

        var runs = new[] { 30, 60, 120, 144 }.ToDictionary(fps => fps, fps => PlayAt(level, new PressTimeline(timeline), fps));
        var reference = runs[60];
        Assert.True(reference.Result.Won, reference.Result.ToString());
        var end = reference.Track[^1].Time;
        foreach (var (fps, run) in runs)
        {
            Assert.Equal((reference.Result.Won, reference.Result.Reward, reference.Result.Step, reference.Result.Chest, reference.Result.Hits),
                (run.Result.Won, run.Result.Reward, run.Result.Step, run.Result.Chest, run.Result.Hits));
            Assert.InRange(run.Result.GameTime, reference.Result.GameTime - FinishTimeTolerance, reference.Result.GameTime + FinishTimeTolerance);
            var worst = 0f;
            var worstAt = 0.0;
            for (var t = reference.Track[0].Time + 0.1; t < end - 0.1; t += 0.25)
            {
                var d = Vector3.Distance(At(reference.Track, t), At(run.Track, t));
                if (d > worst) (worst, worstAt) = (d, t);
            }
            Assert.True(worst <= PositionTolerance, $"at {fps} frames per second the runner is {worst:0.###} away at {worstAt:0.##} s");
        }
    }
}
