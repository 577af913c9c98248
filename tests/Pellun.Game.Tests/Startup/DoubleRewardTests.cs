/*
 * Plays a full match in a ResultsWorld, then presses the end screen's double-reward button and
 * follows the rewarded video back to the start screen. The two cases differ in whether the video
 * is watched to its end, which decides if the match's experience counts twice or once. The
 * expected profile is worked out before the press and then compared with the live profile, the
 * saved file and the rank card. A second match is started last to show that nothing of the first
 * is left over.
 */
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;
using Pellun.Game.Startup;
using Pellun.Game.Tests.Results;

namespace Pellun.Game.Tests.Startup;

/// <summary>A whole match on the shipped build, then the end screen's rewarded video through the test network.</summary>
public class DoubleRewardTests : InFreshWorld
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_end_screen_video_credits_the_reward_and_restarts_to_the_start_screen(bool watchToEnd, int times)
    {
        using var w = new ResultsWorld();
        var network = TestAdNetwork.Shared;
        Assert.True(((DesktopTopOnSdk)TopOnSdk.Current).IsStarted);
        w.StartMatch();
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 130), "The match never ended.");
        w.Host.Step();
        // The amount is taken now because the restart sets cutexp back to 0, as checked further
        // down.
        int cut = UIShow.cutexp;
        Assert.True(cut > 0);
        var before = w.Init.playerInfo!;
        // A separate PlayerInfo keeps the live profile untouched, and AddExp carries any promotion
        // over. With a cut of 30, a watched video expects 60 more experience and an abandoned one
        // 30.
        var expected = new PlayerInfo { level = before.level, currentSmallRank = before.currentSmallRank, exp = before.exp };
        expected.AddExp(times * cut);

        // The interstitial the end screen put up goes first, as a player would close it.
        if (network.Showing != null)
        {
            Assert.Equal(TestAdKind.Interstitial, network.Showing.Kind);
            w.Host.Run(network.Showing.Duration);
            network.Overlay!.CloseButton!.OnClick.Invoke();
            w.Host.Step();
        }
        w.Flow.DoubleReward!.OnClick.Invoke();
        // The button is locked by the first press, so a second cannot ask for another video; it is
        // usable again after the restart.
        Assert.False(w.Flow.DoubleReward.Interactable);
        Assert.True(w.Host.RunUntil(() => network.Showing is { Kind: TestAdKind.RewardedVideo }, 600), "No rewarded video came up.");
        var video = network.Showing!;
        // The extra 0.1 seconds carries the video past its end, while half the duration leaves it
        // unfinished when the close button is pressed.
        w.Host.Run(watchToEnd ? video.Duration + 0.1f : video.Duration / 2f);
        Assert.Equal(watchToEnd, video.Finished);
        network.Overlay!.CloseButton!.OnClick.Invoke();

        Assert.True(w.Host.RunUntil(() => w.UI.StartUI!.ActiveSelf && !UIShow.IsStartUIShow, 600), "The start screen never came back.");
        var p = w.Init.playerInfo!;
        Assert.Equal((expected.level, expected.currentSmallRank, expected.exp), (p.level, p.currentSmallRank, p.exp));
        Assert.Equal(0, UIShow.cutexp);
        Assert.Empty(w.UI.EndUIin!.Children);
        Assert.Empty(CharacterBase.players);
        Assert.True(w.Flow.DoubleReward.Interactable);
        // Loading the profile from its file proves that the reward was stored and not just held in
        // memory.
        var saved = com.brantio.pellun.LocalSave.Load<PlayerInfo>(Init.ProfileFile)!;
        Assert.Equal(p.exp, saved.exp);
        var tier = w.UI.StartUI!.FindChild("Exp")!.GetComponent<RankUI>()!;
        Assert.Equal((p.level, p.currentSmallRank), (tier.TierIndex, tier.DivisionIndex));
        // and the card shows the new experience once its bar has run
        int req = w.Init.tierDatabase!.GetPromotionRequire(p.level, p.currentSmallRank);
        Assert.True(w.Host.RunUntil(() => tier.Progress!.Content == $"{p.exp}/{req}", 60 * 12), $"the card shows {tier.Progress!.Content}, not {p.exp}/{req}");
        // Ten more frames make sure the bar has settled on the value and does not run on past it.
        w.Host.Step(10);
        Assert.Equal($"{p.exp}/{req}", tier.Progress.Content);
        Assert.Equal(p.exp / (float)req, tier.Exp_Slider!.Value, 3);
        Assert.Null(network.Showing);

        // The next match starts as after a plain restart.
        w.StartMatch();
        // The player list was empty after the restart, so seven means a full new line-up with no
        // one carried over.
        Assert.Equal(7, CharacterBase.players.Count);
    }
}
