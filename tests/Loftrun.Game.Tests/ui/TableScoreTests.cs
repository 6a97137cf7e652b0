/*
 * Pins the order, sizes and visibility of the rows in the score table. The fixture is built
 * without the bar, so only the table answers when EventManager.InitPlayersBar hands over a list;
 * some tests call SetScoreTable or UpdateList on the table instead. Rows are read from its
 * fragments list, which is in ranking order and keeps hidden rows. Scores appear as stored, unlike
 * on the standings bar, which adds one.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>The score table: order, the main player's tie rule, row sizes and which rows show.</summary>
public class TableScoreTests
{
    /// <summary>
    /// Reads hidden rows too, with their active flag last, so a test can check a row's place and
    /// its visibility separately.
    /// </summary>
    private static List<(string position, string score, string name, bool shown)> Rows(TableScore table)
        => table.fragments.Select(r => (r.position.text, r.score.text, r.namePlayer.text, r.gameObject.activeSelf)).ToList();

    [Fact]
    public void Rows_show_position_score_and_name_in_the_players_colour_with_the_main_row_larger()
    {
        using var f = new StandingsFixture(withBar: false);
        var players = StandingsFixture.Players(main: 1, 3, 8, 5);
        EventManager.InitPlayersBar(players);

        // Scores are A 3, B 8 and C 5. The position text ends in a space after the dot, which the
        // comparison includes.
        Assert.Equal([("1. ", "8", "B", true), ("2. ", "5", "C", true), ("3. ", "3", "A", true)], Rows(f.Table));
        var first = f.Table.fragments[0];
        Assert.Equal(players[1].color, first.position.color);
        Assert.Equal(players[1].color, first.namePlayer.color);
        Assert.Equal(new Vector2(560, 80), first.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(500, 60), f.Table.fragments[1].rectTransform.sizeDelta);
        Assert.Contains(Log.Entries, e => e.Message == "3 final table");
    }

    [Fact]
    public void The_main_player_rises_past_one_equal_score_only()
    {
        using var f = new StandingsFixture(withBar: false);
        // All three tie at 7 and C is the main player. C moves ahead of B but stops behind A,
        // giving A, C, B.
        EventManager.InitPlayersBar(StandingsFixture.Players(main: 2, 7, 7, 7));
        Assert.Equal(["A", "C", "B"], Rows(f.Table).Select(r => r.name));
    }

    [Fact]
    public void The_main_player_does_not_pass_a_higher_score()
    {
        using var f = new StandingsFixture(withBar: false);
        // C's 6 is below B's 7, so being the main player gains it nothing and the order stays by
        // score.
        EventManager.InitPlayersBar(StandingsFixture.Players(main: 2, 9, 7, 6));
        Assert.Equal(["A", "B", "C"], Rows(f.Table).Select(r => r.name));
    }

    [Fact]
    public void Players_without_points_and_players_past_the_last_shown_position_are_hidden_but_the_main_player_never()
    {
        using var f = new StandingsFixture(withBar: false);
        f.Table.maxCountVisible = 2;
        // Ranked: A 9, B 8, C 7, D 6, E 0 (main), F 0.
        EventManager.InitPlayersBar(StandingsFixture.Players(main: 4, 9, 8, 7, 6, 0, 0));
        var rows = Rows(f.Table);
        Assert.Equal(["A", "B", "C", "D", "E", "F"], rows.Select(r => r.name));
        // A limit of 2 still shows three rows, as it is compared with an index counted from 0. D
        // has points but sits at index 3, so it is hidden; F has no points; E has none either but
        // is the main player.
        Assert.Equal([true, true, true, false, true, false], rows.Select(r => r.shown));
    }

    [Fact]
    public void A_row_hidden_for_want_of_points_shows_again_once_the_player_scores()
    {
        using var f = new StandingsFixture(withBar: false);
        var players = StandingsFixture.Players(main: 0, 2, 0);
        EventManager.InitPlayersBar(players);
        Assert.False(f.Table.fragments[1].gameObject.activeSelf);
        players[1].score = 3;
        // UpdateList sorts the existing rows again and decides anew which ones show: B, now at 3,
        // passes A's 2 and its row is switched back on.
        f.Table.UpdateList(new EndGameStatus(0, true));
        Assert.Equal([("1. ", "3", "B", true), ("2. ", "2", "A", true)], Rows(f.Table));
    }

    [Fact]
    public void The_same_list_twice_doubles_the_rows_but_one_player_is_added_once()
    {
        using var f = new StandingsFixture(withBar: false);
        var players = StandingsFixture.Players(main: 0, 1, 2);
        f.Table.SetScoreTable(players);
        f.Table.SetScoreTable(players);
        // The list overload does not look for players it already holds, so two calls with two
        // players make four rows.
        Assert.Equal(4, f.Table.fragments.Count);

        var extra = new PlayerUI("Z", 5, Color.white, false);
        // The overload for a single player does check, so the second call adds nothing and the
        // count goes from 4 to 5. With 5 points Z outranks the rest and takes the first row.
        f.Table.SetScoreTable(extra);
        f.Table.SetScoreTable(extra);
        Assert.Equal(5, f.Table.fragments.Count);
        Assert.Equal("Z", f.Table.fragments[0].namePlayer.text);
    }
}
