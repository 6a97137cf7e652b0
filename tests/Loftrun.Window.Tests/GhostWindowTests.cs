namespace Loftrun.Window.Tests;

/// <summary>
/// A recorded run played again as a ghost in a real window (540 × 960, rows from the top): the pictures
/// ghost-balloons and ghost-gates. The second run lets the player fall behind, so the ghost shows apart.
/// </summary>
public sealed class GhostWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static (int X, int Y) Point(string output, string name)
    {
        var field = output.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Single(f => f.StartsWith(name + "="))[(name.Length + 1)..];
        var xy = field.Split(',');
        return (int.Parse(xy[0]), int.Parse(xy[1]));
    }

    /// <summary>The ghost stands in view, apart from the player.</summary>
    private static void AssertGhostInView(Picture p, (int X, int Y) at, (int X, int Y) player)
    {
        Assert.Equal((540, 960), (p.Width, p.Height));
        Assert.InRange(at.X, 40, 500);
        Assert.InRange(at.Y, 100, 900);
        // Away from the player, whose figure is drawn whole.
        Assert.True(Math.Abs(at.X - player.X) + Math.Abs(at.Y - player.Y) > 60, $"the ghost at {at} stands on the player at {player}");
    }

    [SkippableFact]
    public async Task A_ghost_flies_off_on_the_balloon_course_while_the_player_runs_on_below()
    {
        screen.SkipWithoutDisplay();
        var (run, shot) = await SceneTool.RunAsync("ghost-balloons", "ghost-balloons", screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("ghost=Flying", run.Output);
        Assert.Contains("pictured=True", run.Output);
        var p = new Shot(run, shot).Picture;
        var ghost = Point(run.Output, "at");
        var player = Point(run.Output, "player");
        AssertGhostInView(p, ghost, player);
        // Above the player on screen: it flies where the player runs.
        Assert.True(ghost.Y < player.Y - 100, $"the ghost at {ghost}, the player at {player}");
    }

    [SkippableFact]
    public async Task A_ghost_runs_in_the_gate_standings_and_on_the_course()
    {
        screen.SkipWithoutDisplay();
        var (run, shot) = await SceneTool.RunAsync("ghost-gates", "ghost-gates", screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("pictured=True", run.Output);
        var bar = run.Output.Split('\n').Single(l => l.StartsWith("bar=")).Trim()[4..].Split('|');
        // The ghost's line ranks above the player's, who let go.
        var ghostLine = Array.FindIndex(bar, l => l.EndsWith(" GHOST"));
        var playerLine = Array.FindIndex(bar, l => l.EndsWith(" You"));
        Assert.True(ghostLine >= 0 && playerLine > ghostLine, string.Join(" | ", bar));
        var p = new Shot(run, shot).Picture;
        AssertGhostInView(p, Point(run.Output, "at"), Point(run.Output, "player"));
    }
}
