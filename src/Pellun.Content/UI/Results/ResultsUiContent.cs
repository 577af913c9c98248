using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.UI.Hud;
using Pellun.Content.UI.Tier;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Results;

/// <summary>
/// The leaderboard rows, the results row, the tier card and its pictures, the promotion banner and
/// the HUD widgets: templates registered under their paths, the rest added to the built interface.
/// </summary>
public sealed class ResultsUiContent : IContentModule
{
    public int Order => -5;

    /// <summary>Rows of the live leaderboard; the last one is kept for the player.</summary>
    public const int LeaderboardRows = 5;

    public void Register()
    {
        for (int k = 0; k < TierArt.Looks.Length; k++)
        {
            int rung = k;
            var key = TierArt.Looks[k].Key;
            Resources.Register("UI/Tiers/" + key, () => TierArt.Icon(rung));
            Resources.Register("UI/Tiers/Star_" + key, () => TierArt.DivisionStar(rung));
        }
        Resources.Register("UI/Tiers/StarEmpty", TierArt.EmptyStar);
        Resources.RegisterTemplate("UI/Information", BuildInformation);
        Resources.RegisterTemplate("UI/Tips", TierCard.BuildTips);
        HudContent.RegisterAssets();
    }

    /// <summary>Adds the leaderboard rows, the tier card and the HUD widgets to the screens just built.</summary>
    public static void Complete(UiScreens screens)
    {
        BuildLeaderboard(screens.RankPanel);
        TierCard.Build(screens.Exp);
        HudContent.Complete(screens);
    }

    // a sprite carries pixels a back end uploads: each world keeps its own
    private sealed class State { public Sprite? Bar; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>A translucent rounded bar; the row's colour tints it.</summary>
    private static Sprite Bar => s_state.Value.Bar ??= SpriteFactory.RoundedRect(72, 72, 30, new Color(1f, 1f, 1f, 0.62f), name: "ui.rank.bar");

    private static void BuildLeaderboard(Node panel)
    {
        foreach (var c in panel.Children.ToArray()) Node.DestroyImmediate(c);
        for (int i = 0; i < LeaderboardRows; i++)
        {
            var row = Rect(panel, "Row" + i, TopLeft, new Vector2(0, -i * 70), new Vector2(PlayerRankPanel.BarMin, PlayerRankPanel.BarHeight), TopLeft);
            var image = Stretch(row, "Image");
            var img = image.AddComponent<Image>();
            img.Sprite = Bar;
            img.Type = ImageType.Sliced;
            img.Color = Color.Black;
            img.RaycastTarget = false;
            bool pinned = i == LeaderboardRows - 1;
            var rank = Label(row, "Rank", pinned ? "#" : (i + 1).ToString(), 32, Color.White, TextAnchor.MiddleCenter, Left, new Vector2(30, 0), new Vector2(56, 56));
            rank.RectTransform.Pivot = Center;
            // the name fills the bar up to its end, where the score begins: a long name is set smaller, then cut
            var name = Label(row, "Name", "", 28, Color.White, TextAnchor.MiddleLeft, Left, new Vector2(62, 0), new Vector2(180, 56));
            name.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
            name.RectTransform.Pivot = Left;
            name.RectTransform.OffsetMin = new Vector2(62, -28);
            name.RectTransform.OffsetMax = new Vector2(-10, 28);
            name.RichText = false;
            name.ShrinkToWidth = 0.75f;
            name.Ellipsis = true;
            // The score rides at the end of the bar.
            var kill = Label(row, "Kill", Texts.Format("Hud.Points", 0), 30, Color.White, TextAnchor.MiddleLeft, Right, new Vector2(12, 0), new Vector2(140, 56));
            kill.RectTransform.Pivot = Left;
            row.SetActive(false);
        }
    }

    /// <summary>Height of a result row.</summary>
    public const float RowHeight = 68f;

    /// <summary>One row of the results table: place, name, score and the experience it earns.</summary>
    private static Node BuildInformation()
    {
        var n = new Node("Information");
        var rt = n.AddComponent<RectTransform>();
        // seven rows leave a band at the card's foot for the reward line
        rt.SizeDelta = new Vector2(1000, RowHeight);
        var le = n.AddComponent<LayoutElement>();
        le.PreferredWidth = 1000;
        le.PreferredHeight = RowHeight;
        var back = Stretch(n, "Back");
        Fill(back, PaperDim, Rounded(24));
        var hl = Stretch(n, "HighLight", -4f);
        Fill(hl, Yellow, Rounded(28));
        hl.GetComponent<Image>()!.Enabled = false;
        var rank = Label(n, "Rank", "", 40, Ink, TextAnchor.MiddleCenter, Left, new Vector2(80, 0), new Vector2(140, 62), outline: false);
        rank.RectTransform.Pivot = Center;
        // "第1名" is wider than "1st": a long place sets itself smaller within its column
        rank.ShrinkToWidth = 0.6f;
        var ro = rank.Node.AddComponent<Outline>();
        ro.EffectColor = new Color(0.16f, 0.1f, 0.28f, 0.8f);
        ro.EffectDistance = new Vector2(2, -2);
        var sh = rank.Node.AddComponent<Shadow>();
        sh.EffectDistance = new Vector2(2, -4);
        var name = Label(n, "Name", "", 40, Ink, TextAnchor.MiddleLeft, Left, new Vector2(180, 0), new Vector2(420, 62));
        name.RectTransform.Pivot = Left;
        name.RichText = false;
        var grade = Label(n, "Grade", "0", 40, Ink, TextAnchor.MiddleRight, Right, new Vector2(-300, 0), new Vector2(200, 62));
        grade.RectTransform.Pivot = Right;
        var getBg = Rect(n, "GetBg", Right, new Vector2(-30, 0), new Vector2(200, 52), Right);
        Fill(getBg, Color.FromBytes(255, 236, 190), Rounded(28));
        Label(getBg, "Label", Key("End.RowExp"), 26, Color.FromBytes(190, 120, 40), TextAnchor.MiddleLeft, Left, new Vector2(22, 0), new Vector2(70, 56), outline: false)
            .RectTransform.Pivot = Left;
        var get = Label(n, "Get", "5", 36, Orange, TextAnchor.MiddleRight, Right, new Vector2(-56, 0), new Vector2(100, 56), outline: false);
        get.RectTransform.Pivot = Right;
        return n;
    }
}
