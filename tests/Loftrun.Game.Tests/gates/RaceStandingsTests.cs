namespace Loftrun.Game.Tests.gates;

/// <summary>The standings the player reads during a race and those the results show agree.</summary>
public class RaceStandingsTests : IDisposable
{
    public void Dispose()
    {
        TestGame.ResetStatics();
        GateResults.Clear();
        RaceResults.Clear();
    }

    [Fact]
    public void The_bar_shows_the_players_score_during_the_run_and_the_results_show_the_same_number()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Seed = 7 });
        TestGame.ResetStatics();
        GateResults.Clear();
        Prefs.SetInt(CourseChoice.Key, CourseChoice.Gates);
        SceneBuilder.Register(TestGame.Assets.With(data: GateFixture.DataWith(d => d.LevelLength = 160f)));
        host.Boot(SceneBuilder.SceneIndex);
        host.RunFrame();
        var run = GateRun.Current!;
        var bar = MainUI.GetPanel<GateGameplayMenu>()!.GetComponentInChildren<ProgressBar>(includeInactive: true)!;
        var name = RivalRace.Instance!.playerName;
        // The number on the player's own line, as the player reads it: "rank - score name".
        int? Shown()
        {
            var line = bar.progressBarPlayers.FirstOrDefault(b => b.gameObject.activeInHierarchy && b.text.text.EndsWith(" " + name));
            return line == null ? null : int.Parse(line.text.text.Split(' ')[2]);
        }
        var seen = new List<(int shown, int passed)>();
        var atTheEnd = -1;
        EventManager.OnEndGame += _ => atTheEnd = Shown() ?? -1;
        while (!run.ended && host.Frame < 20000)
        {
            host.RunFrame();
            if (!run.ended && Shown() is { } shown) seen.Add((shown, run.gatesPassed));
        }
        TestGame.AssertNoErrors(host);

        Assert.True(run.gatesPassed > 0, "no gate passed");
        Assert.All(seen, s => Assert.Equal(s.passed, s.shown));
        var final = RaceResults.Last!.Single(p => p.mainPlayer);
        Assert.Equal(run.gatesPassed, final.score);
        Assert.Equal(final.score, atTheEnd);
        // The results panel of the next scene lists the same number on the player's row.
        host.RunFrame();
        var row = Object.FindObjectOfType<TableScore>()!.fragments.Single(r => r.namePlayer.text == name);
        Assert.Equal(final.score.ToString(System.Globalization.CultureInfo.InvariantCulture), row.score.text);
    }
}
