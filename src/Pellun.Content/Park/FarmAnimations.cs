/*
 * Builds an animator controller for each farm animal kind from clips made in code and keeps one
 * per kind in each world, so animals of a kind share it. For takes the trigger names from
 * StatesOf, makes a clip for each and wires the transitions. A clip's Pose gets the time as a
 * fraction of the clip, 0 to 1, and moves the nodes Body and Body/Head, which FarmCorner creates
 * under each animal with just those names.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.Park;

/// <summary>
/// The animals' state machines: one state per animation trigger, entered from any state. One-shot states
/// (eating, sitting) end with an "Idle" event that the animal's own script answers.
/// </summary>
public static class FarmAnimations
{
    public const string BodyPath = "Body";
    public const string HeadPath = "Body/Head";
    private const float Tau = MathF.PI * 2f;

    // a controller can be changed after it is built: each world keeps its own
    private sealed class State { public readonly Dictionary<string, AnimatorController> Controllers = new(); }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The triggers (and states) of each animal kind, after "Idle".</summary>
    public static IReadOnlyList<string> StatesOf(string kind) => kind switch
    {
        "Bull" => new[] { "Walk", "Run", "Eat", "AngryRun" },
        "Cow" or "Horse" => new[] { "Walk", "Run", "Eat" },
        "Goat" => new[] { "Walk", "Run", "Eat", "Sit", "AngryRun" },
        "Duck" => new[] { "Walk", "Run", "Eat", "Sit", "Swim", "Dive" },
        "Rabbit" => new[] { "Run", "Eat", "Sit" },
        "Dog" or "Cat" => new[] { "Eat", "Run", "Walk" },
        _ => new[] { "Walk", "Run", "Eat", "Sit" },
    };

    /// <summary>The controller of a kind; <paramref name="height"/> scales the motions.</summary>
    public static AnimatorController For(string kind, float height)
    {
        // The key is the kind alone, so height counts on the first call for a kind in a world;
        // later calls get the same controller whatever height they pass.
        var controllers = s_state.Value.Controllers;
        if (controllers.TryGetValue(kind, out var c)) return c;
        bool pet = kind is "Dog" or "Cat";
        c = new AnimatorController(kind);
        c.AddTrigger("Idle");
        c.AddState("Idle", Idle(height));
        foreach (var s in StatesOf(kind))
        {
            c.AddTrigger(s);
            // A name added to StatesOf needs a case here too, or building that kind throws.
            c.AddState(s, s switch
            {
                "Walk" => Walk(height),
                "Run" => Run(height, 0.32f, 12f, 0f),
                "AngryRun" => Run(height, 0.24f, 18f, 25f),
                "Eat" => Eat(height, loop: pet),
                "Sit" => Sit(height),
                "Swim" => Swim(height),
                "Dive" => Dive(height),
                _ => throw new InvalidOperationException(s),
            });
        }
        // Idle is in this loop as well, so each state but Dive can be entered from any state by
        // the trigger of its own name. Dive starts from the swimming pose, so it is reached from
        // Swim and returns there once its clip has played through.
        foreach (var st in c.States)
        {
            if (st.Name == "Dive") continue;
            c.AddAnyStateTransition(st.Name).When(st.Name).WithBlend(0.2f);
        }
        if (c.HasState("Dive"))
        {
            c.AddTransition("Swim", "Dive").When("Dive").WithBlend(0.15f);
            c.AddTransition("Dive", "Swim").WithExitTime(1f).WithBlend(0.2f);
        }
        controllers[kind] = c;
        return c;
    }

    private static AnimationClip Idle(float h) => new("Idle", 2.2f, loop: true)
    {
        Pose = (p, t) =>
        {
            // Whole sine turns per clip make the pose at t = 1 equal the one at t = 0, so the loop
            // has no jump.
            float s = DetMath.Sin(Tau * t);
            p.Translate(BodyPath, new Vector3(0, 0.015f * h * s, 0));
            p.Scale(BodyPath, new Vector3(0, 0.02f * s, 0));
            p.Rotate(HeadPath, new Vector3(4f * DetMath.Sin(Tau * t * 2f), 25f * DetMath.Sin(Tau * t), 0));
        },
    };

    private static AnimationClip Walk(float h) => new("Walk", 0.7f, loop: true)
    {
        Pose = (p, t) =>
        {
            float s = DetMath.Sin(Tau * t);
            p.Translate(BodyPath, new Vector3(0, 0.05f * h * MathF.Abs(s), 0));
            p.Rotate(BodyPath, new Vector3(0, 0, 4f * s));
            p.Rotate(HeadPath, new Vector3(8f * DetMath.Sin(Tau * t * 2f), 0, 0));
        },
    };

    private static AnimationClip Run(float h, float period, float lean, float headDown) => new("Run", period, loop: true)
    {
        Pose = (p, t) =>
        {
            float s = DetMath.Sin(Tau * t);
            p.Translate(BodyPath, new Vector3(0, 0.12f * h * MathF.Abs(s), 0));
            // The pitch swings between 0 and lean: up to 12 degrees for Run and 18 for AngryRun,
            // whose head also stays 15 to 35 degrees down.
            p.Rotate(BodyPath, new Vector3(lean * 0.5f + lean * 0.5f * s, 0, 0));
            p.Scale(BodyPath, new Vector3(0, 0.06f * s, -0.03f * s));
            p.Rotate(HeadPath, new Vector3(headDown + 10f * s, 0, 0));
        },
    };

    private static AnimationClip Eat(float h, bool loop)
    {
        // Without a loop the head takes a sixth of the clip (0.6 s) to go down, stays down until
        // 3.0 s and comes up again; a looping Eat keeps it down throughout.
        var clip = new AnimationClip("Eat", loop ? 1.2f : 3.6f, loop)
        {
            Pose = (p, t) =>
            {
                // head down to the grass and back up, nibbling on the way
                float down = loop ? 1f : MathF.Min(1f, MathF.Min(t, 1f - t) * 6f);
                float nibble = DetMath.Sin(Tau * t * (loop ? 2f : 7f));
                p.Rotate(HeadPath, new Vector3(down * (50f + 6f * nibble), 0, 0));
                p.Rotate(BodyPath, new Vector3(down * 4f, 0, 0));
                p.Translate(BodyPath, new Vector3(0, -0.02f * h * down, 0));
            },
        };
        // Nothing in the controller leaves Eat by itself, so the one-shot form reports its end;
        // the looping form plays on until another trigger.
        if (!loop) clip.AddEvent(1f, "Idle");
        return clip;
    }

    private static AnimationClip Sit(float h)
    {
        var clip = new AnimationClip("Sit", 5f, loop: false)
        {
            Pose = (p, t) =>
            {
                // k rises to 1 in the first eighth (0.625 s), holds, and falls back over the last,
                // so the clip starts and ends standing.
                float k = MathF.Min(1f, MathF.Min(t, 1f - t) * 8f);
                p.Translate(BodyPath, new Vector3(0, -0.22f * h * k, 0));
                p.Scale(BodyPath, new Vector3(0.08f * k, -0.12f * k, 0.05f * k));
                p.Rotate(HeadPath, new Vector3(-8f * k, 20f * DetMath.Sin(Tau * t), 0));
            },
        };
        clip.AddEvent(1f, "Idle");
        return clip;
    }

    private static AnimationClip Swim(float h) => new("Swim", 1.8f, loop: true)
    {
        Pose = (p, t) =>
        {
            float s = DetMath.Sin(Tau * t);
            // The mean depth of 0.12 of the height is also where Dive starts and ends, so the
            // blends between the two keep the body near one level.
            p.Translate(BodyPath, new Vector3(0, -0.12f * h + 0.02f * h * s, 0));
            p.Rotate(BodyPath, new Vector3(3f * DetMath.Cos(Tau * t), 0, 5f * s));
            p.Rotate(HeadPath, new Vector3(0, 20f * s, 0));
        },
    };

    private static AnimationClip Dive(float h) => new("Dive", 1.4f, loop: false)
    {
        Pose = (p, t) =>
        {
            // tips over head first, tail up, and rights itself
            float k = DetMath.Sin(MathF.PI * t);
            p.Translate(BodyPath, new Vector3(0, -0.12f * h - 0.2f * h * k, 0));
            p.Rotate(BodyPath, new Vector3(75f * k, 0, 0));
        },
    };
}
