using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace com.brantio.pellun;

/// <summary>The end screen: results table, experience rewards, best score, and the ad hooks of the match.</summary>
public partial class UIShow
{
    /// <summary>The banner's height in pixels along the bottom edge of a 1080-pixel-high screen.</summary>
    public const int BannerHeight = 118;

    /// <summary>The banner's height on this screen: <see cref="BannerHeight"/> scaled like the interface.</summary>
    public static int BannerPixels => Math.Max(1, (int)MathF.Round(BannerHeight * Screen.Height / 1080f));

    /// <summary>The ad network the end screen talks to (TopOn unless a test puts its own in).</summary>
    public static IEndScreenAds Ads { get => S.Ads; set => S.Ads = value; }

    /// <summary>The "Rank" colours of the first three places.</summary>
    public static readonly Color32[] MedalColors =
    {
        new(255, 224, 78, 255),
        new(209, 221, 255, 255),
        new(200, 143, 86, 255),
    };

    public static readonly float[] MedalScales = { 1.6f, 1.3f, 1.3f };

    /// <summary>The experience reward of the row computed last.</summary>
    public int exp;

    // each result row's name and whose it is, so a language switch can rename the row
    private readonly List<(Text Name, Node Competitor)> m_RowNames = new();

    /// <summary>The result rows' names again, after the competitors were renamed.</summary>
    private void RenameRows()
    {
        foreach (var (name, competitor) in m_RowNames)
            if (name.IsAlive() && competitor.IsAlive()) name.Content = competitor.Name;
    }

    public object? callback;
    public object? bannerCallback;
    public object? callbackListener;

    /// <summary>A place as the current language writes it: "第1名", "1st".</summary>
    public static string PlaceText(int place) => Texts.Format("Rank.Place", place, Constant.Ranking.OrdinalSuffix(place));

    /// <summary>Experience for a place index (0 = first place).</summary>
    public static int RewardFor(int placeIndex) => placeIndex < 1 ? 20 : placeIndex < 3 ? 10 : 5;

    /// <summary>
    /// Competition ranking of scores sorted high to low: equal scores share a place and the next
    /// place skips (50, 50, 40 give 0, 0, 2).
    /// </summary>
    public static int[] PlaceIndexes(IReadOnlyList<int> sortedScores)
    {
        var places = new int[sortedScores.Count];
        for (int b = 1; b < places.Length; b++)
            places[b] = sortedScores[b] == sortedScores[b - 1] ? places[b - 1] : b;
        return places;
    }

    /// <summary>Fills the end screen with the results.</summary>
    public void EndUIShow()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        // highest score first, ties in the table's order (a plain stable sort: this runs in the frame the clock runs out)
        var entries = new List<KeyValuePair<Node, int>>();
        foreach (var e in CharacterBase.Instance().grade)
        {
            if (!e.Key.IsAlive()) continue;
            int at = entries.Count;
            while (at > 0 && entries[at - 1].Value < e.Value) at--;
            entries.Insert(at, e);
        }
        var scores = new int[entries.Count];
        for (int b = 0; b < scores.Length; b++) scores[b] = entries[b].Value;
        var places = PlaceIndexes(scores);
        m_RowNames.Clear();
        var story = ui.EndUI?.GetComponentInChildren<MatchStory>(includeInactive: true);
        story?.Hide();
        for (int b = 0; b < entries.Count; b++)
        {
            var (node, score) = (entries[b].Key, entries[b].Value);
            AddResultRow(node, node.Name, score, places[b], node.Tag == "Player", story);
        }

