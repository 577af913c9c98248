using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The ladder over the start screen: today, this week and all time, the top of the board and the rows around the
/// player's own (marked), with a gap mark where ranks are left out between them, the player's rank, and "offline"
/// when the server cannot be reached. Its button on the start screen shows only when a server is set.
/// </summary>
public sealed class LadderScreen : Component, ILocalizedView
{
    /// <summary>The boards of the tabs, in their order.</summary>
    public static IReadOnlyList<string> Boards => new[] { "daily", "weekly", "all" };

    /// <summary>Seconds a shown board is kept before it is asked for again.</summary>
    public const float RefreshSeconds = 30f;

    public Button? OpenButton;
    public Button? CloseButton;
    public List<Button> Tabs = new();
    /// <summary>Row slots, filled from the first; each has "Back" (an image), "Rank", "Name" and "Score" (texts).</summary>
    public List<Node> Rows = new();
    /// <summary>The mark between the top and the rows around the player's own, when ranks are left out between them.</summary>
    public Node? Gap;
    /// <summary>Where the first row's top edge lies in the card, and the room the rows have below it.</summary>
    public float FirstRowTop, RowsHeight;
    /// <summary>Rows up to <see cref="RoomyRows"/> are laid out roomy; more get the compact pitch, height and text size.</summary>
    public float RowPitch, RowHeight, TextSize, CompactPitch, CompactRowHeight, CompactTextSize, GapHeight;
    public int RoomyRows = 11;
    public Text? Status;
    public Text? Footer;
    public Color TabColor, TabChosenColor, RowColor, MyRowColor;

    private int m_Tab;
    private LadderBoard? m_Board;
    private bool m_Asking;
    private float m_AskedAt = float.NegativeInfinity;

    /// <summary>The board on screen, if one came.</summary>
    public LadderBoard? Board => m_Board;
    public int Tab => m_Tab;
    public bool IsOpen => Node.ActiveSelf;

    /// <summary>
    /// Hooks the buttons up, as the screen is built (it starts hidden, so it cannot do so itself); the start screen's
    /// button shows only when the run has a server.
    /// </summary>
    public void Wire()
    {
        OpenButton?.OnClick.AddListener(Open);
        CloseButton?.OnClick.AddListener(Close);
        for (int k = 0; k < Tabs.Count; k++)
        {
            int n = k;
            Tabs[k].OnClick.AddListener(() => Choose(n));
        }
        OpenButton?.Node.Parent?.SetActive(LadderClient.Current != null);
    }

    protected override void Update()
    {
        // the start screen went (a match begins): the ladder goes with it
        var start = MonoSingleton<UIBase>.Instance().StartUI;
        if (start != null && !start.ActiveSelf) Close();
        else if (!m_Asking && Time.UnscaledTime - m_AskedAt > RefreshSeconds) Ask();
    }

    public void Open()
    {
        Node.SetActive(true);
        Ask();
        Show();
    }

