using Pellun.Engine;

namespace Pellun.Content.Characters;

/// <summary>The creature's animation states: a gentle idle bob and the gulp on every bite ("Eat").</summary>
public static class BlobAnimations
{
    public const string IdleState = "Idle";
    public const string EatState = "Eat";
    public const string EatTrigger = "Eat";

    // a controller can be changed after it is built: each world keeps its own
    private sealed class State { public AnimatorController? Controller; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>One controller shared by every creature of the world (it holds no per-creature state).</summary>
    public static AnimatorController Controller { get { var s = s_state.Value; return s.Controller ??= Build(); } }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Blob");
        c.AddTrigger(EatTrigger);
        var idle = ProceduralClips.Idle("Lyme", bob: 0.04f, period: 1.4f, breathe: 0.04f);
        var squash = ProceduralClips.Squash("Lyme", amount: 0.32f, length: 0.42f);
        var mouth = ProceduralClips.Open("Mouth", amount: 1.8f, length: 0.3f);
        var gulp = new AnimationClip(EatState, 0.42f)
        {
            Pose = (pose, t) =>
            {
                squash.Pose!(pose, t);
                mouth.Pose!(pose, MathF.Min(1f, t * 1.4f));
            },
        };
        c.AddState(IdleState, idle);
        c.AddState(EatState, gulp);
        c.DefaultState = c.GetState(IdleState);
        c.AddAnyStateTransition(EatState).When(EatTrigger).AllowSelf();
        c.AddTransition(EatState, IdleState).WithExitTime(1f).WithBlend(0.08f);
        return c;
    }
}
