/*
 * Plays a built course through LevelTrial and watches the player after each frame. The callback
 * keeps the first hop decided and samples the run's counters at set distances around the hazard;
 * the assertions then compare these with the planned balloons.
 */
using Loftrun.Game.Tests.character;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>The automatic player in the real game on a short flat course: five balloons to pick up, one hazard, a small staircase.</summary>
public class AutoPlayerCourseTests
{
    private const float HazardZ = 50f;

    private static LevelData Course(float hazardHeight)
    {
        var pieces = new List<LevelPiece> { RunnerFixture.Ground(-30f, 300f) };
        // The balloons stand at z 5, 8, 11, 14 and 17, well before the hazard at 50, so a
        // three-balloon hop can be afforded.
        for (var i = 0; i < 5; i++) pieces.Add(RunnerFixture.BalloonPickup(5f + 3f * i, 1.3f, Color.red));
        pieces.Add(RunnerFixture.Hazard(HazardZ, 1.2f, 0f, hazardHeight));
        pieces.Add(new LevelPiece { Kind = PieceKind.FinishLine, Index = 0, Z = 120f });
        pieces.Add(new LevelPiece { Kind = PieceKind.Staircase, Index = 0, BasePosition = new Vector3(0f, 0f, 130f), Z = 130f, FinishesCount = 5 });
        return new LevelData { FileName = "test.json", Name = "Test", Pieces = pieces };
    }

    /// <summary>Hazard height, frames per second → balloons of the hop over it (0: no hop clears, and it spends none).</summary>
    [Theory]
    [InlineData(1f, 60, 1)]
    [InlineData(1f, 30, 1)]
    [InlineData(1f, 144, 1)]
    [InlineData(4f, 60, 2)]
    [InlineData(6f, 60, 3)]
    [InlineData(6f, 30, 3)]
    [InlineData(8f, 60, 0)]
    public void It_hops_the_hazard_with_the_balloons_it_planned_and_is_not_hit(float height, int framesPerSecond, int balloons)
    {
        var player = new AutoPlayer();
        AutoDecision? hop = null;
        // -1 means not sampled yet. The later checks for 0 therefore also fail if the runner never
        // reached the sampling point.
        var hitsBefore = -1;
        var spentBefore = -1;
        var noSafeHop = false;
        var result = LevelTrial.Play(TestGame.Assets, Course(height), player, 1f / framesPerSecond, afterFrame: () =>
        {
            // Only the first hop is kept, and it is set before the sample below, which is skipped
            // once a hop has been decided.
            if (player.Decision.Kind == DecisionKind.Hop) hop ??= player.Decision;
            noSafeHop |= player.Decision.Kind == DecisionKind.NoSafeHop;
            if (spentBefore < 0 && Character.Instance.transform.position.Z > HazardZ - 1f && hop == null)
                spentBefore = RunRecord.BalloonsActivated;
            if (hitsBefore < 0 && Character.Instance.transform.position.Z > HazardZ + 3f) hitsBefore = RunRecord.Hits;
        });

        // With no hop possible, only the refusal and the unspent balloons are checked; how the run
        // ends is left open.
        if (balloons == 0)
        {
            Assert.Null(hop);
            Assert.True(noSafeHop);
            Assert.Equal(0, spentBefore);
            return;
        }
        Assert.Equal(AutoDecision.Hop(balloons), hop);
        Assert.Equal(0, hitsBefore);
        Assert.True(result.Won, result.Outcome);
        Assert.Equal(0, result.Hits);
    }
}
