/*
 * Four behaviour tree actions move a creature through its navigation agent. OnStart looks up the
 * components and sets a first destination from shared values, which must be filled by then;
 * OnUpdate is then polled and answers Running until the move ends. The two walks succeed on
 * arrival, while the chase and the flight only ever end in Failure, so a tree cannot wait for
 * their Success. The timers are fields that OnStart does not reset, so they carry over from run to
 * run.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Walks to the picked prop.</summary>
public sealed class MoveToWanderPoint : BtAction
{
    /// <summary>
    /// Holds the prop's node rather than a position; the walk heads for where that node stood at
    /// OnStart.
    /// </summary>
    public SharedObject thingPosition = new();
    public SharedObject monster = new();
    private CharacterControl? control;
    private Prop? prop;
    private Node? eatthing_trans;
    private float time;

    public override void OnStart()
    {
        control = Node.GetComponent<CharacterControl>();
        var target = thingPosition.Value;
        prop = target.IsAlive() ? target!.GetComponent<Prop>() : null;
        eatthing_trans = target.IsAlive() ? target : null;
        if (eatthing_trans != null) control?.nav?.SetDestination(eatthing_trans.Position);
    }

    public override BtStatus OnUpdate()
    {
        var nav = control?.nav;
        if (!thingPosition.Value.IsAlive() || nav == null) return BtStatus.Failure;
        if (nav.Velocity == Vector3.Zero)
        {
            // Standing time adds up over separate halts and is cleared only past 2 seconds: a halt
            // of 1.5 s and a later one of 0.6 s together end the walk.
            time += Time.DeltaTime;
            if (time > 2f)
            {
                time = 0f;
                return BtStatus.Failure;
            }
        }
        if (nav.PathStatus != NavMeshPathStatus.PathComplete) return BtStatus.Failure;
        // The prop is already being swallowed, so walking on to it is pointless.
        if (prop != null && prop.Swallowing) return BtStatus.Failure;
        return TaskHelpers.Arrived(nav) ? BtStatus.Success : BtStatus.Running;
    }

    internal float StandingTime => time;
}

/// <summary>Walks to the picked spot; bumping into a wall or building ends the walk.</summary>
public sealed class MoveToRandomPoint : BtAction
{
    public SharedVector3 position = new();
    public SharedObject monster = new();
    private CharacterControl? control;
    private bool IsKnockTheWall;
    private float time;

    public override void OnStart()
    {
        monster.Value = Node;
        control = Node.GetComponent<CharacterControl>();
        control?.nav?.SetDestination(position.Value);
    }

    public override BtStatus OnUpdate()
    {
        var nav = control?.nav;
        if (nav == null) return BtStatus.Failure;
        if (nav.Velocity == Vector3.Zero)
        {
            time += Time.DeltaTime;
            if (time > 2f)
            {
                time = 0f;
                return BtStatus.Failure;
            }
        }
        // Set by OnCollisionEnter and used up here; tested before arrival, so a bump on the last
        // step still counts as Failure.
        if (IsKnockTheWall)
        {
            IsKnockTheWall = false;
            return BtStatus.Failure;
        }
        if (nav.PathStatus != NavMeshPathStatus.PathComplete) return BtStatus.Failure;
        if (TaskHelpers.Arrived(nav))
        {
            IsKnockTheWall = false;
            return BtStatus.Success;
        }
        return BtStatus.Running;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.Node.Tag;
        if (tag == "Wall" || tag == "Building") IsKnockTheWall = true;
    }

    internal float StandingTime => time;
}

/// <summary>Chases a smaller rival for at most five seconds (summed over runs).</summary>
public sealed class MoveToWanderPlayer : BtAction
{
    public SharedObject player = new();
    public SharedObject monster = new();
    /// <summary>
    /// The rival's control here, unlike in the other tasks; the owner's own is self.
    /// </summary>
    private CharacterControl? control;
    private CharacterControl? self;
    private float time;

    public override void OnStart()
    {
        monster.Value = Node;
        var target = player.Value;
        control = target.IsAlive() ? target!.GetComponent<CharacterControl>() : null;
        self = Node.GetComponent<CharacterControl>();
        if (target.IsAlive()) self?.nav?.SetDestination(target!.Position);
    }

    public override BtStatus OnUpdate()
    {
        // The rival needs a navigation agent of its own, since its velocity is read below.
        if (control == null || control.nav == null || !control.IsAlive()) return BtStatus.Failure;
        time += Time.DeltaTime;
        if (time > 5f)
        {
            time = 0f;
            return BtStatus.Failure;
        }
        // A rival that stands still ends the chase just as a dead one does; the hierarchy test is
        // on the owner's node.
        if (control.nav.Velocity == Vector3.Zero || !Node.ActiveInHierarchy || control.IsDeath) return BtStatus.Failure;
        // Aimed anew each tick because the rival keeps moving.
        self?.nav?.SetDestination(control.Node.Position);
        return BtStatus.Running;
    }
}

/// <summary>Runs away from a bigger rival until far enough, for at most five seconds (summed over runs).</summary>
public sealed class MoveOutWanderPlayer : BtAction
{
    public SharedObject player = new();
    public SharedObject monster = new();
    private Node? player_trans;
    private Node? monster_trans;
    private CharacterControl? control;
    private float time;

    /// <summary>The flight goal: as far again as five times the gap, on the walkable area.</summary>
    internal static Vector3 FleePoint(Vector3 own, Vector3 rival)
    {
        // With own at x 10 and the rival at x 8 the gap is 2, so the goal is x 20, ten units
        // further from the rival.
        var goal = own + 5f * (own - rival);
        // off the walkable area: fall back along the line of flight to the last walkable spot
        for (int i = 20; i > 0; i--)
        {
            // The first try, i = 20, is the goal itself; each later one steps back 5% of the way,
            // down to 5% from the owner. The f keeps the division from truncating to 0.
            var p = DetMath.Lerp(own, goal, i / 20f);
            if (NavMesh.SamplePosition(p, out var hit, 2f)) return new Vector3(hit.Position.X, goal.Y, hit.Position.Z);
        }
        // No try had walkable ground within 2 units, so the creature is told to stay where it is.
        return own;
    }

    public override void OnStart()
    {
        monster.Value = Node;
        control = Node.GetComponent<CharacterControl>();
        player_trans = player.Value.IsAlive() ? player.Value : null;
        monster_trans = Node;
        if (player_trans != null) control?.nav?.SetDestination(FleePoint(monster_trans.Position, player_trans.Position));
    }

    public override BtStatus OnUpdate()
    {
        time += Time.DeltaTime;
        var nav = control?.nav;
        if (nav == null || player_trans == null || !player_trans.IsAlive() || monster_trans == null) return BtStatus.Failure;
        if (nav.Velocity == Vector3.Zero) return BtStatus.Failure;
        if (time > 5f)
        {
            time = 0f;
            return BtStatus.Failure;
        }
        // Far enough grows with the owner's level: 13 units at level 1, 22 at level 4. Escaping is
        // reported as Failure too. control cannot be null here because nav came from it.
        if (Vector3.Distance(player_trans.Position, monster_trans.Position) > control!.multiple * 3f + 10f) return BtStatus.Failure;
        // A new flight point is picked only once the last one is fully reached, measured from
        // where the rival is now.
        if (nav.RemainingDistance != 0f) return BtStatus.Running;
        nav.SetDestination(FleePoint(monster_trans.Position, player_trans.Position));
        return BtStatus.Running;
    }
}
