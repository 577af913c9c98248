/*
 * Checks the leaderboard panel against known scores. A test boots a ResultsWorld, calls StartMatch
 * so that the registry CharacterBase.pellun is filled, then writes scores into it through Score,
 * which refreshes the panel before the row nodes are read. The registry, CharacterBase.Sum and
 * PlayerRankPanel.IsRefresh are reached through their types rather than through the world, so a
 * test sets them after the match has started and before the refresh that reads them.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Results;

public class LeaderboardTests : InFreshWorld
{
    private static string Cell(Node row, string child) => row.FindChild(child)!.GetComponent<Text>()!.Content;

    /// <summary>Gives the competitors these scores in registry order and refreshes the panel.</summary>
    private static PlayerRankPanel Score(ResultsWorld w, params int[] scores)
    {
        // The array may be shorter than the registry, which leaves the later scores as they were,
        // but a longer one would index past its end.
        for (int k = 0; k < scores.Length; k++) CharacterBase.pellun[k].gradeSum = scores[k];
        var panel = w.Init.PlayerRankPanel!;
        panel.Refresh();
        return panel;
    }

    /// <summary>
    /// Searched again on each use, so it follows changes to the registry; without a player it gives
    /// -1.
    /// </summary>
    private static int PlayerIndex => CharacterBase.pellun.FindIndex(c => !c.IsAI);

    [Theory]
    // the player's place among seven (1-based), what the pinned last row shows
    [InlineData(1, null)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(5, "#5")]
    [InlineData(7, "#7")]
    public void The_last_row_pins_the_player_only_below_the_upper_rows(int place, string? pinned)
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        Assert.Equal(7, CharacterBase.pellun.Count);
        var order = Enumerable.Range(0, 7).Where(k => k != PlayerIndex).ToList();
        // The place is 1-based and the list 0-based: place 3 inserts at index 2, behind two
        // rivals.
        order.Insert(place - 1, PlayerIndex);
        var scores = new int[7];
        // Scores run 70, 60, 50 down to 10 by position, so no tie can blur the expected order.
        for (int pos = 0; pos < 7; pos++) scores[order[pos]] = (7 - pos) * 10;
        var panel = Score(w, scores);
        var rows = panel.m_PlayerList;
        Assert.Equal(5, rows.Count);

        for (int i = 0; i < 4; i++)
        {
            var c = CharacterBase.pellun[order[i]];
            Assert.True(rows[i].ActiveSelf);
            Assert.Equal(c.Node.Name, Cell(rows[i], "Name"));
            Assert.Equal(c.gradeSum + "分", Cell(rows[i], "Kill"));
            // A rival is written in its own colour on black, while the player is white on its own
            // colour; the two checks below mirror each other.
            var ink = c.IsAI ? (Color)c.color : Color.White;
            Assert.Equal(ink, rows[i].FindChild("Name")!.GetComponent<Text>()!.Color);
            Assert.Equal(c.IsAI ? Color.Black : (Color)c.color, rows[i].FindChild("Image")!.GetComponent<Image>()!.Color);
        }
        Assert.Equal(pinned != null, rows[4].ActiveSelf);
        if (pinned != null)
        {
            Assert.Equal(pinned, Cell(rows[4], "Rank"));
            Assert.Equal(w.Spawner.player!.Name, Cell(rows[4], "Name"));
            Assert.Equal(Color.White, rows[4].FindChild("Kill")!.GetComponent<Text>()!.Color);
        }
    }

    [Fact]
    public void Bars_grow_with_the_share_of_all_points()
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        // Equals 30 + 20 + 10 + 1, and is set before Score because the bar widths are worked out
        // during the refresh.
        CharacterBase.Sum = 61;
        var panel = Score(w, 30, 20, 10, 1, 0, 0, 0);
        var widths = panel.m_PlayerList.Take(4).Select(r => r.GetRectTransform().SizeDelta).ToList();
        Assert.Equal(30f / 61f * 250f + 250f, widths[0].X, 3);
        // A literal beside the formula: 30 / 61 * 250 + 250 is about 372.95.
        Assert.Equal(372.95f, widths[0].X, 1);
        Assert.Equal(20f / 61f * 250f + 250f, widths[1].X, 3);
        Assert.All(widths, s => Assert.Equal(60f, s.Y));
    }

    [Fact]
    public void At_the_start_every_bar_is_short_the_order_is_the_registry_and_no_one_wears_the_crown()
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        var panel = Score(w, 0, 0, 0, 0, 0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(CharacterBase.pellun[i].Node.Name, Cell(panel.m_PlayerList[i], "Name"));
            Assert.Equal(250f, panel.m_PlayerList[i].GetRectTransform().SizeDelta.X);
        }
        Assert.All(CharacterBase.pellun, c => Assert.False(c.crown!.ActiveSelf));
    }

    [Fact]
    public void The_crown_follows_the_leader_and_a_tie_goes_to_the_earlier_competitor()
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        var p = CharacterBase.pellun;
        // Entries 1 and 2 tie at 40, so only registry order can decide between them.
        Score(w, 5, 40, 40, 0, 0, 0, 0);
        Assert.True(p[1].crown!.ActiveSelf);
        Assert.False(p[2].crown!.ActiveSelf);
        Assert.Equal(p[1].Node.Name, Cell(w.Init.PlayerRankPanel!.m_PlayerList[0], "Name"));

        Score(w, 5, 40, 41, 0, 0, 0, 0);
        Assert.False(p[1].crown!.ActiveSelf);
        Assert.True(p[2].crown!.ActiveSelf);
        // The crown must also leave its former wearer, so exactly one may be lit.
        Assert.Single(p, c => c.crown!.ActiveSelf);
    }

    [Fact]
    public void With_fewer_competitors_than_rows_the_spare_rows_hide()
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        // ToList takes the copy before Clear; a lazy query would read the emptied registry and
        // keep nobody.
        var keep = CharacterBase.pellun.Where(c => !c.IsAI).Concat(CharacterBase.pellun.Where(c => c.IsAI).Take(2)).ToList();
        CharacterBase.pellun.Clear();
        CharacterBase.pellun.AddRange(keep);
        var panel = Score(w, 3, 2, 1);
        Assert.Equal(new[] { true, true, true, false, false }, panel.m_PlayerList.Select(r => r.ActiveSelf));
    }

    [Fact]
    public void The_refresh_flag_is_cleared_by_the_next_frame()
    {
        using var w = new ResultsWorld();
        w.StartMatch();
        PlayerRankPanel.IsRefresh = true;
        w.Host.Step();
        Assert.False(PlayerRankPanel.IsRefresh);
    }
}
