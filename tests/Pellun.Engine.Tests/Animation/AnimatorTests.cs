/*
 * Checks the Animator's state machine: transitions, parameters, exit times, pausing, warnings,
 * cloning and clip events. Make builds a headless host and one node carrying an Animator, with
 * Creature's controller unless a test passes its own. A test then sets parameters, advances the
 * host frame by frame and reads back the state. A changed parameter is checked after a host.Step
 * call, since the step is what runs the machine.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Animation;

public class AnimatorTests : InFreshWorld
{
    /// <summary>
    /// One frame at 60 a second. The step counts in the tests come from it: a 0.5 s clip lasts 30
    /// steps.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>Idle (loop 1 s) / Walk (loop 0.5 s) on "IsRunning", Eat (one shot 0.5 s) on trigger "Eat"
    /// and back by exit time, Dead from any state when "Hp" is 0.</summary>
    private static AnimatorController Creature()
    {
        var c = new AnimatorController("creature");
        // Hp starts at 3 so that the any-state transition to Dead, which waits for 0, does not
        // fire on the first step.
        c.AddTrigger("Eat").AddBool("IsRunning").AddInt("Hp", 3).AddFloat("Speed");
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        c.AddState("Walk", new AnimationClip("walk", 0.5f, loop: true));
        c.AddState("Eat", new AnimationClip("eat", 0.5f));
        c.AddState("Dead", new AnimationClip("dead", 1f));
        c.AddState("Run", new AnimationClip("run", 0.5f, loop: true));
        c.AddTransition("Idle", "Eat").When("Eat");
        c.AddTransition("Walk", "Eat").When("Eat");
        c.AddTransition("Eat", "Idle").WithExitTime(1f);
        c.AddTransition("Idle", "Walk").WhenTrue("IsRunning");
        c.AddTransition("Walk", "Idle").WhenFalse("IsRunning");
        // Run is entered by a transition from Walk alone and, apart from Dead, leads back only
        // there, so getting from Run to Idle takes two transitions.
        c.AddTransition("Walk", "Run").WhenGreater("Speed", 5f);
        c.AddTransition("Run", "Walk").WhenLess("Speed", 5f);
        c.AddAnyStateTransition("Dead").WhenEquals("Hp", 0);
        return c;
    }

    private static (HeadlessHost host, Animator anim) Make(AnimatorController? controller = null)
    {
        var host = new HeadlessHost(Step);
        var node = new Node("Lyme");
        var anim = node.AddComponent<Animator>();
        anim.Controller = controller ?? Creature();
        return (host, anim);
    }

    [Fact]
    public void Starts_in_the_default_state_and_follows_a_trigger_then_returns_by_exit_time()
    {
        var (host, anim) = Make();
        // No step has run yet: the first state added is already the current one.
        Assert.Equal("Idle", anim.CurrentStateName);
        host.Step(10);
        anim.SetTrigger("Eat");
        host.Step();
        Assert.True(anim.IsInState("Eat"));
        Assert.False(anim.GetTrigger("Eat")); // used up by the transition
        // Eat lasts 30 frames, so 28 steps after its entry it stands at about 0.93 to 0.97. Three
        // more steps carry it past exit time 1.
        host.Step(28);
        Assert.True(anim.IsInState("Eat"));
        Assert.InRange(anim.NormalizedTime, 0.9f, 1f);
        host.Step(3);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_used_or_reset()
    {
        var (host, anim) = Make();
        anim.SetTrigger("Eat");
        host.Step();
        Assert.True(anim.IsInState("Eat"));
        anim.SetTrigger("Eat"); // Eat has no transition on it
        host.Step(10);
        Assert.True(anim.GetTrigger("Eat"));
        host.Step(25); // back in Idle: the waiting trigger fires at once
        Assert.True(anim.IsInState("Eat"));
        Assert.False(anim.GetTrigger("Eat"));

        // 40 steps outlast the second Eat's 30, and with the trigger used up nothing sends Idle
        // back into it.
        host.Step(40);
        Assert.True(anim.IsInState("Idle"));
        anim.SetBool("IsRunning", true);
        anim.SetTrigger("Eat");
        // Withdraws the trigger before a step can see it, which leaves IsRunning as the only
        // condition met in Idle.
        anim.ResetTrigger("Eat");
        host.Step();
        Assert.True(anim.IsInState("Walk"));
    }

    [Theory]
    [InlineData("IsRunning", true, 0f, "Walk")]
    [InlineData("Speed", true, 6f, "Run")]
    [InlineData("Speed", true, 4f, "Walk")]
    public void Bool_and_float_conditions_pick_the_state(string parameter, bool running, float speed, string expected)
    {
        var (host, anim) = Make();
        anim.SetBool("IsRunning", running);
        // This step takes Idle to Walk. Speed is set after it because the transition to Run starts
        // from Walk: 6 is above the limit of 5 and leads to Run, 4 is not and stays in Walk.
        host.Step();
        if (parameter == "Speed") anim.SetFloat("Speed", speed);
        host.Step();
        Assert.Equal(expected, anim.CurrentStateName);
        anim.SetFloat("Speed", 0f);
        anim.SetBool("IsRunning", false);
        // Leaves room for both transitions of the longest way back, Run to Walk and Walk to Idle.
        host.Step(3);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Any_state_transition_fires_from_every_state_but_does_not_reenter_itself()
    {
        foreach (var from in new[] { "Idle", "Walk", "Eat" })
        {
            var (host, anim) = Make();
            int deadEntries = 0;
            anim.StateEntered += s => { if (s == "Dead") deadEntries++; };
            anim.Play(from);
            host.Step();
            anim.SetInteger("Hp", 0);
            host.Step();
            Assert.Equal("Dead", anim.CurrentStateName);
            // 120 steps are 2 s, twice the length of Dead's clip. Hp stays 0 and the condition
            // stays true, yet StateEntered must report Dead just once.
            host.Step(120);
            Assert.Equal(1, deadEntries);
            Assert.Equal(0, anim.GetInteger("Hp"));
        }
    }

    /// <summary>
    /// The clip is 1 s long, so normalised time equals seconds, and it counts on past 1 in later
    /// passes. With exit time 0.5 and the condition set at 0.6, the offer at 0.5 has gone by and
    /// the state is left at 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.5f)]  // condition true before the exit time: leaves at it
    [InlineData(0.5f, 0.6f, 1.5f)]  // missed this pass: leaves at the same point of the next pass
    [InlineData(1f, 0.6f, 1f)]
    public void Exit_time_on_a_looping_state_is_offered_once_a_pass(float exitTime, float conditionAt, float expectedLeave)
    {
        var c = new AnimatorController();
        c.AddBool("Stop");
        c.AddState("Loop", new AnimationClip("loop", 1f, loop: true));
        c.AddState("Done");
        c.AddTransition("Loop", "Done").WhenTrue("Stop").WithExitTime(exitTime);
        var (host, anim) = Make(c);
        float left = -1f;
        for (int frame = 1; frame <= 180 && left < 0; frame++)
        {
            // Holds for the one frame nearest to conditionAt: 0.2 s is frame 12, 0.6 s is frame
            // 36.
            if (MathF.Abs(frame * Step - conditionAt) < Step / 2) anim.SetBool("Stop", true);
            // Read before the step, because after the transition NormalizedTime no longer belongs
            // to Loop. Adding one Step gives the moment Loop was left.
            float before = anim.NormalizedTime;
            host.Step();
            if (anim.IsInState("Done")) left = before + Step;
        }
        Assert.Equal(expectedLeave, left, 1);
    }

    [Fact]
    public void Time_scale_zero_and_disabling_freeze_the_machine()
    {
        var (host, anim) = Make();
        host.Step(6);
        float t = anim.NormalizedTime;
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(t, anim.NormalizedTime);
        Time.TimeScale = 1f;
        anim.Enabled = false;
        // A parameter can be set while the animator is disabled; it takes effect on the first step
        // after enabling.
        anim.SetBool("IsRunning", true);
        host.Step(30);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(t, anim.NormalizedTime);
        anim.Enabled = true;
        host.Step();
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_and_states_warn_once_and_change_nothing()
    {
        var (host, anim) = Make();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string msg) { if (level == LogLevel.Warning) warnings.Add(msg); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            anim.SetTrigger("Jump");
            anim.SetTrigger("Jump");
            anim.SetFloat("IsRunning", 1f); // wrong type
            anim.Play("Fly");
            host.Step();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        // The two Jump calls share one warning; the float set on a bool and the unknown state add
        // one each.
        Assert.Equal(3, warnings.Count);
        Assert.False(anim.GetBool("IsRunning"));
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Clones_share_the_controller_but_not_their_state()
    {
        var (host, anim) = Make();
        anim.SetBool("IsRunning", true);
        host.Step();
        var copy = Node.Instantiate(anim.Node).GetComponent<Animator>()!;
        Assert.Same(anim.Controller, copy.Controller);
        // The source is in Walk with IsRunning true, but the clone begins in the default state
        // with default parameter values.
        Assert.Equal("Idle", copy.CurrentStateName);
        Assert.False(copy.GetBool("IsRunning"));
        copy.SetTrigger("Eat");
        host.Step();
        Assert.Equal("Eat", copy.CurrentStateName);
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    public class Eater : Component
    {
        public int Bites;
        /// <summary>
        /// Found by its name: the clip event carries the string "Bite", so renaming this method
        /// alone breaks the link.
        /// </summary>
        public void Bite() => Bites++;
    }

    [Fact]
    public void Clip_events_reach_the_nodes_components_once_per_pass()
    {
        var c = new AnimatorController();
        c.AddState("Chew", new AnimationClip("chew", 0.5f, loop: true).AddEvent(0.5f, "Bite"));
        var (host, anim) = Make(c);
        var eater = anim.Node.AddComponent<Eater>();
        var raised = new List<string>();
        anim.EventRaised += raised.Add;
        host.Step(60); // two passes
        Assert.Equal(2, eater.Bites);
        Assert.Equal(new[] { "Bite", "Bite" }, raised);
    }
}
