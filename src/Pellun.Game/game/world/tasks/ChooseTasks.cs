using System.Numerics;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Picks the nearest edible, unclaimed prop within 100 units and claims it.</summary>
public sealed class ChooseWanderPosition : BtAction
{
    public SharedObject destination = new();
    public SharedObject monster = new();
    /// <summary>Units of distance one point of a prop's grade is worth when choosing (0: simply the nearest).</summary>
    public float gradeWeight;
    private CharacterControl? mon_cc;

    /// <summary>Raised when a rival found nothing to eat (it falls back to the simple tree).</summary>
    public static event Action<BehaviorTree>? NothingToEat
    {
        add => s_state.Value.NothingToEat += value;
        remove => s_state.Value.NothingToEat -= value;
    }

    private sealed class State
    {
        // a rival with nothing left to eat goes back to grazing and wandering, in every world
        public Action<BehaviorTree>? NothingToEat = AIDataBase.FallBackToSimple;
    }

    private static readonly WorldLocal<State> s_state = new();

    public override void OnStart()
    {
        monster.Value = Node;
        mon_cc = Node.GetComponent<CharacterControl>();
    }

    public override BtStatus OnUpdate()
    {
        const float reach = 100f;
        float best = reach;
        int level = mon_cc?.multiple ?? 1;
        var own = Node.Position;
        var props = Prop.PropDic;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (!p.IsAlive()) continue;
            if (p.value.rank > level || p.IsSign) continue;
            if (p.Swallowing)
            {
                props.RemoveAt(i);
                continue; // the entry that moved into this slot waits for the next tick
            }
            float d2 = Vector3.DistanceSquared(p.Node.Position, own);
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            float key = d - gradeWeight * p.value.grade;
            if (key < best)
            {
                destination.Value = p.Node;
                best = key;
            }
        }
        var picked = destination.Value.IsAlive() ? destination.Value!.GetComponent<Prop>() : null;
        if (picked != null) picked.IsSign = true;
        else
        {
            Log.Error("我出不来了");
            s_state.Value.NothingToEat?.Invoke(Owner);
        }
        return BtStatus.Success;
    }
}

/// <summary>Picks a spot on the walkable area around the owner, farther for bigger creatures.</summary>
public sealed class ChooseRandomPosition : BtAction
{
    public float wanderDistance = 5f;
    public SharedVector3 destination = new();
    public SharedObject monster = new();

    public override void OnStart()
    {
        monster.Value = Node;
        var cc = Node.GetComponent<CharacterControl>();
        wanderDistance *= (cc?.multiple ?? 1) + 1;
    }

    public override BtStatus OnUpdate()
    {
        float x = Utility.Random.GetRandom(-1f, 1f);
        float z = Utility.Random.GetRandom(-1f, 1f);
        var dir = new Vector3(x, 0f, z);
        if (dir.LengthSquared() > 0f) dir = Vector3.Normalize(dir);
        var spot = Node.Position + dir * wanderDistance;
        // a spot is good when the walkable area has a point right there; otherwise draw again next tick
        if (NavMesh.SamplePosition(spot, out var hit, 0.1f))
        {
            destination.Value = new Vector3(hit.Position.X, spot.Y, hit.Position.Z);
            return BtStatus.Success;
        }
        return BtStatus.Running;
    }
}
