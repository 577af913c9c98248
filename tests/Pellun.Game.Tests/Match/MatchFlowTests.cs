using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class MatchFlowTests : InFreshWorld
{
    [Fact]
    public void Boot_shows_the_start_screen_with_a_default_profile()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        Assert.True(w.UI.StartUI!.ActiveSelf);
        Assert.False(w.UI.GameUI!.ActiveSelf);
        Assert.False(w.UI.SkinChangeChooseButton!.ActiveSelf);
        Assert.False(w.UI.EndTime!.ActiveSelf);
        Assert.Equal("玩家", w.Init.playerInfo!.Name);
        Assert.Equal("玩家", w.Flow.inputText!.Text);
        Assert.NotNull(Node.Find("PlayerBorn"));
        Assert.False(UIShow.IsStartUIShow);
    }
}

public class MatchStageTimingTests : InFreshWorld
{
    private static string PanelTime(MatchWorld w) => w.UI.GameUI!.FindChild("Panel/Time")!.GetComponent<Text>()!.Content;

    [Fact]
    public void Loading_countdown_clock_banner_and_last_seconds_run_on_time()
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        // The start button's effect on the flow, without competitors: the loading stage is asked for.
        w.Spawner.IsCharacterEnd = true;
        w.Flow.IsLoadUIShow = true;

        int loadFrames = 0;
        while (!UIShow.IsGameUIShow)
        {
            w.Host.Step();
            loadFrames++;
            if (!UIShow.IsGameUIShow)
            {
                Assert.True(w.UI.LoadUI!.ActiveSelf);
                Assert.Equal(loadFrames * 0.02f, w.Flow.loading!.Value, 3);
            }
            Assert.True(loadFrames <= 60, "loading never ended");
        }
        Assert.Equal(50, loadFrames);
        Assert.False(w.Spawner.IsCharacterEnd);
        Assert.Equal(0f, w.Flow.loading!.Value);
        // The match screen opened in the same frame, with the countdown panel and without the HUD.
        Assert.True(w.UI.GameUI!.ActiveSelf);
        Assert.False(w.UI.LoadUI!.ActiveSelf);
        Assert.True(w.UI.GameUI.FindChild("Panel")!.ActiveSelf);
        Assert.False(w.UI.GameUI.FindChild("GameIn")!.ActiveSelf);
        Assert.Equal(3, w.Flow.i);

        // Countdown: the authored "3", then 2, 1, 0 a second apart; the clock starts the frame after "0".
        var shown = new List<(int Frame, string Text)> { (0, PanelTime(w)) };
        int frame = 0;
        while (!UIShow.IsStart)
        {
            w.Host.Step();
            frame++;
            if (!UIShow.IsStart && PanelTime(w) != shown[^1].Text) shown.Add((frame, PanelTime(w)));
            Assert.True(frame < 400, "countdown never ended");
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown.Select(s => s.Text));
        Assert.InRange(shown[2].Frame - shown[1].Frame, 59, 62);
        Assert.InRange(shown[3].Frame - shown[2].Frame, 59, 62);
        Assert.InRange(frame - shown[3].Frame, 1, 2);
        Assert.Equal("3", PanelTime(w));
        Assert.True(w.UI.GameUI.FindChild("GameIn")!.ActiveSelf);
        Assert.False(w.UI.GameUI.FindChild("Panel")!.ActiveSelf);
        Assert.True(w.UI.AIShow!.ActiveSelf);
        Assert.True(w.UI.timeshowparent!.ActiveSelf);
        Assert.Equal(120, w.Flow.i);

        // The clock: 120 ticks about a second apart.
        var clock = new Dictionary<int, string>();
        var big = new Dictionary<int, string>();
        bool bannerAt60 = false, endTimeShownAt5 = false;
        int ticks = 0, last = w.Flow.i, startFrame = frame;
        while (!UIShow.IsEndUIShow)
        {
            w.Host.Step();
            frame++;
            if (w.Flow.i != last && w.Flow.i >= 0)
            {
                ticks++;
                last = w.Flow.i;
                clock[last] = w.UI.timeShow!.Content;
                big[last] = w.UI.endtimeShow!.Content;
                if (last == 60) bannerAt60 = w.UI.UI!.Children.Any(c => c.Name.StartsWith("TimeOut") && c.FindChild("Text")!.GetComponent<Text>()!.Content == "距离结束\t\n还有60秒");
                if (last == 5) endTimeShownAt5 = w.UI.EndTime!.ActiveSelf && !w.UI.timeshowparent!.ActiveSelf;
            }
            Assert.True(frame - startFrame < 130 * 62, "the clock never ended");
        }
        Assert.Equal(119, ticks); // 119 ticks leave i at 1; the last tick (to 0) sets i to -1 in the same frame
        Assert.InRange(frame - startFrame, 120 * 59, 120 * 62);
        Assert.Equal("01:59", clock[119]);
        Assert.Equal("01:01", clock[61]);
        Assert.Equal("01:00", clock[60]);
        Assert.Equal("00:06", clock[6]);
        Assert.Equal("00:06", clock[5]); // the clock stops being written in the last five seconds
        Assert.True(bannerAt60);
        Assert.True(endTimeShownAt5);
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, new[] { 5, 4, 3, 2, 1 }.Select(k => big[k]));
        // The end screen opened in the same frame as the last tick.
        Assert.True(w.UI.EndUI!.ActiveSelf);
        Assert.False(w.UI.GameUI!.ActiveSelf);
        Assert.False(w.UI.EndTime!.ActiveSelf);
        Assert.False(UIShow.IsGameUIShow);
        Assert.True(UIShow.IsStart);
        Assert.Equal(-1, w.Flow.i);
        // The banner is gone two seconds after it came.
        Assert.DoesNotContain(w.UI.UI!.Children, c => c.Name.StartsWith("TimeOut"));
    }
}