    public void Close()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
    }

    /// <summary>Shows tab <paramref name="tab"/> (0 today, 1 this week, 2 all time).</summary>
    public void Choose(int tab)
    {
        if (tab < 0 || tab >= Boards.Count) return;
        if (tab != m_Tab) m_Board = null;
        m_Tab = tab;
        Ask();
        Show();
    }

    private void Ask()
    {
        var client = LadderClient.Current;
        m_AskedAt = Time.UnscaledTime;
        if (client == null || m_Asking) return;
        m_Asking = true;
        string board = Boards[m_Tab];
        client.FetchBoard(board, b =>
        {
            m_Asking = false;
            if (!IsAlive()) return;
            // an answer for a tab left meanwhile is not shown; the one now chosen is asked for
            if (b.RankType != Boards[m_Tab])
            {
                Ask();
                return;
            }
            m_Board = b;
            Show();
        });
    }

    private bool IsAlive() => !Node.IsDestroyed;

    /// <summary>Shows <paramref name="board"/> as if it had come (tests).</summary>
    internal void Take(LadderBoard board)
    {
        m_Board = board;
        Show();
    }

    public void Relocalize() => Show();

    /// <summary>Puts the board (or why there is none) on screen.</summary>
    public void Show()
    {
        for (int k = 0; k < Tabs.Count; k++)
            if (Tabs[k].TargetGraphic is Image face) face.Color = k == m_Tab ? TabChosenColor : TabColor;
        var client = LadderClient.Current;
        var board = m_Board;
        string status = "";
        if (client == null) status = Texts.Script("Ladder.Offline");
        else if (board == null && client.State == LadderState.NoDevice) status = Texts.Script("Ladder.NoDevice");
        else if (board == null) status = Texts.Script(client.State == LadderState.Offline ? "Ladder.Offline" : "Ladder.Loading");
        else if (!board.Ok) status = Texts.Script("Ladder.Offline");
        else if (board.Top.Count == 0) status = Texts.Script("Ladder.Empty");
        if (Status != null) Status.Content = status;

        var lines = board is { Ok: true } ? Lines(board, Rows.Count) : Array.Empty<LadderRow?>();
        LayOut(lines);
        var me = board is { Ok: true } ? board.Me : null;
        if (Footer != null)
        {
            string players = board is { Ok: true } ? Texts.Format("Ladder.Players", board.Players) : "";
            string mine = board is not { Ok: true } ? "" : me is { } m ? Texts.Format("Ladder.MyRank", m.Rank) : Texts.Script("Ladder.NotRanked");
            Footer.Content = mine.Length > 0 && players.Length > 0 ? mine + "  ·  " + players : mine + players;
        }
    }

    /// <summary>
    /// The lines a board shows in <paramref name="slots"/> rows, by rank, a null where ranks are left out: every row
    /// around the player's own, and as much of the top as there is room for.
    /// </summary>
    public static IReadOnlyList<LadderRow?> Lines(LadderBoard board, int slots)
    {
        var around = board.Me != null ? board.Around.Take(slots).ToList() : new List<LadderRow>();
        var rows = new List<LadderRow>(around);
        foreach (var r in board.Top.OrderBy(r => r.Rank))
        {
            if (rows.Count >= slots) break;
            if (!rows.Any(x => x.Rank == r.Rank)) rows.Add(r);
        }
        // the top fills what the rows around leave: its lowest ranks come first
        if (rows.Count > slots) rows.RemoveRange(slots, rows.Count - slots);
        rows.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        var lines = new List<LadderRow?>(rows.Count + 1);
        for (int k = 0; k < rows.Count; k++)
        {
            if (k > 0 && rows[k].Rank > rows[k - 1].Rank + 1) lines.Add(null);
            lines.Add(rows[k]);
        }
        return lines;
    }

    // the rows, and the gap mark, top down; compact when there are more than fit roomy
    private void LayOut(IReadOnlyList<LadderRow?> lines)
    {
        int count = lines.Count(l => l != null);
        bool compact = count > RoomyRows;
        float pitch = compact ? CompactPitch : RowPitch, height = compact ? CompactRowHeight : RowHeight, size = compact ? CompactTextSize : TextSize;
        float y = FirstRowTop;
        int slot = 0;
        bool gap = false;
        foreach (var line in lines)
        {
            if (line is not { } r)
            {
                // halfway between the row above and the one below
                if (Gap?.GetComponent<RectTransform>() is { } g) g.AnchoredPosition = new System.Numerics.Vector2(g.AnchoredPosition.X, y + (pitch - height - GapHeight) / 2f);
                y -= GapHeight;
                gap = true;
                continue;
            }
            var row = Rows[slot++];
            row.SetActive(true);
            if (row.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
                rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
            }
            foreach (var part in new[] { "Rank", "Name", "Score" })
                if (row.FindChild(part) is { } n)
                {
                    if (n.GetComponent<Text>() is { } t) t.FontSize = size;
                    if (n.GetComponent<RectTransform>() is { } nt) nt.SizeDelta = new System.Numerics.Vector2(nt.SizeDelta.X, height);
                }
            Fill(row, r);
            y -= pitch;
        }
        for (int k = slot; k < Rows.Count; k++) Rows[k].SetActive(false);
        Gap?.SetActive(gap);
    }

    private void Fill(Node row, LadderRow r)
    {
        if (row.FindChild("Back")?.GetComponent<Image>() is { } back) back.Color = r.IsMe ? MyRowColor : RowColor;
        if (row.FindChild("Rank")?.GetComponent<Text>() is { } rank) rank.Content = r.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (row.FindChild("Name")?.GetComponent<Text>() is { } name)
        {
            // names are shown as typed, never as markup
            name.RichText = false;
            name.Content = Texts.PlayerName(r.Name);
        }
        if (row.FindChild("Score")?.GetComponent<Text>() is { } score) score.Content = r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
