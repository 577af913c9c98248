/*
 * Checks the end screen: places, labels, rewards, medal colours, the best score and the calls made
 * to the ad network. EndScreen replaces the spawner's score map with plain test competitors, calls
 * UIShow.EndUIShow and returns the rows it built, whose child texts and images the tests then
 * read. Values the end screen updates, such as UIShow.cutexp and MaxGrade, are set beforehand
 * where a test needs a known start. The ad test swaps UIShow.Ads for a recording fake before
 * booting the world, since the start screen already makes ad calls.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Results;

public class ResultsTableTests : InFreshWorld
{
    /// <summary>Records what the end screen asks of the ad network.</summary>
    private sealed class FakeAds : IEndScreenAds
    {
        /// <summary>
        /// False until a test sets it, so the first end screen takes the path that requests an
        /// interstitial.
        /// </summary>
        public bool Ready;
        /// <summary>
        /// Kept in call order, which lets a test check the last call or the whole sequence since a
        /// Clear.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Grows by one with each interstitial load, so its last entry belongs to the latest such
        /// request.
        /// </summary>
        public readonly List<IReadOnlyDictionary<string, string>> InterstitialExtras = new();
        public string InterstitialId => "inter-1";
        public string RewardVideoId => "video-1";
        public string BannerId => "banner-1";
        public object RegisterInterstitialListener() { Calls.Add("listen:interstitial"); return new object(); }
        public object RegisterRewardedListener(string placementId) { Calls.Add("listen:video:" + placementId); return new object(); }
        public object RegisterBannerListener() { Calls.Add("listen:banner"); return new object(); }
        public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras) { Calls.Add("load:interstitial:" + placementId); InterstitialExtras.Add(extras); }
        public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras) => Calls.Add("load:video:" + placementId);
        public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras) => Calls.Add("load:banner:" + placementId);
        public bool IsInterstitialReady(string placementId) => Ready;
        public void ShowInterstitial(string placementId) => Calls.Add("show:interstitial:" + placementId);
        public void ShowRewardVideo() => Calls.Add("show:video");
    }

    private static readonly Color32[] Colours =
    {
        new(72, 235, 59, 255), new(255, 112, 0, 255), new(51, 166, 238, 255), new(166, 65, 232, 255),
        new(237, 57, 51, 255), new(166, 179, 186, 255), new(254, 71, 162, 255),
    };

    /// <summary>Fills the score map with one plain competitor per score, in the given order, and builds the end screen.</summary>
    private static List<Node> EndScreen(ResultsWorld w, int[] scores, int player)
    {
        var grade = w.Spawner.grade;
        // The match's own entries must go first, or they would be ranked among the test's
        // competitors.
        grade.Clear();
        for (int k = 0; k < scores.Length; k++)
        {
            // Only the entry at the player index gets the player's tag; passing -1 matches none
            // and makes a table of rivals alone.
            var n = new Node("C" + k) { Tag = k == player ? "Player" : "Monster" };
            n.AddComponent<CharacterControl>().color = Colours[k % Colours.Length];
            grade[n] = scores[k];
        }
        w.Flow.EndUIShow();
        // Copied into a list, so the result stays the same if the panel's children change
        // afterwards.
        return w.UI.EndUIin!.Children.ToList();
    }

    private static string Cell(Node row, string child) => row.FindChild(child)!.GetComponent<Text>()!.Content;

    public static IEnumerable<object[]> Ties => new[]
    {
        // scores in registry order, player index, labels and rewards top to bottom, player's reward
        new object[] { new[] { 50, 50, 40, 40, 30, 0, 0 }, 3, "第1名 第1名 第3名 第3名 第5名 第6名 第6名", "20 20 10 10 5 5 5", 10 },
        new object[] { new[] { 30, 30, 30, 30, 20, 10, 0 }, 0, "第1名 第1名 第1名 第1名 第5名 第6名 第7名", "20 20 20 20 5 5 5", 20 },
        new object[] { new[] { 0, 0, 0, 0, 0, 0, 0 }, 6, "第1名 第1名 第1名 第1名 第1名 第1名 第1名", "20 20 20 20 20 20 20", 20 },
        new object[] { new[] { 5, 9, 7, 9, 1, 7, 3 }, 4, "第1名 第1名 第3名 第3名 第5名 第6名 第7名", "20 20 10 10 5 5 5", 5 },
        new object[] { new[] { 70, 60, 50, 40, 30, 20, 10 }, 1, "第1名 第2名 第3名 第4名 第5名 第6名 第7名", "20 10 10 5 5 5 5", 10 },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void Tied_scores_share_a_place_its_label_and_its_reward(int[] scores, int player, string labels, string rewards, int playerReward)
    {
        using var w = new ResultsWorld();
        var rows = EndScreen(w, scores, player);

        Assert.Equal(labels, string.Join(" ", rows.Select(r => Cell(r, "Rank"))));
        Assert.Equal(rewards, string.Join(" ", rows.Select(r => Cell(r, "Get"))));
        // Rows run from the best score down; equal scores keep the registry order.
        var expectedNames = scores.Select((s, k) => (s, k)).OrderByDescending(e => e.s).Select(e => "C" + e.k);
        // OrderByDescending is a stable sort, so the expected names keep tied competitors in index
        // order. For scores 5, 9, 7, 9 that gives C1, C3, C2, C0.
        Assert.Equal(expectedNames, rows.Select(r => Cell(r, "Name")));

        Assert.Equal(playerReward, UIShow.cutexp);
        Assert.Equal(playerReward.ToString(), w.UI.EndUI!.FindChild("Reward/Text")!.GetComponent<Text>()!.Content);
        // Every row has a HighLight node; what marks the player's row is whether its image is
        // enabled.
        var lit = rows.Where(r => r.FindChild("HighLight")!.GetComponent<Image>()!.Enabled).ToList();
        Assert.Equal("C" + player, Assert.Single(lit).FindChild("Name")!.GetComponent<Text>()!.Content);
        Assert.Equal((Color)Colours[player], lit[0].FindChild("HighLight")!.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(BrantioFramework.Runtime.Language.ChineseSimplified, "第1名 第1名 第3名 第3名 第5名 第6名 第6名")]
    [InlineData(BrantioFramework.Runtime.Language.English, "1st 1st 3rd 3rd 5th 6th 6th")]
    public void Places_read_as_the_language_writes_them(BrantioFramework.Runtime.Language language, string labels)
    {
        try
        {
            using var w = new ResultsWorld();
            // Switched before the end screen is built, because the labels are read straight after
            // the build.
            BrantioGame.Game.Localization!.ChangeLanguage(language);
            var rows = EndScreen(w, new[] { 50, 50, 40, 40, 30, 0, 0 }, 3);
            Assert.Equal(labels, string.Join(" ", rows.Select(r => Cell(r, "Rank"))));
        }
        finally
        {
            // Runs after the world is disposed, as w belongs to the try block, and also when an
            // assertion fails, so the chosen language is not left in the preferences.
            Prefs.DeleteKey(BrantioFramework.Runtime.Constant.Setting.Language);
        }
    }

    [Fact]
    public void Medals_go_by_place_so_tied_rows_look_alike()
    {
        using var w = new ResultsWorld();
        var rows = EndScreen(w, new[] { 50, 50, 40, 40, 30, 0, 0 }, 3);
        // Index 1 is left out because the tie for first means no row here takes second place.
        Color gold = UIShow.MedalColors[0], bronze = UIShow.MedalColors[2];
        Text Rank(int b) => rows[b].FindChild("Rank")!.GetComponent<Text>()!;

        Assert.Equal(new[] { gold, gold, bronze, bronze }, Enumerable.Range(0, 4).Select(b => Rank(b).Color));
        // Row 1 is tied for first and gets the scale of place 1, although it is the second row;
        // row 3 likewise gets that of place 3.
        Assert.Equal(new Vector3(1.6f), Rank(1).Node.LocalScale);
        Assert.Equal(new Vector3(1.3f), Rank(3).Node.LocalScale);
        var shadow = Rank(1).Node.GetComponent<Shadow>()!.EffectColor;
        Assert.Equal(gold.R * 0.6f, shadow.R, 4);
        // Alpha is scaled by 0.6 along with the colour channels, so the shadow is fainter as well
        // as darker.
        Assert.Equal(gold.A * 0.6f, shadow.A, 4);

        // Below the medals a rival's place takes its colour, with a darker shadow of it.
        var fifth = Rank(4);
        Assert.Equal((Color)Colours[4], fifth.Color);
        Assert.Equal(Vector3.One, fifth.Node.LocalScale);
        Assert.Equal(((Color)Colours[4]).G * 0.6f, fifth.Node.GetComponent<Shadow>()!.EffectColor.G, 4);
        // The player's own row is written in white unless a medal colours its place.
        Assert.Equal(Color.White, rows[3].FindChild("Name")!.GetComponent<Text>()!.Color);
        Assert.Equal((Color)Colours[0], rows[0].FindChild("Name")!.GetComponent<Text>()!.Color);
    }

    [Theory]
    [InlineData(100, 120, 120)]
    [InlineData(120, 120, 120)]
    [InlineData(150, 120, 150)]
    [InlineData(0, 0, 0)]
    public void The_best_score_only_rises(int before, int score, int after)
    {
        using var w = new ResultsWorld();
        w.Init.playerInfo!.MaxGrade = before;
        // The player is the middle entry, so the best score must come from the tagged competitor
        // and not from the first row or first entry.
        EndScreen(w, new[] { 10, score, 5 }, 1);
        Assert.Equal(after, w.Init.playerInfo!.MaxGrade);
    }

    [Fact]
    public void Without_the_player_in_the_table_the_reward_and_best_score_stay()
    {
        using var w = new ResultsWorld();
        // Seven is none of the rewards 5, 10 and 20, so any write to it would show. Likewise the
        // best score of 3 lies below both table scores and would rise if a rival's score were
        // taken.
        UIShow.cutexp = 7;
        w.Init.playerInfo!.MaxGrade = 3;
        var reward = w.UI.EndUI!.FindChild("Reward/Text")!.GetComponent<Text>()!;
        reward.Content = "7";
        var rows = EndScreen(w, new[] { 40, 30 }, -1);
        Assert.Equal(2, rows.Count);
        Assert.Equal(7, UIShow.cutexp);
        Assert.Equal(3, w.Init.playerInfo!.MaxGrade);
        Assert.Equal("7", reward.Content);
        Assert.All(rows, r => Assert.False(r.FindChild("HighLight")!.GetComponent<Image>()!.Enabled));
    }

    /// <summary>
    /// The last digit picks the ending, except that 11, 12 and 13 take "th", also after a hundred:
    /// 21 gives 21st, but 111 gives 111th.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(103, "103rd")]
    [InlineData(111, "111th")]
    public void Places_read_as_English_ordinals(int place, string text)
        => Assert.Equal(text, Constant.Ranking.Ordinal(place));

    /// <summary>
    /// Zero gives an empty text rather than "0th", and a negative number takes the plain "th"
    /// ending.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1st")]
    [InlineData(3, "3rd")]
    [InlineData(12, "12th")]
    [InlineData(-1, "-1th")]
    public void The_short_position_text_keeps_its_fixed_forms(int n, string text)
        => Assert.Equal(text, Constant.Ranking.Get(n));

    [Fact]
    public void The_end_screen_shows_a_ready_interstitial_or_asks_for_one()
    {
        var fake = new FakeAds();
        try
        {
            // Must come before the world is made, because booting already loads the video and the
            // banner.
            UIShow.Ads = fake;
            using var w = new ResultsWorld();
            // The start screen already asked for both ads; the listeners are made once.
            Assert.Contains("load:video:video-1", fake.Calls);
            Assert.Contains("load:banner:banner-1", fake.Calls);
            EndScreen(w, new[] { 1, 2 }, 0);
            Assert.Equal(1, fake.Calls.Count(c => c == "listen:interstitial"));
            // With nothing ready, the request for an interstitial is the last call the end screen
            // makes.
            Assert.Equal("load:interstitial:inter-1", fake.Calls[^1]);
            Assert.DoesNotContain("show:interstitial:inter-1", fake.Calls);
            Assert.Equal("3", fake.InterstitialExtras[^1]["interstitial"]);
            Assert.Equal("lady", fake.InterstitialExtras[^1]["sex"]);

            fake.Calls.Clear();
            fake.Ready = true;
            // ToArray copies the children first, since destroying a row changes the collection
            // being walked.
            foreach (var r in w.UI.EndUIin!.Children.ToArray()) Node.DestroyImmediate(r);
            EndScreen(w, new[] { 1, 2 }, 0);
            // Comparing the whole list also proves that the second end screen adds no listener and
            // requests nothing further.
            Assert.Equal(new[] { "show:interstitial:inter-1" }, fake.Calls);

            // The double-reward button plays a video once and stops reacting.
            fake.Calls.Clear();
            w.Flow.DoubleReward!.OnClick.Invoke();
            Assert.False(w.Flow.DoubleReward.Interactable);
            Assert.Equal(new[] { "show:video" }, fake.Calls);
        }
        finally
        {
            // The fake is replaced even when an assertion fails, so it does not stay behind in
            // UIShow.Ads.
            UIShow.Ads = new TopOnEndScreenAds();
        }
    }
}
