using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.Characters;

/// <summary>The creature's animation states: a gentle idle bob and the gulp on every bite ("Eat").</summary>
public static class BlobAnimations
{
    public const string IdleState = "Idle";
    public const string EatState = "Eat";
    public const string EatTrigger = "Eat";
    /// <summary>Float parameter: how hard the next gulp is (0.12 for a crumb, 1 for a mouthful, more for a rival).</summary>
    public const string GulpParameter = com.brantio.pellun.CharacterControl.GulpParameter;

    /// <summary>The squash of a gulp of this strength; without a strength set, a middling one.</summary>
    public static float SquashAmount(float strength)
    {
        if (!(strength > 0f)) strength = 0.6f;
        return 0.1f + 0.3f * MathF.Min(strength, 1.6f);
    }

    // a controller can be changed after it is built: each world keeps its own
    private sealed class State { public AnimatorController? Controller; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>One controller shared by every creature of the world (it holds no per-creature state).</summary>
    public static AnimatorController Controller { get { var s = s_state.Value; return s.Controller ??= Build(); } }

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Blob");
        c.AddTrigger(EatTrigger);
        c.AddFloat(GulpParameter);
        var idle = ProceduralClips.Idle("Lyme", bob: 0.04f, period: 1.4f, breathe: 0.04f);
        var mouth = ProceduralClips.Open("Mouth", amount: 1.8f, length: 0.3f);
        var gulp = new AnimationClip(EatState, 0.42f)
        {
            Pose = (pose, t) =>
            {
                // the bigger the mouthful, the harder the squash (a rival swallowed hardest)
                float amount = SquashAmount(pose.Root.GetComponent<Animator>()?.GetFloat(GulpParameter) ?? 0f);
                float k = -DetMath.Sin(MathF.PI * 3f * t) * (1f - t) * (1f - t);
                pose.Scale(pose.Find("Lyme"), new Vector3(-0.5f * amount * k, amount * k, -0.5f * amount * k));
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
