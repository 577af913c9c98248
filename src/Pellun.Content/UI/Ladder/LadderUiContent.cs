/*
 * Builds the ladder's screen, hidden, under the ui node, and the button that goes with it on the
 * start screen. Build creates the nodes and hands them to a LadderScreen component, together with
 * the colours and two sets of row measures, roomy and compact. Every row slot is made up front,
 * empty and inactive, so this code only lays out and never fills in a score. The view's Wire call
 * comes last, once the buttons, tabs, rows and labels are assigned.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Ladder;

/// <summary>
/// The ladder's button on the start screen and its screen: tabs, rows for the top and for those around the player's
/// own with a gap mark between, a status and a footer line.
/// </summary>
public static class LadderUiContent
{
    /// <summary>Rows the screen shows at the most: three of the top, and the player's own with five above and below.</summary>
    public const int RowSlots = 14;
    private const float CardWidth = 1100f, CardHeight = 860f;
    /// <summary>
    /// Tops are measured down from the card's top edge, hence the negative value. A pitch of 52
    /// leaves 4 between rows.
    /// </summary>
    private const float RowHeight = 48f, RowPitch = 52f, FirstRowTop = -178f;
    // the room between the first row's top and the footer
    private const float RowsHeight = 590f;
    /// <summary>
    /// For when the roomy rows do not fit. All 14 slots need 13 × 52 + 48 = 724 at the roomy size,
    /// but 13 × 40 + 36 = 556 here, which leaves 34 of the 590 for the gap mark's 24.
    /// </summary>
    private const float CompactRowHeight = 36f, CompactPitch = 40f, GapHeight = 24f;

    private static readonly Color RowTint = Color.FromBytes(243, 238, 252);
    private static readonly Color MyRowTint = Color.FromBytes(255, 224, 130);

    public static void Build(Node ui, Node start)
    {
        // The button's holder is also called "Ladder", but it sits under the start node, so look
        // either one up from its own parent.
        var screen = Stretch(ui, "Ladder");
        Fill(Stretch(screen, "Dim"), new Color(0.08f, 0.05f, 0.2f, 0.5f), Pixel, raycast: true);
        var card = Panel(screen, "Card", Center, new Vector2(0, -20), new Vector2(CardWidth, CardHeight), Paper, 48);
        var ribbon = Panel(card, "Ribbon", Top, new Vector2(0, 50), new Vector2(560, 120), Orange, 60);
        // Hung by its top edge, the ribbon rises 50 above the card and covers it with the other
        // 70. The close button below likewise reaches 20 past the corner.
        ribbon.GetComponent<RectTransform>()!.Pivot = Top;
        CenterLabel(ribbon, "Text", Key("Ladder.Title"), 62, Color.White);
        var close = Button(card, "Return", "×", Color.FromBytes(240, 96, 96), TopRight, new Vector2(20, 20), new Vector2(100, 100), 64, 50);
        close.Node.GetComponent<RectTransform>()!.Pivot = TopRight;

        var view = screen.AddComponent<LadderScreen>();
        view.CloseButton = close;
        view.TabColor = Blue;
        view.TabChosenColor = Orange;
        view.RowColor = RowTint;
        view.MyRowColor = MyRowTint;

        string[] tabs = { "Ladder.Today", "Ladder.Week", "Ladder.All" };
        for (int k = 0; k < tabs.Length; k++)
        {
            // Centres fall at -300, 0 and 300, leaving 20 between tabs. The order in view.Tabs is
            // the order of the names above, so a tab's index stands for its period.
            var tab = Button(card, "Tab" + k, Key(tabs[k]), Blue, Top, new Vector2((k - 1) * 300, -88), new Vector2(280, 76), 40, 38);
            tab.Node.GetComponent<RectTransform>()!.Pivot = Top;
            view.Tabs.Add(tab);
        }

        // Slots start at the roomy spacing, which only the first 11 fit; the last would begin at
        // -854, below the row area. Showing more rows means placing them again with the compact
        // measures.
        for (int k = 0; k < RowSlots; k++) view.Rows.Add(Row(card, "Row" + k, FirstRowTop - k * RowPitch));
        view.FirstRowTop = FirstRowTop;
        // The row area ends 178 + 590 = 768 below the card's top, and the footer begins at 860 -
        // 78 = 782. Keep that margin when changing any of these sizes.
        view.RowsHeight = RowsHeight;
        view.RowPitch = RowPitch;
        view.RowHeight = RowHeight;
        view.TextSize = 34f;
        view.CompactPitch = CompactPitch;
        view.CompactRowHeight = CompactRowHeight;
        view.CompactTextSize = 28f;
        view.GapHeight = GapHeight;
        // The first row needs only its height and each further one a full pitch: 542 / 52 is cut
        // to 10, plus 1 gives 11. Eleven rows take 568, twelve would take 620.
        view.RoomyRows = (int)((RowsHeight - RowHeight) / RowPitch) + 1;
        // ranks left out: three dots
        var gap = Rect(card, "Gap", Top, new Vector2(0, FirstRowTop), new Vector2(120, GapHeight), Center);
        for (int k = 0; k < 3; k++) Disc(gap, "Dot" + k, Center, new Vector2((k - 1) * 30, 0), 12, Color.FromBytes(150, 140, 180));
        gap.SetActive(false);
        view.Gap = gap;

        // Starts where the third row does, at -282, so the status and a full list would overlap if
        // shown together.
        view.Status = Label(card, "Status", "", 48, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, FirstRowTop - 2 * RowPitch), new Vector2(CardWidth - 120, 80), outline: false);
        view.Status.RectTransform.Pivot = Top;
        view.Footer = Label(card, "Footer", "", 36, Ink, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 22), new Vector2(CardWidth - 80, 56), outline: false);
        view.Footer.RectTransform.Pivot = Bottom;
        view.Footer.ShrinkToWidth = 0.6f;

        screen.AddComponent<BannerSafeArea>().Bleed.Add(screen.FindChild("Dim")!.GetComponent<RectTransform>()!);
        screen.SetActive(false);

        // the start screen's button, at the left across from the skin button
        var holder = Rect(start, "Ladder", Left, new Vector2(80, 40), new Vector2(220, 240), Left);
        // The button's own text is empty because the podium takes the middle and the caption gets
        // a separate label near the bottom.
        var open = Button(holder, "Button", "", Yellow, Center, Vector2.Zero, new Vector2(220, 240), 44, 50);
        Podium(open.Node);
        Label(open.Node, "Text", Key("Ladder.Button"), 42, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 40), new Vector2(190, 60))
            .ShrinkToWidth = 0.6f;
        view.OpenButton = open;
        view.Wire();
    }

    /// <summary>Three steps of a podium with a star over the highest.</summary>
    private static void Podium(Node button)
    {
        void Step(string name, float x, float height, Color c)
        {
            var n = Rect(button, name, Center, new Vector2(x, -20), new Vector2(50, height), Bottom);
            Fill(n, c, Rounded(8));
        }
        // The steps stand on a common base at y = -20, so their heights alone set the ranking. The
        // first reaches 70, just under the star, whose lower edge is at 75.
        Step("Second", -52, 60, Color.FromBytes(205, 212, 226));
        Step("First", 0, 90, Orange);
        Step("Third", 52, 44, Color.FromBytes(224, 150, 96));
        Disc(button, "Star", Center, new Vector2(0, 92), 34, Color.White);
    }

    /// <summary>
    /// Makes one hidden, empty slot. The child names and the width of 980 are shared by all slots;
    /// the text columns run from 10 to 140, 170 to 690 and 710 to 950.
    /// </summary>
    private static Node Row(Node card, string name, float top)
    {
        var row = Rect(card, name, Top, new Vector2(0, top), new Vector2(CardWidth - 120, RowHeight), Top);
        // Added before the texts so that it lies behind them.
        Fill(Stretch(row, "Back"), RowTint, Rounded(20));
        // ranks run to seven digits: right-aligned in their column, shrunk to fit it
        var rank = Label(row, "Rank", "", 34, Ink, TextAnchor.MiddleRight, Left, new Vector2(140, 0), new Vector2(130, RowHeight), outline: false);
        rank.RectTransform.Pivot = Right;
        rank.ShrinkToWidth = 0.5f;
        var nameText = Label(row, "Name", "", 34, Ink, TextAnchor.MiddleLeft, Left, new Vector2(170, 0), new Vector2(520, RowHeight), outline: false);
        nameText.RectTransform.Pivot = Left;
        // Names are shown literally, so markup typed into one is not interpreted.
        nameText.RichText = false;
        var score = Label(row, "Score", "", 34, Ink, TextAnchor.MiddleRight, Right, new Vector2(-30, 0), new Vector2(240, RowHeight), outline: false);
        score.RectTransform.Pivot = Right;
        row.SetActive(false);
        return row;
    }
}
