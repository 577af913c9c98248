/*
 * Checks the ladder screen at two levels. The first theory passes boards made by Board straight to
 * LadderScreen.Lines and compares the chosen rows as a string of ranks. The second boots the game
 * headless in a world of its own, gives the screen a 1234-player board, and brings plain
 * rectangles and texts out of that world to check how the rows stack at three screen sizes.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Client.Tests;

/// <summary>What the ladder screen shows of a board: the top, the rows around the player's own, and where ranks are left out.</summary>
public sealed class LadderScreenTests
{
    /// <summary>A board as the server sends one: the top ten, and the asker at <paramref name="me"/> with five above and below.</summary>
    private static LadderBoard Board(int players, int? me)
    {
        // The score falls by one per rank, so rank 57 has 99,943. When me is null the comparison
        // is false for every k, and no row is marked as the player's own.
        LadderRow R(int k) => new(k, "p" + k, 100_000 - k, k == me);
        return new LadderBoard
        {
            RankType = "daily",
            Players = players,
            Top = Enumerable.Range(1, Math.Min(10, players)).Select(R).ToList(),
            Me = me is int m ? R(m) : null,
            Around = me is int r ? Enumerable.Range(Math.Max(1, r - 5), Math.Min(players, r + 5) - Math.Max(1, r - 5) + 1).Select(R).ToList() : new List<LadderRow>(),
        };
    }

    /// <summary>
    /// A null line stands for the left-out ranks and is written as the ellipsis; the player's own
    /// rank gets a star.
    /// </summary>
    private static string Shown(IEnumerable<LadderRow?> lines) => string.Join(" ", lines.Select(l => l is { } r ? r.Rank + (r.IsMe ? "*" : "") : "…"));

    private static string Ranks(int from, int to, int me = 0) => string.Join(" ", Enumerable.Range(from, to - from + 1).Select(k => k + (k == me ? "*" : "")));

    /// <summary>
    /// These boards fill at most 14 rows, and the top gives way to the rows around the player. Rank
    /// 10 brings 5 to 15, eleven rows, so three are left for the top and the mark replaces rank 4.
    /// Rank 9 brings 4 to 14, which joins 1 to 3 with no mark. The last of 1234 has just 1229 to
    /// 1234 around it, so eight top rows fit.
    /// </summary>
    [Theory]
    [InlineData(25, null, "1 2 3 4 5 6 7 8 9 10")]
    [InlineData(1, 1, "1*")]
    [InlineData(30, 4, "1 2 3 4* 5 6 7 8 9 10")]
    [InlineData(30, 9, "1 2 3 4 5 6 7 8 9* 10 11 12 13 14")]
    [InlineData(12, 12, "1 2 3 4 5 6 7 8 9 10 11 12*")]
    [InlineData(30, 10, "1 2 3 … 5 6 7 8 9 10* 11 12 13 14 15")]
    [InlineData(1234, 57, "1 2 3 … 52 53 54 55 56 57* 58 59 60 61 62")]
    [InlineData(1234, 1234, "1 2 3 4 5 6 7 8 … 1229 1230 1231 1232 1233 1234*")]
    public void A_board_shows_its_top_and_the_rows_around_the_players_own_with_a_mark_where_ranks_are_left_out(int players, int? me, string expected)
        => Assert.Equal(expected, Shown(LadderScreen.Lines(Board(players, me), Pellun.Content.UI.Ladder.LadderUiContent.RowSlots)));

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_fullest_board_fits_its_card_above_the_footer_row_under_row(int width, int height)
    {
        var (rows, gap, card, footer, names) = WorldThread.Run("ladder", world =>
        {
            Application.KeepNoFiles();
            EngineLog.WriteToConsole = false;
            _ = new HeadlessHost(world);
            Screen.SetSize(width, height);
            Assert.Equal(0, GameBoot.Start(ContentRoot.RegisterAll, new GameStart { Seed = 5 }, TextWriter.Null));
            EngineCore.Frame(1f / 60f);
            var screen = GameRun.Ladder();
            screen.Node.SetActive(true);
            screen.Take(Board(1234, 57));
            // The rectangles are read only after a frame has run with the new board.
            EngineCore.Frame(1f / 60f);
            var shown = screen.Rows.Where(r => r.ActiveSelf).ToList();
            return (shown.Select(r => r.GetRectTransform().ScreenRect).ToList(), screen.Gap!.ActiveSelf ? screen.Gap.GetRectTransform().ScreenRect : (Rect?)null,
                screen.Node.FindChild("Card")!.GetRectTransform().ScreenRect, screen.Footer!.RectTransform.ScreenRect,
                shown.Select(r => r.FindChild("Rank")!.GetComponent<Text>()!.Content + " " + r.FindChild("Name")!.GetComponent<Text>()!.Content).ToList());
        });
        // Three top rows plus ranks 52 to 62 make 14; the gap mark is not counted among them.
        Assert.Equal(14, rows.Count);
        Assert.Equal("1 p1", names[0]);
        // Index 8 is past the three top rows and the five ranks 52 to 56.
        Assert.Equal("57 p57", names[8]);
        Assert.NotNull(gap);
        // top down (screen y grows upwards), none over another or over the gap mark, all inside the card and above its footer
        var boxes = rows.Take(3).Append(gap!.Value).Concat(rows.Skip(3)).ToList();
        for (int k = 0; k < boxes.Count; k++)
        {
            var b = boxes[k];
            // Checked first because an empty rectangle could lie inside the card and still pass
            // the checks below.
            Assert.True(b.Width > 0 && b.Height > 0, $"line {k} is not on screen");
            Assert.True(b.X >= card.X && b.X + b.Width <= card.X + card.Width && b.Y + b.Height <= card.Y + card.Height, $"line {k} at {b} leaves the card {card}");
            Assert.True(b.Y >= footer.Y + footer.Height, $"line {k} at {b} runs into the footer at {footer}");
            // Lines may touch but not overlap: the upper edge of this one must not pass the lower
            // edge of the one before.
            if (k > 0) Assert.True(b.Y + b.Height <= boxes[k - 1].Y, $"line {k} at {b} is over the line above at {boxes[k - 1]}");
        }
    }
}
