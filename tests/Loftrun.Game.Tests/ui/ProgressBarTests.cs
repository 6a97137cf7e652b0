/*
 * Exercises a standings bar through the static event hub: InitPlayersBar hands over the player
 * list, and UpdatePlayersBar makes the bar read the scores again from those same player objects.
 * Each test first builds a StandingsFixture holding the bar, raises the events, then reads back
 * the shown lines, colours or sizes. Fixture players are named A, B, C and so on in list order,
 * and the main argument is the index of the main player. The tests change scores in place between
 * events, so the order of raising and changing matters.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>The standings bar fed through the event hub: rank lines, the extra main-player line, widths.</summary>
public class ProgressBarTests
{
    /// <summary>
    /// The scores 9, 7, 5, 1, 3 sort to A, B, C, E, D, so main player E has rank 4, just below the
    /// three rank lines. D, which is last, gets no line at all.
    /// </summary>
    [Fact]
    public void A_main_player_below_the_rank_lines_gets_an_extra_line_with_its_real_rank()
    {
        using var f = new StandingsFixture(countLine: 3);
        var players = StandingsFixture.Players(main: 4, 9, 7, 5, 1, 3);
        EventManager.InitPlayersBar(players);

        // The number at the start of a line is the rank among all players, not the position of the
        // bar, which shows once the main player falls further than one place below the lines.
        Assert.Equal(["1 - 9 A", "2 - 7 B", "3 - 5 C", "4 - 3 E"], f.ShownBarTexts());
        var bars = f.Bar.progressBarPlayers;
        for (var i = 0; i < 3; i++) Assert.Equal(StandingsFixture.RankColors[i], bars[i].text.color);
        Assert.Equal(StandingsFixture.PlayerColor, bars[3].text.color);
        // The list handed over keeps its order; the bar sorts a copy.
        Assert.Equal("ABCDE", string.Concat(players.Select(p => p.name)));
    }

    /// <summary>
    /// B is the main player. At 7 points it ranks second and needs no extra line; at 0 it falls
    /// behind C, D and E to rank 5, and D moves up into the third line.
    /// </summary>
    [Fact]
    public void The_extra_line_is_made_when_the_main_player_drops_and_hidden_when_it_climbs_back()
    {
        using var f = new StandingsFixture(countLine: 3);
        var players = StandingsFixture.Players(main: 1, 9, 7, 5, 4, 3);
        EventManager.InitPlayersBar(players);
        Assert.Equal(["1 - 9 A", "2 - 7 B", "3 - 5 C"], f.ShownBarTexts());
        // Within the rank lines the main player wears the colour of its rank; the player colour
        // belongs to the extra line.
        Assert.Equal(StandingsFixture.RankColors[1], f.Bar.progressBarPlayers[1].text.color);

        players[1].score = 0;
        EventManager.UpdatePlayersBar();
        Assert.Equal(["1 - 9 A", "2 - 5 C", "3 - 4 D", "5 - 0 B"], f.ShownBarTexts());
        Assert.Equal(StandingsFixture.PlayerColor, f.Bar.progressBarPlayers[3].text.color);

        players[1].score = 8;
        EventManager.UpdatePlayersBar();
        Assert.Equal(["1 - 9 A", "2 - 8 B", "3 - 5 C"], f.ShownBarTexts());
        // Three lines are shown but four bars are kept: the extra one is hidden, not removed, so
        // the list's length doesn't tell how many are visible.
        Assert.Equal(4, f.Bar.progressBarPlayers.Count);

        // Dropping again reuses the hidden bar.
        players[1].score = 1;
        EventManager.UpdatePlayersBar();
        Assert.Equal(4, f.Bar.progressBarPlayers.Count);
        Assert.Equal("5 - 1 B", f.ShownBarTexts()[3]);
    }

    /// <summary>
    /// Five lines are asked for and two players come, so countLine itself drops to 2. The main
    /// player A is last at first yet still inside the lines, so no third bar appears.
    /// </summary>
    [Fact]
    public void Fewer_players_than_lines_lower_the_line_count_for_good()
    {
        using var f = new StandingsFixture(countLine: 5);
        var players = StandingsFixture.Players(main: 0, 1, 2);
        EventManager.InitPlayersBar(players);
        Assert.Equal(2, f.Bar.countLine);
        Assert.Equal(["1 - 2 B", "2 - 1 A"], f.ShownBarTexts());

        players[0].score = 5;
        EventManager.UpdatePlayersBar();
        Assert.Equal(2, f.Bar.countLine);
        Assert.Equal(["1 - 5 A", "2 - 2 B"], f.ShownBarTexts());
    }

    /// <summary>
    /// The rows fit 100 + 10 * (score - rank), with rank counted from 0: rank 0 with 3 points gives
    /// 130, rank 1 with 1 point gives 100, and rank 2 with 1 point gives 90, below the minimum of
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 130f)]
    [InlineData(2, 1, 100f)] // 90 is raised to the narrowest bar
    [InlineData(1, 1, 100f)]
    public void A_bar_is_as_wide_as_its_score_above_its_rank_earns(int rank, int score, float width)
    {
        using var f = new StandingsFixture(countLine: 3, minWidthSize: 100, offsetScore: 10);
        // Scores laid out so that the player of interest sits at the wanted rank.
        var scores = new[] { 50, 40, 30 };
        scores[rank] = score;
        // Players above lead by 10 points per place and those below trail by 1, never under 0.
        // Rank 2 with 1 point gives 21, 11, 1; rank 1 with 1 point gives 11, 1, 0. The scores must
        // stay distinct, or a tie could decide the rank under test.
        for (var i = 0; i < rank; i++) scores[i] = score + 10 * (rank - i);
        for (var i = rank + 1; i < 3; i++) scores[i] = Math.Max(0, score - i + rank);
        EventManager.InitPlayersBar(StandingsFixture.Players(0, scores));
        var bar = f.Bar.progressBarPlayers[rank].rectTransform;
        Assert.Equal(new Vector2(width, 0f), bar.sizeDelta);
    }

    [Fact]
    public void Equal_scores_keep_their_order_from_the_list_and_then_from_the_last_sorting()
    {
        using var f = new StandingsFixture(countLine: 3);
        var players = StandingsFixture.Players(main: 2, 4, 4, 4);
        EventManager.InitPlayersBar(players);
        Assert.Equal(["1 - 4 A", "2 - 4 B", "3 - 4 C"], f.ShownBarTexts());

        players[2].score = 6;
        // This update can't be left out: it sorts C to the front, and the next sorting starts from
        // that order.
        EventManager.UpdatePlayersBar();
        players[2].score = 4;
        EventManager.UpdatePlayersBar();
        // C led in between, so it stays ahead of the two it tied with.
        Assert.Equal(["1 - 4 C", "2 - 4 A", "3 - 4 B"], f.ShownBarTexts());
    }

    [Fact]
    public void An_update_before_the_list_is_handed_over_changes_nothing()
    {
        using var f = new StandingsFixture();
        EventManager.UpdatePlayersBar();
        f.Host.RunFrame();
        Assert.Empty(f.Bar.progressBarPlayers);
        TestGame.AssertNoErrors(f.Host);

        // The early update must not leave the bar unable to take its list, so a normal start
        // follows and makes one bar per player.
        EventManager.InitPlayersBar(StandingsFixture.Players(0, 1, 2, 3));
        Assert.Equal(3, f.Bar.progressBarPlayers.Count);
    }

    [Fact]
    public void A_bar_hidden_and_shown_again_is_fed_once()
    {
        using var f = new StandingsFixture();
        // Hiding and showing must leave the bar listening once; hearing the same list twice could
        // add a second set of bars.
        f.Bar.gameObject.SetActive(false);
        f.Bar.gameObject.SetActive(true);
        EventManager.InitPlayersBar(StandingsFixture.Players(0, 1, 2, 3));
        Assert.Equal(3, f.Bar.progressBarPlayers.Count);
    }

    [Fact]
    public void A_list_without_a_main_player_is_refused_after_the_rank_lines_are_written()
    {
        // With main -1 no index matches, so no player is the main one. The error comes out through
        // the event call to whoever raised it, and the two rank lines stay written.
        using var f = new StandingsFixture(countLine: 2);
        var error = Assert.Throws<InvalidOperationException>(() => EventManager.InitPlayersBar(StandingsFixture.Players(main: -1, 1, 2, 3)));
        Assert.Contains("main player", error.Message);
        Assert.Equal(["1 - 3 C", "2 - 2 B"], f.ShownBarTexts());
    }

    [Fact]
    public void Shown_bars_stack_downwards_in_creation_order()
    {
        using var f = new StandingsFixture(countLine: 3);
        EventManager.InitPlayersBar(StandingsFixture.Players(4, 9, 7, 5, 4, 3));
        // The stack is added after the bars exist and arranged by hand, so no frame has to run
        // before the positions are read.
        var stack = f.Bar.gameObject.AddComponent<VerticalStack>();
        stack.spacing = 5f;
        stack.Arrange();
        var tops = f.Bar.progressBarPlayers.Select(b => b.rectTransform.canvasRect.yMax).ToList();
        // A larger yMax is higher up. The spacing of 5 alone puts each top more than 4 below the
        // one before, whatever the bars' height.
        for (var i = 1; i < tops.Count; i++) Assert.True(tops[i] < tops[i - 1] - 4f, string.Join(", ", tops));
    }
}
