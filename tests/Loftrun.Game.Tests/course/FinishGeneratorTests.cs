/*
 * Checks the staircase that FinishGenerator builds at the end of a level: the number, place, label
 * and colour of each step, the chest on the last one and the balloon ceiling derived from it.
 * BootWithSteps starts the game with levels that differ in their step count and runs a frame,
 * after which the tests compare the scene with values worked out from the generator's prefabs.
 * BalloonsBag.MaxHeight is static and carries over between levels, so the second test follows it
 * from level to level.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.course;

/// <summary>The staircase built on the real scene from the first level with a chosen number of steps.</summary>
public class FinishGeneratorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes one level per array entry: [10, 0] gives a level with ten steps followed by one with
    /// none, and currentLevel chooses where play starts.
    /// </summary>
    private FinishGenerator BootWithSteps(int[] stepsPerLevel, int currentLevel = 0)
    {
        TestGame.Boot(_host, currentLevel, Play.AssetsWith(stepsPerLevel.Select(Play.FirstLevelWithSteps)));
        _host.RunFrame();
        return Object.FindObjectOfType<FinishGenerator>()!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(12)]
    public void Steps_are_numbered_placed_coloured_and_topped_by_the_chest(int count)
    {
        var generator = BootWithSteps([count]);
        var gradient = GameController.Instance.gradientFinish;
        var steps = Play.Steps();
        Assert.Equal(count, steps.Count);
        Assert.Equal(count, generator.transform.childCount);

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(i + 1, steps[i].FinishLevel);
            var step = Play.StepOf(steps[i]);
            Assert.Same(generator.transform, step.parent);
            Assert.Same(step, generator.transform.GetChild(i));

            var sy = step.localScale.Y;
            // Steps of equal scale lie 3.5 apart both upwards and forwards. With a scale of 1, the
            // third step (i = 2) is (1 + 2 - 0.2) × 3.5 = 9.8 above the base and 7 ahead of it.
            var expected = generator.basePosition + new Vector3(-0.001f, (sy + i - 0.2f) * 3.5f, i * 3.5f);
            Assert.True(Vector3.Distance(expected, step.position) < 1e-4f, $"step {i + 1} at {step.position}, expected {expected}");

            var label = step.GetComponentInChildren<TextLabel>(includeInactive: true)!;
            Assert.Equal((i + 1) + "x", label.text);
            // From "10x" on the label takes size 6; shorter labels keep the size set in the
            // prefab.
            if (i + 1 >= 10) Assert.Equal(6f, label.fontSize);
            else Assert.Equal(generator.finishPrefab.GetComponentInChildren<TextLabel>(includeInactive: true)!.fontSize, label.fontSize);

            var body = step.GetChild(0).GetComponent<Renderer>()!;
            // The divisor is the count, so ten steps run from 0 to 0.9 and stop short of the
            // gradient's end. Without the cast, integer division would give 0 for each step.
            Assert.Equal(gradient.Evaluate(i / (float)count), body.material.color);
        }
        Assert.Equal(gradient.Evaluate(0f), Play.StepOf(steps[0]).GetChild(0).GetComponent<Renderer>()!.material.color);

        var chest = Play.Chest();
        var top = Play.StepOf(steps[^1]);
        Assert.Same(top, chest.transform.parent);
        Assert.Equal(0, chest.FinishLevel);
        // The prefab's local position goes through the top step's transform, so that step's scale
        // affects it; the 1.78 is added afterwards in world units.
        var placed = top.TransformPoint(generator.chestPrefab.transform.localPosition) + new Vector3(0f, 1.78f, 0f);
        Assert.True(Vector3.Distance(placed, chest.transform.position) < 1e-4f, $"chest at {chest.transform.position}, expected {placed}");
        Assert.Equal(chest.transform.position.Y - generator.finishPrefab.transform.localScale.Y / 2f, BalloonsBag.MaxHeight, 4);
        Assert.Single(Object.FindObjectsOfType<Chest>());
    }

    [Fact]
    public void Without_steps_there_is_no_chest_and_the_ceiling_keeps_its_value()
    {
        // The first level played has no steps: the ceiling is still at its start value.
        BootWithSteps([10, 0], currentLevel: 1);
        Assert.Equal(1, LevelManager.levelIndex);
        Assert.Empty(Object.FindObjectsOfType<FinishTrigger>());
        Assert.Empty(Object.FindObjectsOfType<Chest>());
        Assert.Equal(0, Object.FindObjectOfType<FinishGenerator>()!.transform.childCount);
        Assert.Equal(150f, BalloonsBag.MaxHeight);

        // A level with steps sets it; the next level without steps keeps it.
        Prefs.SetInt("CurrentLevel", 0);
        // Restart loads the level number just stored, which takes the game from level 1 back to
        // level 0.
        LevelManager.Instance.Restart();
        _host.RunFrames(2);
        Assert.Equal(0, LevelManager.levelIndex);
        var ceiling = BalloonsBag.MaxHeight;
        // Were the ceiling still 150 here, the comparison after the next level could not tell a
        // kept value from an untouched one.
        Assert.NotEqual(150f, ceiling);

        // Moves on to the next level, the one without steps, with no stored number written by the
        // test.
        LevelManager.Instance.SetLevel();
        _host.RunFrames(2);
        Assert.Equal(1, LevelManager.levelIndex);
        Assert.Empty(Object.FindObjectsOfType<FinishTrigger>());
        Assert.Equal(ceiling, BalloonsBag.MaxHeight);
        TestGame.AssertNoErrors(_host);
    }
}
