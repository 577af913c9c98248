/*
 * Plays two seeds up to the start of the match clock, then steps sixty frames and notes the frame
 * in which each rival's behaviour tree leaves Inactive. The notes must show at most WakesPerFrame
 * new trees in a frame, and the last of them no later than that limit makes necessary. By then
 * each rival must also have left its birth place.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

/// <summary>The rivals' first decisions are spread over the clock's first frames, and every rival is soon on its way.</summary>
public sealed class RivalWakeTests : InFreshWorld
{
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void Rivals_first_ticks_come_one_a_frame_and_all_of_them_move_within_a_second(int seed)
    {
        using var w = new MatchWorld(seed);
        w.Host.Step(2);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10));

        var rivals = CharacterBase.pellun.Where(c => c.IsAI).ToList();
        Assert.Equal(6, rivals.Count);
        Assert.All(rivals, r => Assert.NotNull(r.tree));
        var firstTick = new Dictionary<CharacterControl, int>();
        Assert.All(rivals, r => Assert.Equal(BtStatus.Inactive, r.tree!.Status));
        // frame 0: the first frame that begins with the clock running
        for (int frame = 0; frame < 60; frame++)
        {
            w.Host.Step();
            foreach (var r in rivals)
                if (!firstTick.ContainsKey(r) && r.tree!.Status != BtStatus.Inactive) firstTick[r] = frame;
        }

        Assert.Equal(rivals.Count, firstTick.Count);
        foreach (var g in firstTick.Values.GroupBy(f => f))
            Assert.True(g.Count() <= CharacterControl.WakesPerFrame, $"{g.Count()} rivals ticked first in frame {g.Key}");
        // Rounds up to whole frames, then takes one off because frames count from 0: six rivals at
        // two wakes a frame give (6 + 1) / 2 - 1 = 2, so frames 0 to 2.
        int lastWake = (rivals.Count + CharacterControl.WakesPerFrame - 1) / CharacterControl.WakesPerFrame - 1;
        Assert.InRange(firstTick.Values.Max(), 0, lastWake);
        Assert.All(rivals, r => Assert.True(System.Numerics.Vector3.Distance(r.initPos, r.Node.Position) > 0.5f,
            $"{r.Node.Name} is still at its birth place a second into the clock"));
    }
}
