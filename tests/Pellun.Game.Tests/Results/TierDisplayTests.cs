/*
 * Checks how the rank display animates between tiers, divisions and experience, and what it leaves
 * on screen. The tests build a fresh world and either place the display directly with SetTier or
 * go through Animate, which steps the host frame by frame and records the slider after each step.
 * The recorded values let timing be checked by index: entry n holds the bar after n + 1 frames, at
 * 60 frames to the second. Promotion banners are found separately, as children of the UI root.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Results;

public class TierDisplayTests : InFreshWorld
{
    private static RankUI Display(ResultsWorld w) => w.UI.StartUI!.FindChild("Exp")!.GetComponent<RankUI>()!;

    /// <summary>
    /// A banner is recognised by its Tips component; the list is a snapshot, so call this again
    /// after a banner closes.
    /// </summary>
    private static List<Node> Banners(ResultsWorld w) => w.UI.UI!.Children.Where(c => c.GetComponent<Tips>() != null).ToList();

    /// <summary>Shows the start state at once, then moves the profile to the target and animates to it.</summary>
    private static (RankUI Rank, List<float> Bar) Animate(ResultsWorld w, (int T, int D, int E) from, (int T, int D, int E) to, int frames = 1500)
    {
        var p = w.Init.playerInfo!;
        var rank = Display(w);
        (p.level, p.currentSmallRank, p.exp) = from;
        rank.SetTier(from.T, from.D, from.E);
        (p.level, p.currentSmallRank, p.exp) = to;
        // The target call only starts the animation, so the steps below have to follow it. The
        // default 1500 frames give 25 seconds, enough for the cases that cross several divisions.
        rank.DoTargetTier(to.T, to.D, to.E);
        var bar = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            w.Host.Step();
            bar.Add(rank.Exp_Slider!.Value);
        }
        return (rank, bar);
    }

    /// <summary>
    /// In the last row the target lies below the start, (2, 1, 10) to (1, 0, 0), and the display is
    /// expected to stay at the start with no banner. Banners count tiers gained, not divisions:
    /// tier 0 to tier 2 gives two.
    /// </summary>
    public static IEnumerable<object[]> Promotions => new[]
    {
        // from (tier, division, exp), to, shown at the end: tier, division, text, lit stars, banners
        new object[] { 0, 0, 0, 0, 0, 30, 0, 0, "30/60", 0, 0 },
        new object[] { 0, 0, 40, 0, 1, 20, 0, 1, "20/80", 1, 0 },
        new object[] { 0, 2, 50, 1, 0, 30, 1, 0, "30/120", 0, 1 },
        new object[] { 0, 1, 0, 1, 1, 70, 1, 1, "70/140", 1, 1 },
        new object[] { 0, 0, 10, 2, 0, 0, 2, 0, "0/180", 0, 2 },
        new object[] { 2, 1, 10, 1, 0, 0, 2, 1, "10/200", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public void The_display_steps_through_every_division_to_the_target(
        int t0, int d0, int e0, int t1, int d1, int e1, int tier, int division, string text, int stars, int banners)
    {
        using var w = new ResultsWorld();
        var (rank, _) = Animate(w, (t0, d0, e0), (t1, d1, e1));
        Assert.Equal(tier, rank.TierIndex);
        Assert.Equal(division, rank.DivisionIndex);
        Assert.Equal(text, rank.Progress!.Content);
        var parts = text.Split('/');
        Assert.Equal(float.Parse(parts[0]) / float.Parse(parts[1]), rank.Exp_Slider!.Value, 3);
        // The first star entry is left out of the count, so division 0 shows no lit star and
        // division 2 shows two.
        Assert.Equal(stars, rank.star.Skip(1).Count(s => s.Enabled));
        Assert.Equal(banners, Banners(w).Count);
        var icon = Resources.Load<Sprite>(w.Init.tierDatabase!.GetTier(tier).Icon);
        Assert.Same(icon, rank.Icon!.Sprite);
        Assert.All(Banners(w), b => Assert.Equal(1.2f, b.LocalScale.X, 3));
    }

    [Fact]
    public void A_fill_within_the_division_runs_linearly_at_three_seconds_a_bar()
    {
        using var w = new ResultsWorld();
        var (_, bar) = Animate(w, (0, 0, 0), (0, 0, 30), frames: 120);
        // 0.5 of the bar takes 1.5 s: a quarter after 45 frames, full after 90.
        Assert.Equal(0.25f, bar[44], 2);
        Assert.Equal(0.5f, bar[89], 2);
        Assert.Equal(0.5f, bar[^1], 3);
    }

    [Fact]
    public void After_a_promotion_the_fill_empties_and_the_bar_runs_down_from_full_to_the_new_share()
    {
        using var w = new ResultsWorld();
        var (rank, bar) = Animate(w, (0, 0, 40), (0, 1, 20));
        // up from 40/60 to full over one second, then down to 20/80 over 0.25 x 3 s
        int full = bar.IndexOf(1f);
        // The missing third of the bar takes 1 s, or 60 frames. IndexOf gives -1 if the bar never
        // reaches exactly 1, which fails here too.
        Assert.InRange(full, 55, 65);
        Assert.DoesNotContain(bar.Take(full), v => v < 40f / 60f - 1e-3f);
        int settled = bar.FindIndex(full, v => Math.Abs(v - 0.25f) < 1e-4f);
        // 0.25 x 3 s is 0.75 s, or 45 frames.
        Assert.InRange(settled - full, 42, 50);
        // No value may fall below the new share, so a bar that restarted from empty after the
        // promotion would fail.
        Assert.DoesNotContain(bar, v => v < 0.25f - 1e-4f);
        // Halfway down a linear run from 1 to 0.25 is 0.625, compared to one decimal only.
        Assert.Equal(0.5f + 0.125f, bar[full + (settled - full) / 2], 1);
        Assert.Equal(0.25f, bar[^1], 3);
        Assert.Equal(rank.Exp_Slider!.Value, rank.Fill!.FillAmount, 3);
    }

    [Fact]
    public void The_banner_names_the_new_tier_and_closes_on_its_button()
    {
        using var w = new ResultsWorld();
        Animate(w, (0, 2, 0), (1, 0, 0));
        var banner = Assert.Single(Banners(w));
        Assert.Equal("白银", banner.FindChild("Text")!.GetComponent<Text>()!.Content);
        Assert.Same(Resources.Load<Sprite>("UI/Tiers/Star_Silver"), banner.FindChild("Icon/Star")!.GetComponent<Image>()!.Sprite);
        banner.FindChild("Yes")!.GetComponent<Button>()!.OnClick.Invoke();
        w.Host.Step();
        Assert.Empty(Banners(w));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Stars_count_the_divisions_reached_in_the_tier(int division, int lit)
    {
        using var w = new ResultsWorld();
        var p = w.Init.playerInfo!;
        (p.level, p.currentSmallRank, p.exp) = (3, division, 0);
        var rank = Display(w);
        rank.SetTier(3, division, 0);
        Assert.Equal(lit, rank.star.Skip(1).Count(s => s.Enabled));
        Assert.All(rank.star.Skip(1).Where(s => s.Enabled), s => Assert.Same(Resources.Load<Sprite>("UI/Tiers/Star_Platinum"), s.Sprite));
    }

    [Fact]
    public void Tier_names_read_as_a_ladder_in_Chinese()
    {
        using var w = new ResultsWorld();
        var db = w.Init.tierDatabase!;
        // The numeral falls as the division index rises: index 0 of the lowest tier is III and
        // index 2 is I.
        Assert.Equal("青铜 III", TierTitle.Title(db, 0, 0));
        Assert.Equal("青铜 I", TierTitle.Title(db, 0, 2));
        int top = db.Tiers.Count - 1, count = db.Tiers[top].Divisions.Count;
        Assert.Equal("王者 I", TierTitle.Title(db, top, count - 1));
        Assert.Equal("王者 II", TierTitle.Title(db, top, count - 2));
        var rank = Display(w);
        var p = w.Init.playerInfo!;
        (p.level, p.currentSmallRank) = (2, 1);
        rank.SetTier(2, 1, 0);
        w.Host.Step();
        Assert.Equal("黄金 II", rank.Division!.Content);
    }
}
