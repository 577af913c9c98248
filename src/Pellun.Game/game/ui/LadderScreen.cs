using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The ladder over the start screen: today, this week and all time, the top of the board with the player's own row
/// marked, the player's rank, and "offline" when the server cannot be reached. Its button on the start screen shows
/// only when a server is set.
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
    /// <summary>Row slots, the top first; each has "Back" (an image), "Rank", "Name" and "Score" (texts).</summary>
    public List<Node> Rows = new();
    /// <summary>The player's own row when it is below the top.</summary>
    public Node? MyRow;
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

        var top = board is { Ok: true } ? board.Top : Array.Empty<LadderRow>();
        for (int k = 0; k < Rows.Count; k++)
        {
            bool used = k < top.Count;
            Rows[k].SetActive(used);
            if (used) Fill(Rows[k], top[k]);
        }
        var me = board is { Ok: true } ? board.Me : null;
        bool below = me != null && !top.Any(r => r.IsMe);
        if (MyRow != null)
        {
            MyRow.SetActive(below);
            if (below) Fill(MyRow, me!.Value);
        }
        if (Footer != null)
        {
            string players = board is { Ok: true } ? Texts.Format("Ladder.Players", board.Players) : "";
            string mine = board is not { Ok: true } ? "" : me is { } m ? Texts.Format("Ladder.MyRank", m.Rank) : Texts.Script("Ladder.NotRanked");
            Footer.Content = mine.Length > 0 && players.Length > 0 ? mine + "  ·  " + players : mine + players;
        }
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
