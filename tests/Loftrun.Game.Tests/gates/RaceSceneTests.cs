/*
 * Plays races on the gate-course scene through one GateFixture and reads back what the screen
 * objects show. Each test boots the fixture first, then starts the run from the panel and advances
 * frames on the host until the state it checks has come about. Race, Bar and Arrows look their
 * object up at each access, so after a finished course has loaded the scene again they give the
 * new scene's objects, not those of the run before.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>The race on the real gate-course scene: the standings bar, the rivals and their arrows, the results table, the start arch.</summary>
public class RaceSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a fixture;
    /// the fixed seed makes chance fall the same way on each run.
    /// </summary>
    private readonly GateFixture _f = new(seed: 7);

    public void Dispose() => _f.Dispose();

    private static RivalRace Race => RivalRace.Instance!;
    private static ProgressBar Bar => MainUI.GetPanel<GateGameplayMenu>()!.GetComponentInChildren<ProgressBar>(includeInactive: true)!;
    private static EnemyArrow Arrows => Object.FindObjectOfType<EnemyArrow>()!;

    /// <summary>Starts the run from the start panel, as a press on it does.</summary>
    private void StartFromPanel()
    {
        MainUI.GetPanel<GateStartMenu>()!.StartRun();
        _f.Host.RunFrame();
    }

    /// <summary>
    /// Inactive lines are left out; a shown line reads "rank - score name".
    /// </summary>
    private static List<string> BarTexts() => Bar.progressBarPlayers.Where(b => b.gameObject.activeInHierarchy).Select(b => b.text.text).ToList();

    [Fact]
    public void The_run_start_fills_the_standings_bar_and_gives_every_rival_an_arrow_in_its_colour()
    {
        _f.Boot();
        Assert.Empty(Bar.progressBarPlayers);
        Assert.Empty(Arrows.arrows);
        StartFromPanel();

        Assert.Equal(["1 - 0 You", "2 - 0 Mila", "3 - 0 Otto"], BarTexts());
        var rivals = TestGame.Assets.Rivals.Rivals;
        Assert.Equal(rivals.Select(r => r.Color), Arrows.arrows.Select(a => a.image.color));
        Assert.All(Arrows.arrows, a => Assert.Same(_f.Player.transform, a.Player));
        Assert.Equal(rivals.Count, Object.FindObjectsOfType<RivalRunner>().Count());

        // A gate passed counts for the player; the rivals meet the row as the player goes past it.
        GateRun.Current!.GatePassed();
        _f.Host.RunFrame();
        Assert.Equal(1, Race.mainPlayer!.score);
        Assert.Equal("1 - 1 You", BarTexts()[0]);
        // Subscribed only after the player's own point has been shown, so the count holds just
        // what the row causes: one notice for the whole row, not one per rival.
        var notices = 0;
        EventManager.OnUpdatePlayersBar += () => notices++;
        _f.RunUntil(() => Race.rowsMet == 1, 5f, "the first row");
        Assert.Equal(1, notices);
        // The row is met once the player is 1 m past it; the other half metre leaves room for the
        // step of a frame. With rows 25 m apart that is 26 to 26.5.
        Assert.InRange(_f.Position.Z, _f.Data.GatesZOffset + 1f, _f.Data.GatesZOffset + 1.5f);
        Assert.All(Race.players.Skip(1), p => Assert.InRange(p.score, 0, 1));
        TestGame.AssertNoErrors(_f.Host);
    }

    /// <summary>
    /// Each margin is 80 pixels or a quarter of that screen side, whichever is less: 159 / 4 =
    /// 39.75 and 240 / 4 = 60, while 540 / 4 = 135 is cut to 80.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 80f, 80f)]
    [InlineData(100, 100, 25f, 25f)]
    [InlineData(159, 240, 39.75f, 60f)]
    [InlineData(3840, 2160, 80f, 80f)]
    public void Rivals_who_trail_far_behind_get_their_arrows_at_the_screen_edge(int width, int height, float marginX, float marginY)
    {
        _f.Boot();
        _f.Host.RequestResolution(width, height, false);
        StartFromPanel();
        _f.Host.RunSeconds(1f);
        // A lead of six points makes the rivals drop back; the seconds that follow give them time
        // to leave the view.
        GateRun.Current!.gatesPassed = 6;
        _f.Host.RunSeconds(3f);
        TestGame.AssertNoErrors(_f.Host);

        var shown = Arrows.arrows.Where(a => a.gameObject.activeSelf).ToList();
        Assert.Equal(Arrows.arrows.Count, shown.Count);
        var canvas = Arrows.transform.root.GetComponent<Canvas>()!;
        foreach (var arrow in shown)
        {
            // canvasRect is in canvas units, so the scale factor turns it into the pixels Screen
            // is measured in.
            var at = ((RectTransform)arrow.transform).canvasRect.center * canvas.scaleFactor;
            Assert.InRange(at.X, marginX - 0.5f, Screen.width - marginX + 0.5f);
            Assert.InRange(at.Y, marginY - 0.5f, Screen.height - marginY + 0.5f);
            // Behind the player, so the arrow points down the screen.
            Assert.True(Vector3.Transform(Vector3.UnitX, arrow.transform.localRotation).Y < -0.5f);
        }
        // Level on points again, the rivals run ahead where the camera shows them.
        GateRun.Current.gatesPassed = 0;
        // The rivals keep scores of their own, so resetting the player's gate count alone would
        // not level the race.
        foreach (var p in Race.players) p.score = 0;
        _f.Host.RunSeconds(4f);
        Assert.Contains(Arrows.arrows, a => !a.gameObject.activeSelf);
    }

    [Fact]
    public void The_results_of_a_race_show_its_final_standings_in_the_table_until_the_panel_closes()
    {
        _f.Boot(d => d.LevelLength = 110f, spawn: true);
        StartFromPanel();
        var loads = SceneManager.loadCount;
        _f.RunUntil(() => SceneManager.loadCount > loads, 30f, "the end of the course");
        _f.Host.RunFrame();
        TestGame.AssertNoErrors(_f.Host);

        // Rows at 25, 50, 75 and 100 m.
        var final = RaceResults.Last!;
        // A fifth row would stand at 125 m, past the 110 m course, so four points are the most
        // anyone can have.
        Assert.InRange(final.Max(p => p.score), 1, 4);
        var table = Object.FindObjectOfType<TableScore>()!;
        Assert.True(table.gameObject.activeInHierarchy);
        var rows = table.fragments.Where(r => r.gameObject.activeSelf).Select(r => (r.position.text, r.namePlayer.text, r.score.text)).ToList();
        // Places are numbered before the filter, so a row keeps its rank in the full standings.
        // Rivals without a point are dropped, the player never: scores 3, 0 (player), 0 give rows
        // 1 and 2.
        var expected = final.Select((p, i) => ($"{i + 1}. ", p.name, p.score.ToString()))
            .Where((_, i) => final[i].mainPlayer || final[i].score != 0).ToList();
        Assert.Equal(expected, rows);
        Assert.Equal(final.Count, table.fragments.Count);

        // Played on: the table goes with the results, and the next race's bar starts afresh.
        var results = (GateResultsMenu)MainUI.Instance.currentPanel;
        results.ContinueClick();
        _f.Host.RunFrames(2);
        Assert.Null(Object.FindObjectOfType<TableScore>());
        StartFromPanel();
        Assert.Equal(["1 - 0 You", "2 - 0 Mila", "3 - 0 Otto"], BarTexts());
    }

    [Fact]
    public void A_balloon_glides_over_the_start_along_the_arc_again_and_again_with_its_markers_hidden()
    {
        _f.Boot();
        var arch = TestGame.Assets.StartArch;
        var trajectory = Object.FindObjectOfType<Trajectory>()!;
        Assert.Equal(11, trajectory.points.Count);
        Assert.All(trajectory.points, p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));

        var glider = GameObject.Find("ArchBalloon");
        _f.RunUntil(() => trajectory.MovingObject != null, arch.Pause + 1f, "the first glide");
        var heights = new List<float>();
        _f.RunUntil(() =>
        {
            // The check that sees the glide end finds no object and adds NaN, which the IsFinite
            // filter below removes before the maximum is taken.
            heights.Add(trajectory.MovingObject?.transform.position.Y ?? float.NaN);
            return trajectory.MovingObject == null;
        }, 20f, "the end of the glide");
        Assert.InRange(heights.Where(float.IsFinite).Max(), arch.Height - 0.3f, arch.Height + 0.3f);
        _f.RunUntil(() => trajectory.MovingObject != null, arch.Pause + 1f, "the next glide");
    }
}
