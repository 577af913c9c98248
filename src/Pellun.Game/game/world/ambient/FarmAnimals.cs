using Pellun.Engine;

// Farm animals: each switches its animation state machine by triggers named after its operations.
// The operations are called from animation events and scene events; a call whose guard fails does nothing.

/// <summary>What every farm animal shares: its animation state machine and the state it is in.</summary>
public abstract class FarmAnimal<TAnim> : Component where TAnim : struct, Enum
{
    public Animator? anim;
    public TAnim currentAnim;   // the first member, Idle

    protected override void Start() => anim = Node.GetComponent<Animator>();

    /// <summary>Back to idle from any other state.</summary>
    public void Idle()
    {
        if (currentAnim.Equals(default(TAnim))) return;
        Fire(default);
    }

    /// <summary>Goes to <paramref name="to"/> (its trigger has the state's name) when the current state is one of <paramref name="from"/>.</summary>
    protected void Go(TAnim to, params TAnim[] from)
    {
        if (Array.IndexOf(from, currentAnim) < 0) return;
        Fire(to);
    }

    private void Fire(TAnim to)
    {
        anim?.SetTrigger(to.ToString());
        currentAnim = to;
    }
}

/// <summary>A bull of the farm.</summary>
public class BullScript : FarmAnimal<BullScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, AngryRun = 5 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void AngryRun() => Go(Anim.AngryRun, Anim.Idle);
}

/// <summary>A chick of the farm.</summary>
public class ChickScript : FarmAnimal<ChickScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}

/// <summary>A cow of the farm.</summary>
public class CowScript : FarmAnimal<CowScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
}

/// <summary>A duck of the farm.</summary>
public class DuckScript : FarmAnimal<DuckScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, Swim = 5 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
    public void Swim() => Go(Anim.Swim, Anim.Idle);

    /// <summary>A dive while swimming; it goes on swimming.</summary>
    public void Dive()
    {
        if (currentAnim == Anim.Swim) anim?.SetTrigger("Dive");
    }
}

/// <summary>A goat of the farm.</summary>
public class GoatScript : FarmAnimal<GoatScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, AngryRun = 5 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
    public void AngryRun() => Go(Anim.AngryRun, Anim.Idle);
}

/// <summary>A hen of the farm.</summary>
public class HenScript : FarmAnimal<HenScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}

/// <summary>A horse of the farm.</summary>
public class HorseScript : FarmAnimal<HorseScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
}

/// <summary>A pig of the farm.</summary>
public class PigScript : FarmAnimal<PigScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}

/// <summary>A rabbit of the farm.</summary>
public class RabbitScript : FarmAnimal<RabbitScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Run() => Go(Anim.Run, Anim.Idle);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}

/// <summary>A rooster of the farm.</summary>
public class RoosterScript : FarmAnimal<RoosterScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}

/// <summary>A sheep of the farm.</summary>
public class SheepScript : FarmAnimal<SheepScript.Anim>
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public void Walk() => Go(Anim.Walk, Anim.Idle, Anim.Run);
    public void Run() => Go(Anim.Run, Anim.Idle, Anim.Walk);
    public void Eat() => Go(Anim.Eat, Anim.Idle);
    public void Sit() => Go(Anim.Sit, Anim.Idle);
}
