using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class MatchFlowTests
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
