/*
 * Compares the rivals' food task with a plain search written out in the test. For four levels and
 * all six rivals, the loop finds the expected prop itself, then runs ChooseWanderPosition by hand
 * and requires the same node.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Rivals;

/// <summary>The rivals' food choice over the real town.</summary>
public sealed class FoodChoiceTests : InFreshWorld
{
    [Fact]
    public void Without_a_grade_weight_a_rival_picks_the_nearest_edible_unclaimed_prop_of_the_town()
    {
        using var w = new MatchWorld(3);
        w.Host.Step(2);
        w.PressStart();
        w.Host.Step(3);
        var rivals = CharacterBase.pellun.Where(c => c.IsAI).ToList();
        Assert.Equal(6, rivals.Count);
        int picks = 0;
        foreach (int level in new[] { 1, 4, 9, 15 })
            foreach (var rival in rivals)
            {
                rival.multiple = level;
                var own = rival.Node.Position;
                // the plain rule: nearest within 100 whose rank the level reaches and that nobody claimed
                Prop? nearest = null;
                float best = 100f;
                foreach (var p in Prop.PropDic)
                {
                    if (!p.IsAlive() || p.Swallowing || p.IsSign || p.value.rank > level) continue;
                    float d = Vector3.Distance(p.Node.Position, own);
                    // The strict comparison leaves out a prop at exactly 100 and keeps the first
                    // of two equally near.
                    if (d < best) (nearest, best) = (p, d);
                }
                var task = new ChooseWanderPosition();
                // The task runs outside its tree, so its owner is set by reflection before
                // OnStart.
                typeof(BtTask).GetProperty(nameof(BtTask.Owner))!.SetValue(task, rival.Node.GetComponent<BehaviorTree>());
                task.OnStart();
                // Success is expected even with nothing in reach; the destination is then null.
                Assert.Equal(BtStatus.Success, task.OnUpdate());
                Assert.Same(nearest?.Node, task.destination.Value);
                if (nearest == null) continue;
                picks++;
                Assert.True(nearest.IsSign);
                // Releasing the claim keeps this prop available to the next rival and level.
                nearest.IsSign = false;
            }
        // Of 4 x 6 = 24 rounds at least 20 must find a prop, so matching nulls cannot pass the
        // test.
        Assert.True(picks >= 20, $"only {picks} picks");
    }
}
