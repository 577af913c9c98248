using Pellun.Engine;

// Farm animals: each switches its animation state machine by triggers named after its operations.
// The operations are called from animation events and scene events; a call whose guard fails does nothing.

/// <summary>Fires an animal's animation trigger.</summary>
internal static class FarmAnimal
{
    public static Animator? Take(Node node) => node.GetComponent<Animator>();

    public static void Fire(Animator? anim, string trigger) => anim?.SetTrigger(trigger);
}

/// <summary>A bull of the farm.</summary>
public class BullScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, AngryRun = 5 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void AngryRun()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "AngryRun");
        currentAnim = Anim.AngryRun;
    }
}

/// <summary>A chick of the farm.</summary>
public class ChickScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}

/// <summary>A cow of the farm.</summary>
public class CowScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }
}

/// <summary>A duck of the farm.</summary>
public class DuckScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, Swim = 5 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }

    public void Swim()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Swim");
        currentAnim = Anim.Swim;
    }

    public void Dive()
    {
        if (currentAnim != Anim.Swim) return;
        FarmAnimal.Fire(anim, "Dive");
    }
}

/// <summary>A goat of the farm.</summary>
public class GoatScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4, AngryRun = 5 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }

    public void AngryRun()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "AngryRun");
        currentAnim = Anim.AngryRun;
    }
}

/// <summary>A hen of the farm.</summary>
public class HenScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}

/// <summary>A horse of the farm.</summary>
public class HorseScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }
}

/// <summary>A pig of the farm.</summary>
public class PigScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}

/// <summary>A rabbit of the farm.</summary>
public class RabbitScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}

/// <summary>A rooster of the farm.</summary>
public class RoosterScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}

/// <summary>A sheep of the farm.</summary>
public class SheepScript : Component
{
    public enum Anim { Idle = 0, Walk = 1, Run = 2, Sit = 3, Eat = 4 }

    public Animator? anim;
    public Anim currentAnim = Anim.Idle;

    protected override void Start() => anim = FarmAnimal.Take(Node);

    public void Idle()
    {
        if (currentAnim == Anim.Idle) return;
        FarmAnimal.Fire(anim, "Idle");
        currentAnim = Anim.Idle;
    }

    public void Walk()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Run) return;
        FarmAnimal.Fire(anim, "Walk");
        currentAnim = Anim.Walk;
    }

    public void Run()
    {
        if (currentAnim != Anim.Idle && currentAnim != Anim.Walk) return;
        FarmAnimal.Fire(anim, "Run");
        currentAnim = Anim.Run;
    }

    public void Eat()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Eat");
        currentAnim = Anim.Eat;
    }

    public void Sit()
    {
        if (currentAnim != Anim.Idle) return;
        FarmAnimal.Fire(anim, "Sit");
        currentAnim = Anim.Sit;
    }
}
