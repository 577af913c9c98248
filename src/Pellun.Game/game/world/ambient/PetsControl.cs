using Pellun.Engine;

/// <summary>The pose a pet holds from the start.</summary>
public enum AnimatorType
{
    Idle = 0,
    Eat = 1,
    Run = 2,
    Walk = 3,
}

/// <summary>A pet that starts in the pose set in the scene.</summary>
public class PetsControl : Component
{
    public Animator? anim;
    public AnimatorType AnimatorType;

    protected override void Start()
    {
        anim = Node.GetComponent<Animator>();
        anim?.SetTrigger(AnimatorType.ToString());
    }
}
