using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Results;

public class SoakTests : InFreshWorld
{
    /// <summary>Every node in the engine by path, with how many share the path.</summary>
    private static Dictionary<string, int> Census()
        => EngineCore.AllNodes().Where(n => !n.IsDestroyed).GroupBy(n => n.Path).ToDictionary(g => g.Key, g => g.Count());

    private static bool StartScreenUp(ResultsWorld w)
        => w.UI.StartUI!.ActiveSelf && !UIShow.IsStartUIShow && !UIShow.IsGameUIShow && !UIShow.IsEndUIShow
           && w.Flow.StartGame!.Interactable;

    /// <summary>The pooled floating score texts stay for the whole process once made.</summary>
    /// <summary>Street cars fill in over time on every start screen (the reset's clearing of them is checked by the car count).</summary>
    private static bool Pooled(string path) => path.StartsWith("_Scene/UI/Canvas/Grade", StringComparison.Ordinal)
        || path.StartsWith("CartoonTown/MoveCar/", StringComparison.Ordinal) && path.Count(c => c == '/') >= 3
        || IsSoundAgent(path);

    /// <summary>The audio groups grow their agents on demand and keep them.</summary>
    private static bool IsSoundAgent(string path) => path.StartsWith("BrantioFramework/SoundGroup", StringComparison.Ordinal) && path.Count(c => c == '/') >= 2;

    /// <summary>Presses "Yes" on every promotion banner that is up.</summary>
    private static int CloseBanners(ResultsWorld w)
    {
        var banners = w.UI.UI!.Children.Where(c => c.GetComponent<Tips>() != null).ToList();
        foreach (var b in banners) b.FindChild("Yes")!.GetComponent<Button>()!.OnClick.Invoke();
        return banners.Count;
    }

    [Fact]
    public void Twenty_matches_in_a_row_leave_the_world_as_after_the_first_start_screen()
    {
        using var w = new ResultsWorld(seed: 11);
        Assert.True(w.Host.RunUntil(() => StartScreenUp(w), 600));
        var first = Census();
        int props = Prop.PropDic.Count;
        int cars = MonoSingleton<AIDataBase>.Instance().car.Count;
        var shadow = new PlayerInfo();
        int best = 0, banners = 0;

        for (int match = 0; match < 20; match++)
        {
            banners += CloseBanners(w);
            w.Flow.StartGame!.OnClick.Invoke();
            Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 1200), $"match {match}: the clock never started");
            Assert.Equal(7, CharacterBase.pellun.Count);
            Assert.Equal(6, w.UI.AIShow!.Children.Count);
            // Let the match run a little, then wind the clock to its last second.
            w.Host.Step(90);
            w.Flow.i = 1;
            Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow && w.Flow.IsRun, 300), $"match {match}: no end screen");
            Assert.Equal(7, w.UI.EndUIin!.Children.Count);
            int reward = UIShow.cutexp;
            Assert.Contains(reward, new[] { 5, 10, 20 });
            best = Math.Max(best, w.Spawner.grade[w.Spawner.player!]);

            // A car held up by a competitor when the clock runs out.
            var traffic = MonoSingleton<AIDataBase>.Instance().car;
            if (traffic.Count > 0 && !CarMove.StopCar.Contains(traffic[0])) CarMove.StopCar.Add(traffic[0]);

            w.Flow.reStart!.OnClick.Invoke();
            shadow.AddExp(reward);
            Assert.True(w.Host.RunUntil(() => StartScreenUp(w), 600), $"match {match}: no start screen after the restart");
            w.Host.Step(2);

            Assert.Empty(CharacterBase.players);
            Assert.Empty(CharacterBase.pellun);
            Assert.Empty(w.Spawner.grade);
            Assert.Equal(1, CharacterBase.Sum);
            Assert.Empty(w.UI.AIShow!.Children);
            Assert.Empty(w.UI.EndUIin!.Children);
            Assert.All(Prop.EatThings.Values, list => Assert.Empty(list));
            Assert.Equal(props, Prop.PropDic.Count);
            Assert.Equal(cars, MonoSingleton<AIDataBase>.Instance().car.Count);
            Assert.All(CarMove.StopCar, n => Assert.True(n.IsAlive()));
        }

        // The last promotion animation ends on the start screen; its banner is closed like the others.
        w.Host.Run(20f);
        banners += CloseBanners(w);
        w.Host.Step(2);
        Assert.Equal(shadow.level, banners);
        var now = Census();
        // The reset's own singleton is made on its first use and then kept: one, never more.
        Assert.Equal(1, now.GetValueOrDefault("EndGame"));
        now.Remove("EndGame");
        // Grown agents stay few: they are reused, not added per match.
        Assert.InRange(now.Where(e => IsSoundAgent(e.Key)).Sum(e => e.Value), 0, 8);
        var gained = now.Where(e => !Pooled(e.Key) && (!first.TryGetValue(e.Key, out int n) || n != e.Value)).Select(e => e.Key + " x" + e.Value);
        var lost = first.Where(e => !Pooled(e.Key) && !now.ContainsKey(e.Key)).Select(e => e.Key);
        Assert.Empty(gained);
        Assert.Empty(lost);

        var p = w.Init.playerInfo!;
        Assert.Equal((shadow.level, shadow.currentSmallRank, shadow.exp), (p.level, p.currentSmallRank, p.exp));
        Assert.Equal(best, p.MaxGrade);
        var stored = Init.LoadProfile();
        Assert.Equal((shadow.level, shadow.currentSmallRank, shadow.exp), (stored.level, stored.currentSmallRank, stored.exp));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Closing_the_reward_video_credits_once_or_twice_and_starts_over(bool rewarded, int times)
    {
        using var w = new ResultsWorld(seed: 5);
        Assert.True(w.Host.RunUntil(() => StartScreenUp(w), 600));
        w.Flow.StartGame!.OnClick.Invoke();
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 1200));
        w.Flow.i = 1;
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow && w.Flow.IsRun, 300));
        int reward = UIShow.cutexp;
        Assert.True(reward > 0);

        w.Flow.DoubleReward!.OnClick.Invoke();
        Assert.False(w.Flow.DoubleReward.Interactable);
        // The network's listener, registered by the start screen, hears the video close.
        var listener = Assert.IsType<ATVideo.ATCallbackListener>(w.Flow.callbackListener);
        listener.onRewardedVideoAdPlayClosed("video", rewarded);
        Assert.True(w.Host.RunUntil(() => StartScreenUp(w), 600));

        var expected = new PlayerInfo();
        expected.AddExp(reward * times);
        var p = w.Init.playerInfo!;
        Assert.Equal((expected.level, expected.currentSmallRank, expected.exp), (p.level, p.currentSmallRank, p.exp));
        Assert.Equal(0, UIShow.cutexp);
        Assert.True(w.Flow.DoubleReward.Interactable);
        Assert.Empty(CharacterBase.pellun);
        Assert.Empty(w.UI.EndUIin!.Children);
    }
}