        if (Ads.IsInterstitialReady(Ads.InterstitialId)) Ads.ShowInterstitial(Ads.InterstitialId);
        else loadInterstitialAd();
    }

    /// <summary>One row of the end screen: the competitor's name in its colour, score, place and reward; the player's own row marked and credited.</summary>
    private void AddResultRow(Node? node, string shownName, int score, int h, bool mine, MatchStory? story)
    {
        var ui = MonoSingleton<UIBase>.Instance();
        var init = MonoSingleton<Init>.Instance();
        var colour = (Color)(node?.GetComponent<CharacterControl>()?.color ?? Color32.white);
        var row = Node.Instantiate(ui.EndUIShow!, ui.EndUIin);
        var name = RowText(row, "Name");
        var grade = RowText(row, "Grade");
        var rank = RowText(row, "Rank");
        var get = RowText(row, "Get");
        var highlight = row.FindChild("HighLight")?.GetComponent<Image>();
        name.Content = shownName;
        if (node != null) m_RowNames.Add((name, node));
        name.Color = colour;
        grade.Content = score.ToString();
        grade.Color = colour;
        rank.Color = colour;
        rank.Content = PlaceText(h + 1);
        exp = RewardFor(h);
        get.Content = exp.ToString();

        if (mine)
        {
            if (highlight != null)
            {
                highlight.Enabled = true;
                highlight.Color = colour;
            }
            name.Color = Color.White;
            rank.Color = Color.White;
            grade.Color = Color.White;
            cutexp = exp;
            var profile = init.playerInfo!;
            bool best = profile.MaxGrade < score;
            if (best) profile.MaxGrade = score;
            if (node?.GetComponent<CharacterControl>() is { } me) story?.Show(me, best);
            var reward = ui.EndUI!.FindChild("Reward/Text")?.GetComponent<Text>();
            if (reward != null) reward.Content = exp.ToString();
        }
        else if (highlight != null)
        {
            highlight.Enabled = false;
        }

        // Medals go by place, so tied rows share the same medal.
        var shadow = rank.Node.GetComponent<Shadow>();
        if (h < MedalColors.Length)
        {
            rank.Node.LocalScale = new Vector3(MedalScales[h]);
            rank.Color = MedalColors[h];
            if (shadow != null) shadow.EffectColor = Darker(MedalColors[h]);
        }
        else if (shadow != null)
        {
            shadow.EffectColor = Darker(colour);
        }
    }

    /// <summary>The double-reward button: plays a rewarded video; its listener grants the reward.</summary>
    public void DoubleRewardPressed()
    {
        if (DoubleReward != null) DoubleReward.Interactable = false;
        Ads.ShowRewardVideo();
    }

    public void loadInterstitialAd()
    {
        callback ??= Ads.RegisterInterstitialListener();
        Ads.LoadInterstitial(Ads.InterstitialId, new Dictionary<string, string>
        {
            ["age"] = "22",
            ["sex"] = "lady",
            ["interstitial"] = "3",
        });
    }

    public void InitVideoAd()
    {
        callbackListener ??= Ads.RegisterRewardedListener(Ads.RewardVideoId);
        Ads.LoadRewardedVideo(Ads.RewardVideoId, new Dictionary<string, string>
        {
            ["age"] = "22",
            ["sex"] = "lady",
            ["rv"] = "1",
        });
    }

    public void InitBannerAd()
    {
        bannerCallback ??= Ads.RegisterBannerListener();
        Ads.LoadBanner(Ads.BannerId, new Dictionary<string, object>
        {
            ["age"] = "22",
            ["sex"] = "lady",
            ["banner"] = "2",
            [TopOnSdk.BannerSizeKey] = new TopOnBannerSize(Screen.Width, BannerPixels, true),
        });
    }

    /// <summary>The gameplay scene is back: clear the match and raise the start screen.</summary>
    public void UIShow_completed(SceneLoadOperation obj)
    {
        MonoSingleton<EndGame>.Instance().ResetGame();
        MonoSingleton<Init>.Instance().PrepareMatch();
    }

    private static Color Darker(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.6f);

    private static Text RowText(Node row, string child)
        => row.FindChild(child)?.GetComponent<Text>()
           ?? throw new InvalidOperationException($"Result row has no text '{child}'.");
}
