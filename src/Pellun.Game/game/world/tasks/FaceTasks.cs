/*
 * Turns a node in a single tick, towards or away from a target, through TaskHelpers.Face. The
 * shared monster and the target must be filled by earlier tasks, since none of these sets them.
 * With a dead or missing node the turn is skipped, yet the result is still Success, so a sequence
 * carries on.
 */
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Turns the owner towards the rival.</summary>
public sealed class FaceToPlayer : BtAction
{
    public SharedObject player = new();
    public SharedObject monster = new();

    public override BtStatus OnUpdate()
    {
        var me = monster.Value;
        var target = player.Value;
        if (me.IsAlive() && target.IsAlive()) TaskHelpers.Face(me!, TaskHelpers.Horizontal(me!.Position, target!.Position));
        return BtStatus.Success;
    }
}

/// <summary>Turns the owner away from the rival.</summary>
public sealed class FaceOutPlayer : BtAction
{
    public SharedObject player = new();
    public SharedObject monster = new();

    public override BtStatus OnUpdate()
    {
        var me = monster.Value;
        var target = player.Value;
        // Negating the gap gives the way out: from (0, 0, 0) with the rival at (3, 0, 4), the
        // owner faces (-3, 0, -4).
        if (me.IsAlive() && target.IsAlive()) TaskHelpers.Face(me!, -TaskHelpers.Horizontal(me!.Position, target!.Position));
        return BtStatus.Success;
    }
}

/// <summary>Turns the owner towards the picked spot.</summary>
public sealed class FaceToRandomPosition : BtAction
{
    public SharedVector3 destination = new();
    public SharedObject monster = new();

    public override BtStatus OnUpdate()
    {
        var me = monster.Value;
        if (me.IsAlive()) TaskHelpers.Face(me!, TaskHelpers.Horizontal(me!.Position, destination.Value));
        return BtStatus.Success;
    }
}

/// <summary>Turns the owner's parent node (its birth place) away from the picked prop.</summary>
public sealed class FaceToWanderPosition : BtAction
{
    public SharedObject destination = new();
    public SharedObject monster = new();

    public override BtStatus OnUpdate()
    {
        var me = monster.Value;
        var target = destination.Value;
        // The direction is measured from the owner although its parent turns, and an owner without
        // a parent turns nothing.
        if (me.IsAlive() && target.IsAlive() && me!.Parent != null)
            TaskHelpers.Face(me.Parent, -TaskHelpers.Horizontal(me.Position, target!.Position));
        return BtStatus.Success;
    }
}
