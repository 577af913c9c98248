using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Succeeds when a living rival is within range; the last one in registry order is picked.</summary>
public sealed class PlayerInRange : Conditional
{
    public float ranage = 10f;
    public SharedObject player = new();
    public SharedObject monster = new();
    private readonly List<Node> players = CharacterBase.players;
    private float temp;
    private float dis;
    private bool IsInRanage;

    public override void OnStart() => monster.Value = Node;

    public override BtStatus OnUpdate()
    {
        var own = Node.Position;
        foreach (var other in players)
        {
            if (other == Node || !other.IsAlive()) continue;
            float d = Vector3.Distance(other.Position, own);
            temp = d;
            var cc = other.GetComponent<CharacterControl>();
            if (d < ranage && cc != null && !cc.IsDeath)
            {
                IsInRanage = true;
                dis = d;
                player.Value = other;
            }
        }
        if (IsInRanage)
        {
            IsInRanage = false;
            return BtStatus.Success;
        }
        return BtStatus.Failure;
    }

    /// <summary>Distance to the rival picked last.</summary>
    internal float PickedDistance => dis;
    internal float LastMeasured => temp;
}

/// <summary>Compares the owner's level with the rival's; the two size tests differ only in the comparison.</summary>
public abstract class SizeTest : Conditional
{
    public SharedObject player = new();
    public SharedObject monster = new();
    private CharacterControl? self;
    private CharacterControl? other;

    protected abstract bool Holds(int ownLevel, int rivalLevel);

    public override void OnStart()
    {
        monster = new SharedObject(Node);
        self = Node.GetComponent<CharacterControl>();
        other = player.Value.IsAlive() ? player.Value!.GetComponent<CharacterControl>() : null;
    }

    public override BtStatus OnUpdate()
        => self != null && other != null && Holds(self.multiple, other.multiple) ? BtStatus.Success : BtStatus.Failure;
}

/// <summary>Succeeds when the owner's level is strictly above the rival's.</summary>
public sealed class IsBigerThanPlayer : SizeTest
{
    protected override bool Holds(int ownLevel, int rivalLevel) => ownLevel > rivalLevel;
}

/// <summary>Succeeds when the owner's level is strictly below the rival's.</summary>
public sealed class IsSmallThanPlayer : SizeTest
{
    protected override bool Holds(int ownLevel, int rivalLevel) => ownLevel < rivalLevel;
}
