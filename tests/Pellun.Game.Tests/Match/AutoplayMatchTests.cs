/*
 * Plays matches with nobody at the controls, stepping a seeded MatchWorld until UIShow's static
 * flags, a screen's active state or the pilot's own counter show that the next stage has come. One
 * test goes from the start screen through a full match into a second one and checks what is
 * cleared between them; the other lays a promotion banner over a screen and waits for the
 * autopilot to close it. The waits carry a limit and a message, so a stuck stage fails by name
 * instead of hanging.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class AutoplayMatchTests : InFreshWorld
{
    [Fact]
    public void The_autopilot_plays_from_the_start_button_to_the_end_screen_and_into_the_next_match()
    {
        using var w = new MatchWorld(seed: 5, autoplay: true);
        var pilot = EngineCore.FindObjectOfType<AutoPilot>()!;
        Assert.NotNull(pilot);

        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow, 600), "the match screen never opened");
        Assert.Equal(1, pilot.MatchesStarted);
        var me = w.Init.player!;
        var start = me.Node.Position;

        // a target given up on for longer than the match must still be let go once it is gone
        var givenUp = Prop.PropDic.First(p => p.IsAlive()).Node;
        pilot.Block(givenUp, 1000f);

        // The clock alone takes about 120 s, and the countdown before it is still to run here, so
        // the limit leaves roughly ten seconds over.
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 130), "the match never ended");
        Assert.True(w.UI.EndUI!.ActiveSelf);
        Assert.True(UIShow.IsStart);
        Assert.True(System.Numerics.Vector3.Distance(start, me.Node.Position) > 5f, "the player never moved");
        Assert.True(me.gradeSum > 0, "the autopilot swallowed nothing");
        Assert.Equal(me.gradeSum, w.Spawner.grade[me.Node]);
        Assert.Equal(0, EngineLog.ExceptionCount);

        // It leaves the end screen by itself; the next start screen comes up clean and a second match starts.
        Assert.True(w.Host.RunUntil(() => w.UI.StartUI!.ActiveSelf, 60 * 10), "the start screen never came back");
        Assert.Empty(CharacterBase.players);
        Assert.Empty(CharacterBase.pellun);
        Assert.Empty(w.Spawner.grade);
        Assert.Equal(1, CharacterBase.Sum);
        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow, 600), "the second match never opened");
        Assert.Equal(2, pilot.MatchesStarted);
        Assert.Equal(7, CharacterBase.players.Count);
        // Nodes are counted by tag as well, because a character left in the scene from the first
        // match would not show in the list.
        Assert.Equal(7, Node.FindAllWithTag("Monster").Length + Node.FindAllWithTag("Player").Length);
        // The block was for 1000 s and far less has been played, so it cannot have run out: the
        // pilot has to drop the node because it is gone.
        Assert.True(w.Host.RunUntil(() => !pilot.Remembers(givenUp), 60 * 10), "the old town stays referenced");
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    private static int Banners(MatchWorld w) => w.UI.UI!.Children.Count(c => !c.IsDestroyed && c.GetComponent<Tips>() != null);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_autopilot_closes_a_promotion_banner_before_it_plays_on(bool onEndScreen)
    {
        // the banner dims every screen, so a player has to press its button; left up, one more stays per promotion
        using var w = new MatchWorld(seed: 3, autoplay: true);
        var pilot = EngineCore.FindObjectOfType<AutoPilot>()!;
        Assert.True(w.Host.RunUntil(() => w.UI.StartUI!.ActiveSelf && w.Flow.StartGame!.Interactable, 600), "no start screen");
        if (onEndScreen)
        {
            Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 1200), "the clock never started");
            // One tick is left on the clock, so the match ends within 300 frames instead of
            // playing its two minutes.
            w.Flow.i = 1;
            Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 300), "no end screen");
        }
        int started = pilot.MatchesStarted;
        Node.Instantiate(w.UI.LevelUpTemplate!, w.UI.UI!).TweenScale(1.2f, 1f);
        Assert.Equal(1, Banners(w));

        Assert.True(w.Host.RunUntil(() => Banners(w) == 0, 60), "the banner was left up");
        Assert.True(w.Host.RunUntil(() => pilot.MatchesStarted > started, 60 * 15), "no next match after the banner");
        Assert.Equal(0, Banners(w));
        Assert.Equal(0, EngineLog.ExceptionCount);
    }
}
