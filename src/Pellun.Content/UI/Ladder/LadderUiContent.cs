using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Ladder;

/// <summary>The ladder's button on the start screen and its screen: tabs, ten rows, the player's own row, a status and a footer line.</summary>
public static class LadderUiContent
{
    public const int TopRows = 10;
    private const float CardWidth = 1100f, CardHeight = 860f;
    private const float RowHeight = 48f, RowPitch = 52f, FirstRowTop = -178f;

    private static readonly Color RowTint = Color.FromBytes(243, 238, 252);
    private static readonly Color MyRowTint = Color.FromBytes(255, 224, 130);

    public static void Build(Node ui, Node start)
    {
        var screen = Stretch(ui, "Ladder");
        Fill(Stretch(screen, "Dim"), new Color(0.08f, 0.05f, 0.2f, 0.5f), Pixel, raycast: true);
        var card = Panel(screen, "Card", Center, new Vector2(0, -20), new Vector2(CardWidth, CardHeight), Paper, 48);
        var ribbon = Panel(card, "Ribbon", Top, new Vector2(0, 50), new Vector2(560, 120), Orange, 60);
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
            var tab = Button(card, "Tab" + k, Key(tabs[k]), Blue, Top, new Vector2((k - 1) * 300, -88), new Vector2(280, 76), 40, 38);
            tab.Node.GetComponent<RectTransform>()!.Pivot = Top;
            view.Tabs.Add(tab);
        }

        for (int k = 0; k < TopRows; k++) view.Rows.Add(Row(card, "Row" + k, FirstRowTop - k * RowPitch));
        // the player's own row, when it is below the top, after a little gap
        view.MyRow = Row(card, "Mine", FirstRowTop - TopRows * RowPitch - 14f);

        view.Status = Label(card, "Status", "", 48, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, FirstRowTop - 2 * RowPitch), new Vector2(CardWidth - 120, 80), outline: false);
        view.Status.RectTransform.Pivot = Top;
        view.Footer = Label(card, "Footer", "", 36, Ink, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 22), new Vector2(CardWidth - 80, 56), outline: false);
        view.Footer.RectTransform.Pivot = Bottom;
        view.Footer.ShrinkToWidth = 0.6f;

        screen.AddComponent<BannerSafeArea>().Bleed.Add(screen.FindChild("Dim")!.GetComponent<RectTransform>()!);
        screen.SetActive(false);

        // the start screen's button, at the left across from the skin button
        var holder = Rect(start, "Ladder", Left, new Vector2(80, 40), new Vector2(220, 240), Left);
        var open = Button(holder, "Button", "", Yellow, Center, Vector2.Zero, new Vector2(220, 240), 44, 50);
        Podium(open.Node);
        Label(open.Node, "Text", Key("Ladder.Button"), 42, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 40), new Vector2(210, 60))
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
        Step("Second", -52, 60, Color.FromBytes(205, 212, 226));
        Step("First", 0, 90, Orange);
        Step("Third", 52, 44, Color.FromBytes(224, 150, 96));
        Disc(button, "Star", Center, new Vector2(0, 92), 34, Color.White);
    }

    private static Node Row(Node card, string name, float top)
    {
        var row = Rect(card, name, Top, new Vector2(0, top), new Vector2(CardWidth - 120, RowHeight), Top);
        Fill(Stretch(row, "Back"), RowTint, Rounded(20));
        Label(row, "Rank", "", 34, Ink, TextAnchor.MiddleCenter, Left, new Vector2(50, 0), new Vector2(90, RowHeight), outline: false);
        var nameText = Label(row, "Name", "", 34, Ink, TextAnchor.MiddleLeft, Left, new Vector2(120, 0), new Vector2(560, RowHeight), outline: false);
        nameText.RectTransform.Pivot = Left;
        nameText.RichText = false;
        var score = Label(row, "Score", "", 34, Ink, TextAnchor.MiddleRight, Right, new Vector2(-30, 0), new Vector2(240, RowHeight), outline: false);
        score.RectTransform.Pivot = Right;
        row.SetActive(false);
        return row;
    }
}
